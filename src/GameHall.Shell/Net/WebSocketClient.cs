using System.Net.WebSockets;
using System.Text;

namespace GameHall.Shell.Net;

/// <summary>
/// The .NET WebSocket client behind an event model: open, text message, binary message, closed
/// and error, raised on the client's own threads. Messages are delivered whole; one larger than
/// <see cref="MaxMessageSize"/> is not kept and is reported by its size through <see cref="OnOversized"/>.
/// After <see cref="Close"/> nothing more is raised.
/// </summary>
internal sealed class WebSocketClient : IDisposable
{
    private const int ChunkSize = 16 * 1024;
    private readonly Uri _uri;
    private readonly ClientWebSocket _client = new();
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _closing;

    public WebSocketClient(string address, int maxMessageSize)
    {
        _uri = new Uri(address, UriKind.Absolute);
        if (_uri.Scheme != "ws" && _uri.Scheme != "wss")
        {
            throw new ArgumentException("not a ws:// or wss:// address: " + address);
        }

        MaxMessageSize = maxMessageSize;
    }

    public int MaxMessageSize { get; }

    public Action? OnOpen { get; set; }

    public Action<string>? OnMessage { get; set; }

    public Action<byte[]>? OnBinary { get; set; }

    public Action<int>? OnOversized { get; set; }

    public Action<int, string>? OnClosed { get; set; }

    public Action<Exception?>? OnError { get; set; }

    public bool IsOpen => !_closing && _client.State == WebSocketState.Open;

    public void DetachAll()
    {
        OnOpen = null;
        OnMessage = null;
        OnBinary = null;
        OnOversized = null;
        OnClosed = null;
        OnError = null;
    }

    public void Open() => _ = Run();

    /// <summary>One binary message, sent before the call returns.</summary>
    public void Send(byte[] data, int count) =>
        _client.SendAsync(new ArraySegment<byte>(data, 0, count), WebSocketMessageType.Binary, true, _stop.Token).GetAwaiter().GetResult();

    public void Dispose() => Close();

    /// <summary>Stops all events at once; the closing handshake finishes in the background.</summary>
    public void Close()
    {
        if (_closing)
        {
            return;
        }

        _closing = true;
        DetachAll();
        _ = CloseQuietly();
    }

    private async Task CloseQuietly()
    {
        try
        {
            if (_client.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _client.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            // The peer may already be gone; the client is released either way.
        }
        finally
        {
            await _stop.CancelAsync().ConfigureAwait(false);
            _client.Dispose();
        }
    }

    private async Task Run()
    {
        try
        {
            await _client.ConnectAsync(_uri, _stop.Token).ConfigureAwait(false);
            if (_closing)
            {
                return;
            }

            OnOpen?.Invoke();
            await ReceiveLoop().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (!_closing)
            {
                OnError?.Invoke(e);
            }
        }
    }

    private async Task ReceiveLoop()
    {
        var chunk = new byte[ChunkSize];
        var message = new MemoryStream();
        var total = 0;
        while (!_closing)
        {
            var result = await _client.ReceiveAsync(new ArraySegment<byte>(chunk), _stop.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                if (!_closing)
                {
                    OnClosed?.Invoke((int)(result.CloseStatus ?? WebSocketCloseStatus.Empty), result.CloseStatusDescription ?? string.Empty);
                }

                // Answer the peer's close so its side of the handshake completes.
                await _client.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, _stop.Token).ConfigureAwait(false);
                return;
            }

            total += result.Count;
            if (total <= MaxMessageSize)
            {
                message.Write(chunk, 0, result.Count);
            }

            if (!result.EndOfMessage)
            {
                continue;
            }

            if (total > MaxMessageSize)
            {
                OnOversized?.Invoke(total);
            }
            else if (result.MessageType == WebSocketMessageType.Text)
            {
                OnMessage?.Invoke(Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length));
            }
            else
            {
                OnBinary?.Invoke(message.ToArray());
            }

            message.SetLength(0);
            total = 0;
        }
    }
}
