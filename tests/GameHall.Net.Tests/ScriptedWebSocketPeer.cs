/*
 * Runs a Kestrel server on a free loopback port whose /ws endpoint plays back frames from an
 * unbounded channel. Tests queue frames with Binary and Text, before or after the client connects,
 * and Serve writes them out in queue order. FlushAsync ends the script and waits on _sent, which
 * Serve completes after the last write, so it comes after all queueing.
 */
using System.Net;
using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace GameHall.Net.Tests;

/// <summary>A WebSocket server on 127.0.0.1 that sends one client exactly the frames a test queues, in order.</summary>
internal sealed class ScriptedWebSocketPeer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Channel<(byte[] Data, WebSocketMessageType Type)> _frames = Channel.CreateUnbounded<(byte[], WebSocketMessageType)>();
    /// <summary>
    /// Continuations run asynchronously so that completing this does not run the waiting test
    /// inside Serve, which still has to enter its receive loop.
    /// </summary>
    private readonly TaskCompletionSource _sent = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ScriptedWebSocketPeer(WebApplication app) => _app = app;

    public string Address { get; private set; } = string.Empty;

    public static async Task<ScriptedWebSocketPeer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port; the real number is known only after the app has
        // started, so StartAsync reads it from the server's bound addresses.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var peer = new ScriptedWebSocketPeer(app);
        app.UseWebSockets();
        app.Map("/ws", peer.Serve);
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        peer.Address = "ws://127.0.0.1:" + new Uri(bound).Port + "/ws";
        return peer;
    }

    /// <summary>
    /// TryWrite fails only once the channel is completed, so a frame queued after FlushAsync is
    /// dropped silently.
    /// </summary>
    public void Binary(byte[] data) => _frames.Writer.TryWrite((data, WebSocketMessageType.Binary));

    public void Text(string text) => _frames.Writer.TryWrite((System.Text.Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text));

    /// <summary>Completes when every frame queued so far has been written to the socket.</summary>
    public Task FlushAsync()
    {
        // Completing the writer lets ReadAllAsync end once the queue is drained; otherwise Serve
        // would wait for more frames and _sent would stay open until the timeout.
        _frames.Writer.TryComplete();
        return _sent.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    public async ValueTask DisposeAsync()
    {
        _frames.Writer.TryComplete();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private async Task Serve(HttpContext context)
    {
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        try
        {
            await foreach (var (data, type) in _frames.Reader.ReadAllAsync(context.RequestAborted))
            {
                await socket.SendAsync(data, type, endOfMessage: true, context.RequestAborted);
            }

            _sent.TrySetResult();

            // Keep the link open until the client leaves.
            var buffer = new byte[1024];
            while ((await socket.ReceiveAsync(buffer, context.RequestAborted)).MessageType != WebSocketMessageType.Close)
            {
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
            // Has an effect only if sending was cut short; after a full script _sent is already
            // completed and a later abort changes nothing.
            _sent.TrySetException(e);
        }
    }
}
