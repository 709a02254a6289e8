/*
 * Accepts game clients over loopback TCP and WebSocket and runs both kinds of connection through
 * one read loop. StartAsync opens the configured end points, then starts the timer loop that fits
 * the role: notices for a broadcast server, fish ticks for a game server. RunTcp and RunWebSocket
 * wrap their transport in a ClientSession with a send delegate and pass Serve a read delegate, so
 * Serve needs no knowledge of the transport. Serve adds and removes the sessions that NoticeLoop
 * sends to. One cancellation source ends the loops and reads, and DisposeAsync triggers it before
 * closing anything.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using GameHall.DevServer.Game.Fish;
using GameHall.Shell.Core;
using GameHall.Shell.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace GameHall.DevServer.Game;

/// <summary>
/// A development game or broadcast server on loopback: TCP listeners and a WebSocket endpoint
/// ("/ws") speaking the packet protocol. Start it on port 0 and read the bound ports back.
/// </summary>
public sealed class DevGameServer : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpListener> _listeners = [];
    /// <summary>
    /// Holds the accept and timer loops that DisposeAsync waits for; the tasks of single TCP
    /// clients are not added here.
    /// </summary>
    private readonly List<Task> _loops = [];
    /// <summary>
    /// Used as a concurrent set: the key is the session and the byte value carries nothing.
    /// Connections come and go while NoticeLoop and LoggedInSessions enumerate it.
    /// </summary>
    private readonly ConcurrentDictionary<ClientSession, byte> _sessions = new();

    // The shell context whose deployment secrets the server checks logins with: the one in force
    // where it was made. Kestrel's request threads do not carry the starter's flow, so each
    // WebSocket session enters it explicitly.
    private readonly ShellContext _shell = ShellContext.Current;
    private WebApplication? _web;
    private int _packets;
    private int _noticeSeq;
    private int _disposed;
    private bool _silent;

    /// <summary>
    /// Validates the fish rules before building the rooms, whatever the role, so a bad
    /// configuration throws InvalidDataException here and no server object exists to dispose.
    /// </summary>
    public DevGameServer(GameServerOptions options)
    {
        Options = options;
        Login = new LoginService(options);
        options.FishRoom.Validate();
        Fish = new FishRoomService(options.FishRoom, options.Wallets, options.Clock);
    }

    public GameServerOptions Options { get; }

    public ServerRole Role => Options.Role;

    internal LoginService Login { get; }

    internal FishRoomService Fish { get; }

    /// <summary>The players' coins: what the login answer reports and the fish rooms bet and pay from.</summary>
    public WalletBook Wallets => Options.Wallets;

    /// <summary>Runs the fish rooms' schedule at the clock's current time (the server does this itself every <see cref="GameServerOptions.FishTickInterval"/>).</summary>
    public void TickFishRooms() => Fish.Tick();

    /// <summary>Fish swimming in a room now.</summary>
    public int FishInRoom(int roomId) => Fish.FishIn(roomId);

    /// <summary>
    /// Read from the sockets rather than from the options, so an end point configured with port 0
    /// shows the port the system assigned. The list is empty before StartAsync.
    /// </summary>
    public IReadOnlyList<IPEndPoint> TcpEndPoints => [.. _listeners.Select(l => (IPEndPoint)l.LocalEndpoint)];

    /// <summary>
    /// Null until StartWebSocketAsync has the bound port, and stays null when no WebSocket port is
    /// configured.
    /// </summary>
    public string? WebSocketUrl { get; private set; }

    /// <summary>
    /// While set, the server reads what its clients send and answers nothing, notices included,
    /// keeping every connection open: a hung server, for trying a client's heartbeat and time-outs.
    /// </summary>
    public bool Silent
    {
        // Volatile access lets one thread flip the switch while connections run on others, without
        // a lock.
        get => Volatile.Read(ref _silent);
        set => Volatile.Write(ref _silent, value);
    }

    /// <summary>Packets received from clients so far.</summary>
    public int PacketCount => Volatile.Read(ref _packets);

    public int LoggedInSessions => _sessions.Keys.Count(s => s.LoggedIn);

    /// <summary>
    /// Throws InvalidOperationException when no listener of that address family has been started.
    /// </summary>
    public IPEndPoint EndPoint(AddressFamily family) => TcpEndPoints.First(e => e.AddressFamily == family);

    public async Task StartAsync()
    {
        // Each listener begins accepting before the next end point is checked, so after an
        // exception here the caller still has to dispose the server to stop the earlier ones.
        foreach (var endPoint in Options.TcpEndPoints)
        {
            if (!IPAddress.IsLoopback(endPoint.Address))
            {
                throw new ArgumentException("development servers listen on loopback only: " + endPoint);
            }

            var listener = new TcpListener(endPoint);
            listener.Start();
            _listeners.Add(listener);
            _loops.Add(AcceptLoop(listener));
        }

        if (Options.WebSocketPort is { } port)
        {
            await StartWebSocketAsync(port).ConfigureAwait(false);
        }

        if (Role == ServerRole.Broadcast)
        {
            _loops.Add(NoticeLoop());
        }

        if (Role == ServerRole.Game && Options.FishTickInterval is { } tick)
        {
            _loops.Add(FishLoop(tick));
        }
    }

    /// <summary>Stops listening and drops every client; a second call does nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        // Exchange returns the previous value, so just the first caller sees 0 and goes on, even
        // when two calls race.
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }

        // Cancelling comes first because the WebSocket requests end through this token; the web
        // host's stop would otherwise wait on connections that are still reading.
        await _stop.CancelAsync().ConfigureAwait(false);
        foreach (var listener in _listeners)
        {
            listener.Stop();
        }

        if (_web is not null)
        {
            await _web.StopAsync().ConfigureAwait(false);
            await _web.DisposeAsync().ConfigureAwait(false);
        }

        try
        {
            await Task.WhenAll(_loops).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Loops end by cancellation; a slow one is left behind rather than holding up the stop.
        }

        _stop.Dispose();
    }

    internal void CountPacket() => Interlocked.Increment(ref _packets);

    private async Task StartWebSocketAsync(int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Drops the web host's own log output.
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/ws", async context =>
        {
            // A plain HTTP request to the path gets a 400, as there is no socket to serve.
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }

            _shell.MakeCurrent();
            using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            await RunWebSocket(socket).ConfigureAwait(false);
        });
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        WebSocketUrl = "ws://127.0.0.1:" + new Uri(address).Port + "/ws";
        _web = app;
    }

    private async Task AcceptLoop(TcpListener listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Cancellation and a stopped listener both surface as an exception from the
                // accept, and end the loop.
                return;
            }

            // Not awaited, so the loop can take the next client while this one is served.
            _ = RunTcp(client);
        }
    }

    private async Task RunTcp(TcpClient client)
    {
        using (client)
        {
            // Turns off Nagle's algorithm, so small packets go out at once instead of waiting to
            // be merged.
            client.NoDelay = true;
            var stream = client.GetStream();
            var session = new ClientSession(this, (p, ct) => stream.WriteAsync(p, ct).AsTask());
            await Serve(session, async (buffer, ct) => await stream.ReadAsync(buffer, ct).ConfigureAwait(false)).ConfigureAwait(false);
        }
    }

    private async Task RunWebSocket(WebSocket socket)
    {
        var session = new ClientSession(this, (p, ct) => socket.SendAsync(p, WebSocketMessageType.Binary, true, ct));
        await Serve(session, async (buffer, ct) =>
        {
            var result = await socket.ReceiveAsync(buffer, ct).ConfigureAwait(false);
            // A close frame is reported as 0 bytes, which Serve treats like the end of a TCP
            // stream. Message boundaries are not passed on: a message larger than the buffer
            // reaches the session as several chunks.
            return result.MessageType == WebSocketMessageType.Close ? 0 : result.Count;
        }).ConfigureAwait(false);
        // Only these two states still allow a closing handshake; a receive cancelled by the
        // server's stop leaves the socket aborted and skips it. CloseAsync waits for the peer's
        // answer, hence the two-second limit.
        if (socket.State == WebSocketState.Open || socket.State == WebSocketState.CloseReceived)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, string.Empty, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The client went away first.
            }
        }
    }

    /// <summary>
    /// Runs one connection from registration to clean-up. The expected disconnect exceptions are
    /// swallowed; others still pass through the finally block before they reach the caller.
    /// </summary>
    private async Task Serve(ClientSession session, Func<Memory<byte>, CancellationToken, Task<int>> read)
    {
        _sessions.TryAdd(session, 0);
        var outbox = session.RunOutboxAsync(_stop.Token);
        var buffer = new byte[16 * 1024];
        try
        {
            while (!_stop.IsCancellationRequested && !session.Broken)
            {
                var n = await read(buffer, _stop.Token).ConfigureAwait(false);
                if (n <= 0)
                {
                    break;
                }

                // Awaited before the next read because the buffer is reused: the slice is valid
                // only until this call completes.
                await session.OnBytesAsync(buffer.AsMemory(0, n), _stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or WebSocketException or ObjectDisposedException)
        {
            // The client or the server went away.
        }
        finally
        {
            // The session leaves the set first, so later notices skip it, then gives up its fish
            // seat, and only then is its outbox closed.
            _sessions.TryRemove(session, out _);
            Fish.Drop(session);
            session.CloseOutbox();
        }

        // The caller disposes the socket once Serve returns, so the outbox task has to finish
        // before that.
        await outbox.ConfigureAwait(false);

        if (session.Broken)
        {
            Debuger.LogWarning("--- dev " + Role + " server: a client sent a length that cannot hold a packet; closed");
        }
    }

    private async Task NoticeLoop()
    {
        using var timer = new PeriodicTimer(Options.BroadcastInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                var seq = Interlocked.Increment(ref _noticeSeq);
                // The body is a 4-byte sequence number in network order followed by a text field
                // of fixed length. The first notice carries 1 and "GameHall notice 1".
                var body = new byte[4 + DemoMessages.NoticeTextLength];
                DataParse.HostToNetworkOrderToInt32(body, 0, seq);
                DataParse.StringToBytes(body, 4, "GameHall notice " + seq, DemoMessages.NoticeTextLength);
                foreach (var session in _sessions.Keys.Where(s => s.LoggedIn))
                {
                    // The body is shared, but the packet is built per session because it carries
                    // the receiver's Uin.
                    var packet = ReplyWriter.Hall(DemoMessages.BroadcastNotice, E_MSG_TYPE.Broadcast, (ushort)E_EntityFE.FE_BROADCAST_SVR, body, session.Uin);
                    // Not awaited, so one slow client does not delay the notice to the others;
                    // SendQuietly absorbs the failures.
                    _ = SendQuietly(session, packet);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Keeps fish spawning and leaving in rooms whose players send nothing, since a room otherwise
    /// advances only when a message arrives.
    /// </summary>
    private async Task FishLoop(TimeSpan interval)
    {
        using var timer = new PeriodicTimer(interval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                Fish.Tick();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task SendQuietly(ClientSession session, byte[] packet)
    {
        try
        {
            await session.SendAsync(packet, _stop.Token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // A client that went away misses the notice.
        }
    }
}
