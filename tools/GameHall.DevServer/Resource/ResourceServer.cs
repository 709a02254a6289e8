using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace GameHall.DevServer.Resource;

/// <summary>
/// The development resource server: static files of a server tree over HTTP/1.1 (GET and HEAD,
/// keep-alive, one byte range a request), a request log and switchable faults. Tests and the demo
/// host it in-process on a loopback port. Each connection has a thread of its own with a blocking
/// socket, and file bodies go from the page cache to the socket in the kernel, so it keeps pace
/// with a production web server on the same tree.
/// </summary>
public sealed class ResourceServer : IAsyncDisposable
{
    private const int MaxConnections = 512;

    private readonly ResourceServerOptions _options;
    private readonly Lock _logLock = new();
    private readonly List<ResourceRequestRecord> _requests = [];
    private readonly ConcurrentDictionary<ResourceConnection, Thread> _connections = new();
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stopping = new();
    private readonly List<Socket> _listeners = [];
    private readonly List<Thread> _acceptThreads = [];
    private int _state;

    public ResourceServer(ResourceServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!Directory.Exists(options.Root))
        {
            throw new DirectoryNotFoundException("The resource root \"" + options.Root + "\" does not exist.");
        }

        _options = options;
        Root = Path.GetFullPath(options.Root).TrimEnd(Path.DirectorySeparatorChar);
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
                // Returns a copy, so a caller can enumerate it while further requests are being
                // added.
                return [.. _requests];
            }
        }
    }

    /// <summary>The served folder, full path without a trailing separator.</summary>
    internal string Root { get; }

    public Task StartAsync(CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        if (Interlocked.CompareExchange(ref _state, 1, 0) != 0)
        {
            throw new InvalidOperationException("The server is already started.");
        }

        try
        {
            foreach (var (url, endPoint) in EndPoints(_options.Urls))
            {
                var listener = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                _listeners.Add(listener);
                if (endPoint.AddressFamily == AddressFamily.InterNetworkV6)
                {
                    listener.DualMode = endPoint.Address.Equals(IPAddress.IPv6Any);
                }

                try
                {
                    listener.Bind(endPoint);
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
                {
                    throw new IOException("Failed to bind to address " + url + ": address already in use.", e);
                }

                listener.Listen(512);
            }
        }
        catch
        {
            foreach (var listener in _listeners)
            {
                listener.Dispose();
            }

            throw;
        }

        var bound = (IPEndPoint)_listeners[0].LocalEndPoint!;
        var host = bound.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + bound.Address + "]" : bound.Address.ToString();
        BaseAddress = new Uri("http://" + host + ":" + bound.Port.ToString(CultureInfo.InvariantCulture) + "/");
        foreach (var listener in _listeners)
        {
            var thread = new Thread(() => Accept(listener)) { IsBackground = true, Name = "resource server accept" };
            _acceptThreads.Add(thread);
            thread.UnsafeStart();
        }

        return Task.CompletedTask;
    }

    /// <summary>Runs until the server is stopped or the token is cancelled (Ctrl+C in the console).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) =>
        _state == 0 ? Task.CompletedTask : _stopped.Task.WaitAsync(cancellationToken);

    public Task StopAsync()
    {
        if (Interlocked.CompareExchange(ref _state, 2, 1) != 1)
        {
            return Task.CompletedTask;
        }

        _stopping.Cancel();
        foreach (var listener in _listeners)
        {
            listener.Dispose();
        }

        // Closing a connection's socket wakes its thread out of a receive or send.
        foreach (var connection in _connections.Keys)
        {
            Close(connection.Socket);
        }

        var threads = _acceptThreads.Concat(_connections.Values).ToList();
        return Task.Run(() =>
        {
            foreach (var thread in threads)
            {
                thread.Join(TimeSpan.FromSeconds(5));
            }

            _stopping.Dispose();
            _stopped.TrySetResult();
        });
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>Logs an answered request (after its answer was sent) and raises <see cref="RequestCompleted"/>.</summary>
    internal void Completed(ResourceRequestRecord record)
    {
        lock (_logLock)
        {
            _requests.Add(record);
        }

        if (_options.LogToConsole)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{record.Method} {record.Path}{record.Query} range={record.Range ?? "-"} -> {record.StatusCode} {record.BodyBytes} bytes{(record.Dropped ? " (dropped)" : string.Empty)}"));
        }

        RequestCompleted?.Invoke(record);
    }

    internal void Failed(Exception e)
    {
        if (_options.LogToConsole)
        {
            Console.Error.WriteLine("A connection failed: " + e);
        }
    }

    private static List<(string Url, IPEndPoint EndPoint)> EndPoints(string urls)
    {
        var endPoints = new List<(string, IPEndPoint)>();
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // "*" and "+" (any address) are not host names to Uri.
            var text = url.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal);
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            {
                throw new FormatException("Invalid url: '" + url + "'");
            }

            var host = uri.Host.Trim('[', ']');
            var address = IPAddress.TryParse(host, out var parsed) ? parsed
                : uri.IsLoopback ? IPAddress.Loopback
                : throw new FormatException("Invalid url: '" + url + "' (give an IP address or localhost)");
            endPoints.Add((url, new IPEndPoint(address, uri.Port)));
        }

        return endPoints.Count > 0 ? endPoints : throw new FormatException("Invalid url: '" + urls + "'");
    }

    private static void Close(Socket socket)
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Not connected any more.
        }

        socket.Dispose();
    }

    private void Accept(Socket listener)
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (_stopping.IsCancellationRequested)
                {
                    return;
                }

                // Out of descriptors, say: a moment before the next try instead of a busy loop.
                Thread.Sleep(10);
                continue;
            }

            if (_connections.Count >= MaxConnections || _stopping.IsCancellationRequested)
            {
                Close(client);
                continue;
            }

            var connection = new ResourceConnection(client, this, _stopping.Token);
            var thread = new Thread(() =>
            {
                connection.Run();
                _connections.TryRemove(connection, out _);
            })
            { IsBackground = true, Name = "resource server connection" };
            _connections[connection] = thread;

            // Like a web server's threads, these do not carry the flow of whoever started the server.
            thread.UnsafeStart();

            // A stop that ran between the check and the registration has not seen this one.
            if (_stopping.IsCancellationRequested)
            {
                Close(client);
            }
        }
    }
}
