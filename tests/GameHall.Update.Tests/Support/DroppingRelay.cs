using System.Net;
using System.Net.Sockets;
using System.Text;

namespace GameHall.Update.Tests.Support;

/// <summary>
/// A TCP relay in front of a server, as a flaky proxy on the way: the first
/// <c>drops</c> connections are reset after <c>dropAfter</c> bytes of answer, and with
/// <c>ignoreRange</c> every "Range" header of the requests is removed on the way in.
/// Requests are header-only GETs, so the way in is relayed line by line.
/// </summary>
public sealed class DroppingRelay : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Uri _target;
    private readonly long _dropAfter;
    private readonly bool _ignoreRange;
    private readonly CancellationTokenSource _stop = new();
    private int _dropsLeft;
    private int _dropped;

    public DroppingRelay(Uri target, long dropAfter, int drops, bool ignoreRange)
    {
        _target = target;
        _dropAfter = dropAfter;
        _dropsLeft = drops;
        _ignoreRange = ignoreRange;
        _listener.Start();
        _ = AcceptAsync();
    }

    public Uri BaseAddress => new("http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/");

    /// <summary>Connections reset so far.</summary>
    public int Dropped => Volatile.Read(ref _dropped);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using var server = new TcpClient();
        using (client)
        {
            try
            {
                await server.ConnectAsync(_target.Host, _target.Port, _stop.Token).ConfigureAwait(false);
                var up = UpAsync(client.GetStream(), server.GetStream());
                var down = DownAsync(server.GetStream(), client.GetStream());
                await Task.WhenAny(up, down).ConfigureAwait(false);
                if (down.IsCompleted && await down.ConfigureAwait(false))
                {
                    // A reset, not a clean close: the client sees the connection die mid-body.
                    client.Client.LingerState = new LingerOption(true, 0);
                    Interlocked.Increment(ref _dropped);
                }
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // Either side went away: the relay of this connection ends.
            }
        }
    }

    private async Task UpAsync(NetworkStream from, NetworkStream to)
    {
        var line = new List<byte>();
        var buffer = new byte[8192];
        while (true)
        {
            var read = await from.ReadAsync(buffer, _stop.Token).ConfigureAwait(false);
            if (read == 0)
            {
                return;
            }

            var output = new List<byte>();
            for (var i = 0; i < read; i++)
            {
                line.Add(buffer[i]);
                if (buffer[i] != '\n')
                {
                    continue;
                }

                if (!_ignoreRange || !Encoding.ASCII.GetString([.. line]).StartsWith("Range:", StringComparison.OrdinalIgnoreCase))
                {
                    output.AddRange(line);
                }

                line.Clear();
            }

            await to.WriteAsync(output.ToArray(), _stop.Token).ConfigureAwait(false);
        }
    }

    // True when the connection was cut on purpose.
    // A connection is cut once it has carried the drop size, while drops are left.
    private async Task<bool> DownAsync(NetworkStream from, NetworkStream to)
    {
        var buffer = new byte[65536];
        var mayDrop = true;
        long sent = 0;
        while (true)
        {
            var room = mayDrop ? (int)Math.Min(buffer.Length, _dropAfter - sent) : buffer.Length;
            if (room <= 0)
            {
                if (Interlocked.Decrement(ref _dropsLeft) >= 0)
                {
                    return true;
                }

                mayDrop = false;
                continue;
            }

            var read = await from.ReadAsync(buffer.AsMemory(0, room), _stop.Token).ConfigureAwait(false);
            if (read == 0)
            {
                return false;
            }

            await to.WriteAsync(buffer.AsMemory(0, read), _stop.Token).ConfigureAwait(false);
            sent += read;
        }
    }
}
