/*
 * Runs a game server in process and four raw clients that play against it over TCP. Setup logs the
 * seats in, enters the room and plays one volley before measuring; each benchmark call then plays
 * another. Time in the room comes from BenchClock, which Volley moves forward before the seats
 * fire, so the pace is set by the replies and not by real waiting. Each seat touches only its own
 * slot of the shared arrays, so the four can run concurrently without a lock.
 */
using System.Buffers.Binary;
using System.Net;
using BenchmarkDotNet.Attributes;
using GameHall.Benchmarks.Net;
using GameHall.DevServer.Game;
using GameHall.DevServer.Game.Fish;

namespace GameHall.Benchmarks.FishRoom;

/// <summary>
/// Hits decided by the development fish room on loopback: four seats, each firing one shot per
/// 100 ms of room time (the 10-per-second limit) and reporting a hit on the newest fish it knows,
/// as fast as the server answers. One invocation is one volley of four fire-and-hit round trips.
/// </summary>
[MemoryDiagnoser]
public class FishRoomHitBenchmarks
{
    private readonly BenchClock _clock = new();
    private readonly RawGameClient[] _seats = new RawGameClient[4];
    /// <summary>
    /// Keeps each seat's last seen fish between volleys, because a volley may bring no new spawn
    /// message.
    /// </summary>
    private readonly uint[] _newest = new uint[4];
    private DevGameServer _server = null!;

    [GlobalSetup]
    public void Setup()
    {
        BenchDeployment.Install();
        _server = new DevGameServer(new GameServerOptions
        {
            TcpEndPoints = [new IPEndPoint(IPAddress.Loopback, 0)],
            WebSocketPort = null,
            Clock = _clock,
            FishTickInterval = null,
            FishRoom = new FishRoomConfig { Seed = 1, SpawnIntervalSeconds = 0.02, MaxFish = 300 },
            Wallets = new WalletBook { StartBalance = long.MaxValue / 4 },
        });
        _server.StartAsync().GetAwaiter().GetResult();
        for (var i = 0; i < _seats.Length; i++)
        {
            var client = new RawGameClient();
            client.ConnectAsync(_server.TcpEndPoints[0]).GetAwaiter().GetResult();
            if (client.LoginGuestAsync("bench-seat-" + i, TimeSpan.FromSeconds(5)).GetAwaiter().GetResult() != 0)
            {
                throw new InvalidOperationException("the bench seat could not log in");
            }

            client.EnterAsync(1).GetAwaiter().GetResult();
            // Waits for the enter reply, so a seat does not fire before the server has answered
            // its entry.
            client.TakeAsync(FishMessages.EnterResult, TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
            _seats[i] = client;
        }

        // Room time moves first and the tick follows, so the tick sees ten elapsed seconds. The
        // volley after it exercises the whole path once before measuring.
        _clock.Advance(TimeSpan.FromSeconds(10));
        _server.TickFishRooms();
        Volley().GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Clients disconnect before the server they use is disposed.
        foreach (var seat in _seats)
        {
            seat.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Four operations per call, so the reported time and memory are per seat's fire-and-hit, not
    /// per volley.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 4)]
    public Task FourSeatsFireAndHit() => Volley();

    private Task Volley()
    {
        // Advanced once for all seats, before any of them fires; without it the next shots would
        // come at the same room time and exceed the limit.
        _clock.Advance(TimeSpan.FromMilliseconds(100));
        return Task.WhenAll(Enumerable.Range(0, _seats.Length).Select(Seat));
    }

    private async Task Seat(int i)
    {
        var client = _seats[i];
        await client.FireAsync(1, 0, (uint)i).ConfigureAwait(false);
        var fired = await client.TakeAsync(FishMessages.FireResult, TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        // The reply's first two bytes are a big-endian result code. A refused shot throws, since
        // measuring refusals would make the benchmark meaningless.
        if (BinaryPrimitives.ReadInt16BigEndian(fired.Body) != FishResult.Ok)
        {
            throw new InvalidOperationException("a shot at the limit was refused: " + BinaryPrimitives.ReadInt16BigEndian(fired.Body));
        }

        // Goes through the spawn messages received so far; the last non-empty one decides.
        foreach (var spawned in client.TakeAll(FishMessages.FishSpawned))
        {
            var count = BinaryPrimitives.ReadUInt16BigEndian(spawned.Body.AsSpan(8));
            if (count > 0)
            {
                // The count sits at offset 8 and the entries start at 10, each beginning with the
                // fish's id. With a count of 3, the last entry starts at 10 + 2 * FishEntryLength.
                _newest[i] = BinaryPrimitives.ReadUInt32BigEndian(spawned.Body.AsSpan(10 + ((count - 1) * FishMessages.FishEntryLength)));
            }
        }

        // Passes back the four bytes at offset 6 of the fire reply to name the shot being
        // reported.
        await client.HitAsync(BinaryPrimitives.ReadUInt32BigEndian(fired.Body.AsSpan(6)), _newest[i]).ConfigureAwait(false);
        // Awaits the answer to complete the round trip, but does not look at its outcome.
        await client.TakeAsync(FishMessages.HitResult, TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        // Takes the messages this seat does not use, so they are not left for later volleys.
        client.TakeAll(FishMessages.ShotFired);
        client.TakeAll(FishMessages.FishCaught);
    }
}
