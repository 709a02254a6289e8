/*
 * Runs one link over a replaceable WebSocket client and reports to the owner through the inherited
 * callbacks. Connect binds each event to the client that raises it, and the open, binary and end
 * handlers compare that client with the current one, so late events of an older client have no
 * effect. Binary data passes through OnBinaryRecv into the shared buffer, while both kinds of end
 * meet in LinkEnded.
 */
using GameHall.Shell.Common;
using GameHall.Shell.Core;

namespace GameHall.Shell.Net;

/// <summary>
/// The WebSocket transport: binary frames whose concatenation is the same packet stream as over
/// TCP, so a packet may span frames and a frame may hold several packets.
/// </summary>
public sealed class GMWebSocket : GMSocketBase
{
    internal WebSocketClient? webSocket;

    public override void Connect(ServerAddressInfo? addressInfo)
    {
        lock (bufferLock)
        {
            // Half a packet left from the previous link would otherwise be read as the start of
            // the new stream and give a false length.
            ClearSocketCache();
        }

        try
        {
            var client = new WebSocketClient(addressInfo?.Address_WebSocket ?? string.Empty, BUFF_SIZE);
            webSocket?.DetachAll();
            client.DetachAll();
            client.OnOpen = () => OnOpen(client);
            client.OnMessage = text => Debuger.Log(socketName + " OnMessageRecv: msg = " + text);
            client.OnBinary = data => OnBinaryRecv(client, data, data.Length);
            client.OnOversized = count => OnBinaryRecv(client, null, count);
            client.OnClosed = (code, reason) => OnClosed(client, code, reason);
            client.OnError = e => OnError(client, e);
            // Set before Open, because OnOpen ignores a client that is not yet the current one.
            webSocket = client;
            client.Open();
        }
        catch (Exception e)
        {
            Debuger.LogError(socketName + "服务器连接失败: " + e.Message);
        }
    }

    public override bool IsConnect() => webSocket?.IsOpen ?? false;

    /// <summary>
    /// SendMessage has already checked the link and the length; if Close clears the field in
    /// between, the null access ends in the catch and is logged.
    /// </summary>
    public override void SendMsg(byte[] buffData, int msgLength)
    {
        try
        {
            webSocket!.Send(buffData, msgLength);
            sendCallback?.Invoke();
        }
        catch (Exception e)
        {
            Debuger.LogError(socketName + " 发送消息失败: " + e.Message);
        }
    }

    public override bool Close()
    {
        var client = webSocket;
        // Cleared before closing, so a close event from this client no longer matches and
        // closeCallback stays silent.
        webSocket = null;
        try
        {
            client?.Close();
            return true;
        }
        catch (Exception e)
        {
            Debuger.LogError(socketName + " 关闭失败: " + e.Message);
            return false;
        }
    }

    private void OnOpen(WebSocketClient client)
    {
        if (!ReferenceEquals(webSocket, client))
        {
            return;
        }

        Debuger.Log(socketName + " OnOpen");
        connectCallback?.Invoke();
    }

    // data is null when the message was too large to keep; count is its size either way.
    private void OnBinaryRecv(WebSocketClient client, byte[]? data, int count)
    {
        try
        {
            lock (bufferLock)
            {
                if (!ReferenceEquals(webSocket, client))
                {
                    return;
                }

                if (count <= 0)
                {
                    Debuger.Log(socketName + " OnBinaryRecv  接收到的数据小于等于0");
                    return;
                }

                // With 80000 bytes waiting, a message of 2000 makes 82000, over 81920, and is
                // dropped whole.
                if (data is null || buffCount + count > BUFF_SIZE)
                {
                    Debuger.LogError(socketName + " 数据异常  buffCount + count == " + (buffCount + count) + "  BUFF_SIZE == " + BUFF_SIZE);
                    return;
                }

                // Frames of 30 and 40 bytes holding a 52-byte packet: the first waits, the second
                // completes it and leaves 18.
                Append(data);
            }
        }
        catch (Exception e)
        {
            Debuger.LogError(socketName + " network recreive data erroe " + e);
        }
    }

    private void OnClosed(WebSocketClient client, int code, string reason)
    {
        Debuger.Log(socketName + " OnClosed: code=" + code + ",  msg=" + reason);
        client.DetachAll();
        LinkEnded(client);
    }

    private void OnError(WebSocketClient client, Exception? e)
    {
        Debuger.LogError(socketName + " OnError: error occured:" + (e?.Message ?? "Unknown Error ") + "  socketName:" + socketName);
        client.DetachAll();
        LinkEnded(client);
    }

    // Only the current client's end counts; one the owner closed or replaced says nothing.
    private void LinkEnded(WebSocketClient client) => toMainThread(() =>
    {
        // Compared when the main thread runs this, so a Close or Connect made meanwhile wins.
        if (ReferenceEquals(webSocket, client))
        {
            // Cleared first, since closeCallback may connect again and set a new client.
            webSocket = null;
            closeCallback?.Invoke();
        }
    });
}
