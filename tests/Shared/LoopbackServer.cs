/*
 * Hosts a small web application on a loopback port so that web tests can talk to a real HTTP
 * stack. StartAsync builds the application, starts it, reads the port the system chose and only
 * then creates the instance. A middleware in front of the routes copies the request into Requests
 * before a route answers, so tests can check what was sent. Tests put content into Files, read
 * parsed form parts from FormParts, and dispose the instance to stop the server.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace GameHall.Tests.Shared;

/// <summary>
/// A real HTTP server (Kestrel) on 127.0.0.1 with an ephemeral port, for the web tests. It records
/// every request (headers in arrival order, body bytes) and answers a fixed set of routes:
/// /text, /status/{code}, /slow (never answers), /echo, /bytes/{n}, /files/{name}, /form and
/// /redirect/{code}?to=ADDRESS.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LoopbackServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>"http://127.0.0.1:port" (or https), without a trailing slash.</summary>
    public string BaseUrl { get; }

    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    /// <summary>Files served at /files/{name} with their content type.</summary>
    public ConcurrentDictionary<string, (byte[] Body, string ContentType)> Files { get; } = new();

    /// <summary>The multipart parts of the last /form request as the server parsed them.</summary>
    public ConcurrentQueue<FormPart> FormParts { get; } = new();

    /// <summary>
    /// Throws InvalidOperationException while no request has been recorded.
    /// </summary>
    public RecordedRequest LastRequest => Requests.Last();

    public static async Task<LoopbackServer> StartAsync(X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Limits how long StopAsync waits for requests still open, such as a /slow call nobody
        // cancelled.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        // Port 0 lets the system pick a free port, so servers running at the same time do not
        // collide.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, listen =>
        {
            if (certificate is not null)
            {
                listen.UseHttps(certificate);
            }
        }));
        var app = builder.Build();
        // The handlers capture this variable, not its value: it is set after the start, and
        // callers learn the address only once it is set.
        LoopbackServer? server = null;
        app.Use(async (ctx, next) =>
        {
            using var body = new MemoryStream();
            // Buffering makes the body readable twice. Without it and the rewind below, /echo and
            // /form would find a body already consumed.
            ctx.Request.EnableBuffering();
            await ctx.Request.Body.CopyToAsync(body);
            ctx.Request.Body.Position = 0;
            var headers = ctx.Request.Headers.Select(h => new KeyValuePair<string, string>(h.Key, h.Value.ToString())).ToList();
            // Recorded before the route runs, so a client that has its answer finds its request in
            // the queue.
            server!.Requests.Enqueue(new RecordedRequest(ctx.Request.Method, ctx.Request.Path.Value ?? string.Empty, headers, body.ToArray(), ctx.Request.ContentType));
            await next(ctx);
        });
        app.MapGet("/text", () => Results.Text("hello 世界", "text/plain; charset=utf-8"));
        // A 204 answer may carry no body, so its text is empty; /status/404 answers "status 404".
        app.MapMethods("/status/{code:int}", ["GET", "POST"], (int code) => Results.Text(code == 204 ? string.Empty : "status " + code, statusCode: code));
        app.MapGet("/slow", async (HttpContext ctx) =>
        {
            try
            {
                // Waits until the request is aborted; the cancellation is swallowed so that the
                // handler ends without an error.
                await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
            }
            catch (OperationCanceledException)
            {
            }
        });
        app.MapPost("/echo", async (HttpContext ctx) =>
        {
            ctx.Response.ContentType = "application/octet-stream";
            await ctx.Request.Body.CopyToAsync(ctx.Response.Body);
        });
        app.MapMethods("/redirect/{code:int}", ["GET", "POST"], (HttpContext ctx, int code) =>
        {
            ctx.Response.StatusCode = code;
            // Without a target it points at itself: a loop.
            var to = ctx.Request.Query["to"].ToString();
            ctx.Response.Headers.Location = to.Length > 0 ? to : ctx.Request.Path.Value;
        });
        app.MapGet("/bytes/{n:int}", (int n) => Results.Bytes(Pattern(n), "application/octet-stream"));
        // Looked up per request, so a test may add or replace files while the server runs; an
        // unknown name answers 404.
        app.MapGet("/files/{name}", (string name) =>
            server!.Files.TryGetValue(name, out var f) ? Results.Bytes(f.Body, f.ContentType) : Results.NotFound());
        app.MapPost("/form", async (HttpContext ctx) =>
        {
            var form = await ctx.Request.ReadFormAsync();
            // Fields are queued before files, whatever their order in the body; a field repeated
            // under one name becomes one part with its values joined by commas.
            foreach (var (key, value) in form)
            {
                server!.FormParts.Enqueue(new FormPart(key, value.ToString(), null, null, null));
            }

            foreach (var file in form.Files)
            {
                using var ms = new MemoryStream();
                await file.CopyToAsync(ms);
                server!.FormParts.Enqueue(new FormPart(file.Name, null, file.FileName, file.ContentType, ms.ToArray()));
            }

            return Results.Text("ok");
        });

        await app.StartAsync();
        // The feature holds the real port only after the start, because the port asked for was 0.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new LoopbackServer(app, address.TrimEnd('/'));
        return server;
    }

    /// <summary>The body of /bytes/{n}: byte i is i * 7 + 3, truncated to 8 bits.</summary>
    public static byte[] Pattern(int n)
    {
        var bytes = new byte[n];
        for (var i = 0; i < n; i++)
        {
            // Example: byte 36 is 36 * 7 + 3 = 255, and byte 37 is 262, which wraps to 6.
            bytes[i] = unchecked((byte)((i * 7) + 3));
        }

        return bytes;
    }

    public string Url(string path) => BaseUrl + path;

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

public sealed record RecordedRequest(string Method, string Path, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body, string? ContentType)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A text field sets Value and leaves the last three null; a file sets Contents and leaves Value
/// null.
/// </summary>
public sealed record FormPart(string Name, string? Value, string? FileName, string? ContentType, byte[]? Contents);
