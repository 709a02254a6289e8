using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace GameHall.DevServer.Resource;

/// <summary>
/// The development resource server: static files of a server tree over HTTP with byte ranges,
/// a request log and switchable faults. Tests and the demo host it in-process on a loopback port.
/// </summary>
public sealed class ResourceServer : IAsyncDisposable
{
    private readonly ResourceServerOptions _options;
    private readonly Lock _logLock = new();
    private readonly List<ResourceRequestRecord> _requests = [];
    private WebApplication? _app;

    public ResourceServer(ResourceServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!Directory.Exists(options.Root))
        {
            throw new DirectoryNotFoundException("The resource root \"" + options.Root + "\" does not exist.");
        }

        _options = options;
    }

    public ResourceFaults Faults { get; } = new();

    /// <summary>The first bound address, e.g. http://127.0.0.1:41234/ (known once started).</summary>
    public Uri BaseAddress { get; private set; } = new("http://127.0.0.1/");

    /// <summary>Raised on a server thread after each answered request.</summary>
    public event Action<ResourceRequestRecord>? RequestCompleted;

    /// <summary>The requests answered so far, in order of completion.</summary>
    public IReadOnlyList<ResourceRequestRecord> Requests
    {
        get
        {
            lock (_logLock)
            {
                return [.. _requests];
            }
        }
    }

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (_app is not null)
        {
            throw new InvalidOperationException("The server is already started.");
        }

        var root = Path.GetFullPath(_options.Root);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, Args = [] });
        builder.WebHost.UseUrls(_options.Urls);

        // Requests run on the socket's own thread instead of hopping to the pool and back for every
        // read and send: the handlers only read local files and never block on anything else.
        builder.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = true);

        // Room for a few file blocks in flight, so the next block is read while the last one is sent.
        builder.WebHost.ConfigureKestrel(o => o.Limits.MaxResponseBufferSize = 4 * CountingBodyFeature.Block);
        builder.Logging.ClearProviders();
        if (_options.LogToConsole)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

            // A failed start (port taken, bad address) reaches the caller as the exception; the host would also print its stack.
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        }

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("GameHall.DevServer.Resource");
        app.Use((context, next) => HandleAsync(context, next, log, root));
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });

        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        _app = app;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
    }

    /// <summary>Runs until the host is stopped (Ctrl+C in the console).</summary>
    public Task WaitForShutdownAsync() => _app?.WaitForShutdownAsync() ?? Task.CompletedTask;

    public async Task StopAsync()
    {
        if (_app is { } app)
        {
            _app = null;
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private static async Task WriteEndlessAsync(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/octet-stream";
        var block = new byte[64 * 1024];
        Array.Fill(block, (byte)'x');
        while (true)
        {
            await context.Response.Body.WriteAsync(block, context.RequestAborted).ConfigureAwait(false);
            await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
        }
    }

    private static async Task TrickleAsync(HttpContext context, string root, string path, TimeSpan interval)
    {
        var file = Path.GetFullPath(Path.Combine(root, path.TrimStart('/')));
        if (!file.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var bytes = await File.ReadAllBytesAsync(file, context.RequestAborted).ConfigureAwait(false);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentLength = bytes.Length;
        for (var i = 0; i < bytes.Length; i++)
        {
            await context.Response.Body.WriteAsync(bytes.AsMemory(i, 1), context.RequestAborted).ConfigureAwait(false);
            await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
            await Task.Delay(interval, context.RequestAborted).ConfigureAwait(false);
        }
    }

    private async Task HandleAsync(HttpContext context, RequestDelegate next, ILogger log, string root)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        var range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        var fault = Faults.Take(path);

        if (fault?.IgnoreRange == true)
        {
            request.Headers.Remove("Range");
            request.Headers.Remove("If-Range");
        }

        var bodyFeature = context.Features.Get<IHttpResponseBodyFeature>()!;
        var body = new CountingBodyFeature(bodyFeature, fault?.DropAfterBytes);
        context.Features.Set<IHttpResponseBodyFeature>(body);
        try
        {
            if (fault?.Delay is { } delay)
            {
                await Task.Delay(delay, context.RequestAborted).ConfigureAwait(false);
            }

            if (fault?.NotFound == true)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
            }
            else if (fault?.Status is { } status)
            {
                context.Response.StatusCode = status;
            }
            else if (fault?.RedirectTo is { } location)
            {
                context.Response.StatusCode = StatusCodes.Status302Found;
                context.Response.Headers.Location = location;
            }
            else if (fault?.Endless == true)
            {
                await WriteEndlessAsync(context).ConfigureAwait(false);
            }
            else if (fault?.TrickleInterval is { } interval)
            {
                await TrickleAsync(context, root, path, interval).ConfigureAwait(false);
            }
            else
            {
                await next(context).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (body.Dropped || context.RequestAborted.IsCancellationRequested)
        {
            // A dropped connection (on purpose or by the client) is the expected end here.
        }
        catch (IOException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away in the middle of an endless or trickling body.
        }
        finally
        {
            context.Features.Set(bodyFeature);
            var record = new ResourceRequestRecord(request.Method, path, request.QueryString.HasValue ? request.QueryString.Value : null, range, context.Response.StatusCode, body.Written, body.Dropped);
            lock (_logLock)
            {
                _requests.Add(record);
            }

            if (log.IsEnabled(LogLevel.Information))
            {
                log.LogInformation("{Method} {Path}{Query} range={Range} -> {Status} {Bytes} bytes{Dropped}", record.Method, record.Path, record.Query ?? string.Empty, record.Range ?? "-", record.StatusCode, record.BodyBytes, record.Dropped ? " (dropped)" : string.Empty);
            }

            RequestCompleted?.Invoke(record);
        }
    }
}
