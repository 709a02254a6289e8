using System.Net;
using System.Net.Sockets;
using GameHall.Shell.Common;
using GameHall.Shell.Core;

namespace GameHall.Shell.Net;

/// <summary>
/// The TCP transport over IPv4 or IPv6. Connect and receive run on a thread of the socket's own;
/// a receive chain belongs to one socket and stops once that socket is replaced or closed.
/// </summary>
public sealed class GMSocket : GMSocketBase
{
    public Socket? socket;
    public IPEndPoint? ipEndPoint;

    // Set (on the main thread) when the receive chain of the current socket ended: the peer went
    // away or a read failed.
    private bool _receiveEnded;

    public override void Connect(ServerAddressInfo? addressInfo)
    {
        try
        {
            if (addressInfo?.IP_Address is null)
            {
                throw new ArgumentException("the server address is empty");
            }

            var family = addressInfo.IsIPv4 ? AddressFamily.InterNetwork : AddressFamily.InterNetworkV6;
            var s = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            var endPoint = new IPEndPoint(addressInfo.IP_Address, addressInfo.Port);
            Socket? replaced;
            lock (bufferLock)
            {
                replaced = socket;
                socket = s;
                ipEndPoint = endPoint;
                _receiveEnded = false;
                ClearSocketCache();
            }

            // A replaced socket is closed, so its receive thread wakes and ends.
            replaced?.Dispose();
            StartConnecting(s, endPoint);
        }
        catch (Exception e)
        {
            Debuger.LogError(socketName + "服务器连接失败: " + e.Message);
        }
    }

    public override bool IsConnect()
    {
        var s = socket;
        return s is not null && !_receiveEnded && s.Connected;
    }

    public override void SendMsg(byte[] buffData, int msgLength)
    {
        try
        {
            var sent = socket!.Send(buffData, 0, msgLength, SocketFlags.None);
            if (sent == 0)
            {
                Debuger.LogError(socketName + " 服务器断开连接");
            }

            sendCallback?.Invoke();
        }
        catch (Exception e)
        {
            Debuger.LogError(socketName + " 发送消息失败: " + e.Message);
        }
    }

    public override bool Close()
    {
        Socket? s;
        lock (bufferLock)
        {
            s = socket;
            socket = null;
        }

        if (s is null)
        {
            return true;
        }

        try
        {
            if (s.Connected)
            {
                s.Shutdown(SocketShutdown.Both);
            }

            s.Close();
            return true;
        }
        catch (Exception e)
        {
            Debuger.LogError(socketName + " 关闭失败: " + e.Message);
            s.Dispose();
            return false;
        }
    }

    // A thread of its own per socket connects and then blocks in the receive. The socket never sees
    // an asynchronous call, so it stays a blocking one and a reply wakes this thread directly, not
    // the socket library's event thread first.
    private void StartConnecting(Socket s, IPEndPoint endPoint)
    {
        var thread = new Thread(() => ConnectThenReceive(s, endPoint)) { IsBackground = true, Name = socketName.Trim() + " receive" };
        thread.Start();
    }

    private void ConnectThenReceive(Socket s, IPEndPoint endPoint)
    {
        try
        {
            s.Connect(endPoint);
        }
        catch (Exception e)
        {
            // A failed attempt leaves the transport unconnected (on the main thread, like every
            // result of these threads); the owner decides whether to retry.
            if (ReferenceEquals(socket, s))
            {
                Debuger.LogError(socketName + "服务器连接失败: " + e.Message);
                toMainThread(() =>
                {
                    lock (bufferLock)
                    {
                        if (!ReferenceEquals(socket, s))
                        {
                            return;
                        }

                        socket = null;
                    }

                    closeCallback?.Invoke();
                });
            }

            s.Dispose();
            return;
        }

        if (!ReferenceEquals(socket, s))
        {
            s.Dispose();
            return;
        }

        connectCallback?.Invoke();
        ReceiveLoop(s);
    }

    private void ReceiveLoop(Socket s)
    {
        try
        {
            while (true)
            {
                int offset;
                lock (bufferLock)
                {
                    if (!ReferenceEquals(socket, s))
                    {
                        return;
                    }

                    offset = buffCount;
                }

                var n = s.Receive(readBuff, offset, BUFF_SIZE - offset, SocketFlags.None);
                lock (bufferLock)
                {
                    if (!ReferenceEquals(socket, s))
                    {
                        return;
                    }

                    if (n <= 0)
                    {
                        ReceiveEnded(s);
                        Debuger.Log(socketName + " ReceiveCb  接收到的数据小于等于0");
                        return;
                    }

                    buffCount += n;
                    receiveCallback?.Invoke();
                    DismantleData();
                }
            }
        }
        catch (Exception e)
        {
            lock (bufferLock)
            {
                if (ReferenceEquals(socket, s))
                {
                    ReceiveEnded(s);
                    Debuger.LogError(socketName + " 接收数据异常: " + e.Message);
                }
            }
        }
    }

    // The end of a receive chain reaches the main thread like every other result, and counts only
    // while its socket is still the current one.
    private void ReceiveEnded(Socket s) => toMainThread(() =>
    {
        if (ReferenceEquals(socket, s) && !_receiveEnded)
        {
            _receiveEnded = true;
            closeCallback?.Invoke();
        }
    });
}
