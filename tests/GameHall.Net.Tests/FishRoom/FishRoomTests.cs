/*
 * Plays the fish room over real loopback connections, with raw clients sending requests and
 * FishBodies decoding the answers. FishRoomHarness supplies the server and a manual clock, so
 * spawns, lifetimes and shot spacing follow the steps a test makes. Its Advance also ticks the
 * rooms, while Clock.Advance only moves time. JoinAsync sends the enter request but leaves its
 * result queued, so each test takes that message itself. Fixed seeds go into every room's
 * configuration.
 */
using GameHall.DevServer.Game.Fish;
using static GameHall.Net.Tests.FishRoom.FishBodies;

namespace GameHall.Net.Tests.FishRoom;

public sealed class FishRoomTests
{
    private static readonly TimeSpan Wait = FishRoomHarness.Wait;

    [Fact]
    public async Task ALateJoinerGetsTheLiveFishWithTheirSpawnTimesAndBothSeeTheSameFish()
    {
        await using var room = await FishRoomHarness.StartAsync(new FishRoomConfig { Seed = 7 });
        var first = await room.JoinAsync();
        var entered = ReadEnter((await first.TakeAsync(FishMessages.EnterResult, Wait)).Body);
        Assert.Equal((FishResult.Ok, 0, 100_000L, room.Clock.NowMs), (entered.Result, entered.Seat, entered.Balance, entered.NowMs));
        Assert.Empty(entered.Fish);
        // Taken before the clock moves, this is the base for every expected spawn time below.
        var start = room.Clock.NowMs;

        // 5 s at one fish per 0.5 s: the spawns at 0, 0.5, ..., 5 s, each stamped with its own time.
        room.Advance(TimeSpan.FromSeconds(5));
        var spawned = ReadSpawned((await first.TakeAsync(FishMessages.FishSpawned, Wait)).Body);
        // Both ends count: 5 s / 0.5 s gives 10 intervals, so 11 fish.
        Assert.Equal(11, spawned.Fish.Count);
        Assert.Equal(Enumerable.Range(0, 11).Select(i => start + (i * 500)), spawned.Fish.Select(f => f.SpawnMs));
        Assert.All(spawned.Fish, f => Assert.InRange(f.Trace, 1, room.Config.TraceCount));
        Assert.All(spawned.Fish, f => Assert.Contains(f.Kind, room.Config.Kinds.Select(k => k.Kind)));

        var late = await room.JoinAsync();
        var lateEnter = ReadEnter((await late.TakeAsync(FishMessages.EnterResult, Wait)).Body);
        Assert.Equal(1, lateEnter.Seat);
        Assert.Equal(start + 5000, lateEnter.NowMs);
        // Compares id, kind, trace and spawn time of each fish in order. It holds only while none
        // of the eleven has reached the end of its lifetime after 5 s.
        Assert.Equal(spawned.Fish, lateEnter.Fish);
        Assert.Equal([0, 1], lateEnter.Players.Select(p => p.Seat));
        Assert.Equal(late.Uin, lateEnter.Players[1].Uin);

        var joined = await first.TakeAsync(FishMessages.PlayerJoined, Wait);
        Assert.Equal(1, joined.Body[0]);

        // Later spawns reach both seats alike.
        room.Advance(TimeSpan.FromSeconds(1));
        var a = ReadSpawned((await first.TakeAsync(FishMessages.FishSpawned, Wait)).Body);
        var b = ReadSpawned((await late.TakeAsync(FishMessages.FishSpawned, Wait)).Body);
        // The spawns at 5.5 s and 6 s; the one at 5 s went out in the earlier batch.
        Assert.Equal(2, a.Fish.Count);
        Assert.Equal(a.NowMs, b.NowMs);
        Assert.Equal(a.Fish, b.Fish);
    }

    [Fact]
    public async Task FishLeaveAtTheEndOfTheirLifetimeAndAFifthPlayerFindsTheRoomFull()
    {
        // The kind's numbers are payout 2, weight 1 and a lifetime of 2 s, short enough for fish
        // to retire within the test.
        var config = new FishRoomConfig { Seed = 3, Kinds = [new FishKind(1, "short", 2, 1, 2)] };
        await using var room = await FishRoomHarness.StartAsync(config);
        var players = new List<GameHall.DevServer.Game.RawGameClient>();
        for (var i = 0; i < 4; i++)
        {
            players.Add(await room.JoinAsync());
            Assert.Equal(i, ReadEnter((await players[i].TakeAsync(FishMessages.EnterResult, Wait)).Body).Seat);
        }

        var fifth = await room.JoinAsync();
        var refused = ReadEnter((await fifth.TakeAsync(FishMessages.EnterResult, Wait)).Body);
        // A refused player gets 0xFF in the seat byte instead of a seat from 0 to 3.
        Assert.Equal((FishResult.RoomFull, 0xFF), (refused.Result, refused.Seat));

        room.Advance(TimeSpan.FromSeconds(10));
        // At 10 s the fish of 8.5, 9, 9.5 and 10 s are alive. The one spawned at 8 s is exactly 2
        // s old and already gone.
        Assert.Equal(4, room.Server.FishInRoom(1));
        await players[0].DisposeAsync();
        await fifth.EnterAsync(1);
        // The predicate passes over any enter result that is not Ok. The seat that comes back is
        // 0, the one the first player gave up.
        var seated = ReadEnter((await fifth.TakeAsync(FishMessages.EnterResult, Wait, p => ReadEnter(p.Body).Result == FishResult.Ok)).Body);
        Assert.Equal(0, seated.Seat);

        // Fish of 2 s lifetime: only those spawned in the last 2 s are listed.
        Assert.All(seated.Fish, f => Assert.True(f.SpawnMs > seated.NowMs - 2000));
        Assert.Equal(4, seated.Fish.Count);
    }

    [Fact]
    public async Task FireAndHitAreDecidedByTheServerAndTheLedgerBalances()
    {
        // Payout 2 makes a catch on a bet of 10 worth 20. The 60 s lifetime outlasts the 30 s
        // advance plus 4 s of shooting, so the targets do not expire.
        await using var room = await FishRoomHarness.StartAsync(new FishRoomConfig { Seed = 11, Kinds = [new FishKind(1, "small", 2, 1, 60)] });
        // The shooter is seated before the watcher joins, so it holds seat 0.
        var shooter = await room.JoinAsync();
        await shooter.TakeAsync(FishMessages.EnterResult, Wait);
        var watcher = await room.JoinAsync();
        await watcher.TakeAsync(FishMessages.EnterResult, Wait);
        room.Advance(TimeSpan.FromSeconds(30));
        // Skips batches of fewer than two fish, so the list comes from the 30 s advance.
        var fish = ReadSpawned((await shooter.TakeAsync(FishMessages.FishSpawned, Wait, p => ReadSpawned(p.Body).Fish.Count > 1)).Body).Fish.Select(f => f.Id).ToList();

        long bets = 0, wins = 0, balance = 0;
        var catches = 0;
        for (var shot = 0; shot < 40; shot++)
        {
            // Steps of 100 ms keep the shooter at ten shots a second, the default limit. Rooms are
            // not ticked here.
            room.Clock.Advance(TimeSpan.FromMilliseconds(100));
            // The shot number doubles as the tag, which ties each answer to its request. The angle
            // peaks at 3900, within a short.
            await shooter.FireAsync(10, (short)(shot * 100), (uint)shot);
            var fired = ReadFire((await shooter.TakeAsync(FishMessages.FireResult, Wait)).Body);
            Assert.Equal((FishResult.Ok, (uint)shot, 10), (fired.Result, fired.Tag, fired.Bet));
            var seen = ReadShot((await watcher.TakeAsync(FishMessages.ShotFired, Wait)).Body);
            // The watcher must see the same bullet, and the shooter's balance as it stands after
            // the bet.
            Assert.Equal((0, fired.Bullet, 10, (short)(shot * 100), fired.Balance), (seen.Seat, seen.Bullet, seen.Bet, seen.Angle, seen.Balance));
            bets += 10;

            await shooter.HitAsync(fired.Bullet, fish[0]);
            var hit = ReadHit((await shooter.TakeAsync(FishMessages.HitResult, Wait)).Body);
            Assert.Equal((FishResult.Ok, fired.Bullet, fish[0]), (hit.Result, hit.Bullet, hit.Fish));
            Assert.Equal(hit.Caught ? 20 : 0, hit.Win);
            wins += hit.Win;
            balance = hit.Balance;
            if (hit.Caught)
            {
                catches++;
                var told = ReadCaught((await watcher.TakeAsync(FishMessages.FishCaught, Wait)).Body);
                Assert.Equal((0, fish[0], fired.Bullet, 20L, hit.Balance), (told.Seat, told.Fish, told.Bullet, told.Win, told.Balance));
                // Only a caught fish leaves the list; after a miss the next shot aims at the same
                // one.
                fish.RemoveAt(0);
            }
        }

        // A loose band for 40 shots: it rules out a server that grants or refuses nearly every
        // hit, without pinning the exact count.
        Assert.InRange(catches, 5, 35);
        // With 20 catches, for example, bets of 400 and wins of 400 would leave 100,000. The
        // wallet must agree with these totals, which were summed from the messages alone.
        Assert.Equal(100_000 - bets + wins, balance);
        var wallet = room.Server.Wallets.For(shooter.Uin);
        Assert.Equal((balance, bets, wins), (wallet.Balance, wallet.TotalBet, wallet.TotalWon));

        // A new login reports the wallet as it stands.
        await using var again = new GameHall.DevServer.Game.RawGameClient(room.Config.GameId);
        await again.ConnectAsync(room.Server.TcpEndPoints[0]);
        Assert.Equal(0, await again.LoginGuestAsync(shooter.Account!, Wait));
        Assert.Equal(balance, again.LoginWallet);
    }

    [Theory]
    [InlineData(0.96)]
    [InlineData(0.5)]
    public async Task TheReturnOfHitsFollowsTheConfiguredRate(double rtp)
    {
        // Up to 2000 fish, one each 0.05 s over 100 s, leave enough targets even if all 1500 shots
        // caught. The oldest is 250 s old at the end, well under its 600 s lifetime.
        var config = new FishRoomConfig { Seed = 5, ReturnToPlayer = rtp, Kinds = [new FishKind(1, "small", 4, 1, 600)], SpawnIntervalSeconds = 0.05, MaxFish = 2000 };
        await using var room = await FishRoomHarness.StartAsync(config, startBalance: 1_000_000);
        var shooter = await room.JoinAsync();
        await shooter.TakeAsync(FishMessages.EnterResult, Wait);
        room.Advance(TimeSpan.FromSeconds(100));
        var fish = new Queue<uint>(ReadSpawned((await shooter.TakeAsync(FishMessages.FishSpawned, Wait)).Body).Fish.Select(f => f.Id));
        long won = 0;
        const int Shots = 1500;
        for (var i = 0; i < Shots; i++)
        {
            room.Clock.Advance(TimeSpan.FromMilliseconds(100));
            await shooter.FireAsync(10, 0, 0);
            var bullet = ReadFire((await shooter.TakeAsync(FishMessages.FireResult, Wait)).Body).Bullet;
            // Peek keeps the target at the front until a hit catches it, so misses use up no fish.
            await shooter.HitAsync(bullet, fish.Peek());
            var hit = ReadHit((await shooter.TakeAsync(FishMessages.HitResult, Wait)).Body);
            won += hit.Win;
            if (hit.Caught)
            {
                fish.Dequeue();
            }
        }

        // Return per shot: mean rtp, standard deviation about 1.7 / sqrt(1500) = 0.045 at rtp 0.96.
        Assert.InRange(won / (10.0 * Shots), rtp - 0.15, rtp + 0.15);
    }
}
