using System.Diagnostics;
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

    // How long the receive thread waits for bytes before it looks again whether its socket was
    // replaced or the main thread reads it (microseconds).
    private const int WaitSlice = 100_000;

    // The main thread counts as reading the socket for this long after it last looked at it; the
    // receive thread stands aside meanwhile, so an arrival wakes no second thread.
    private static readonly long MainThreadReadsFor = Stopwatch.Frequency / 500;

    // The socket the main thread may read (set on the main thread once it saw that socket connect).
    private Socket? _mainThreadSocket;
    private long _mainThreadLookedAt;
    private volatile bool _standingAside;

    /// <summary>Whether the receive thread leaves the socket to the main thread now.</summary>
    internal bool ReceiveThreadStandsAside => _standingAside;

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
        // Connected reflects the last socket operation and can stay true after the peer has left,
        // hence the extra flag.
        return s is not null && !_receiveEnded && s.Connected;
    }

    internal override void ReceiveOnMainThread(Func<bool> nothingInFlight)
    {
        var s = _mainThreadSocket;
        if (s is null || _receiveEnded || !ReferenceEquals(socket, s))
        {
            return;
        }

        Volatile.Write(ref _mainThreadLookedAt, Stopwatch.GetTimestamp());
        string? failure = null;
        try
        {
            if (!s.Poll(0, SelectMode.SelectRead))
            {
                return;
            }

            lock (bufferLock)
            {
                // One buffer's worth a frame at most, so a flooding peer cannot hold the frame here.
                var taken = 0;
                while (taken < BUFF_SIZE && ReferenceEquals(socket, s) && nothingInFlight() && Readable(s))
                {
                    var n = s.Receive(readBuff, buffCount, BUFF_SIZE - buffCount, SocketFlags.None);
                    if (n <= 0)
                    {
                        failure = string.Empty;
                        break;
                    }

                    taken += n;
                    buffCount += n;
                    receiveCallback?.Invoke();
                    DismantleData();
                    if (s.Available == 0)
                    {
                        break;
                    }
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            failure = e.Message;
        }

        // The end is reported outside the lock: its handling may close or replace this socket.
        if (failure is not null && ReferenceEquals(socket, s))
        {
            if (failure.Length == 0)
            {
                Debuger.Log(socketName + " ReceiveCb  接收到的数据小于等于0");
            }
            else
            {
                Debuger.LogError(socketName + " 接收数据异常: " + failure);
            }

            ReceiveEnded(s);
        }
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
            // Cleared before the socket is closed, so the pending connect or receive that fails as
            // a result finds a mismatch and ends without logging.
            socket = null;
        }

        if (s is null)
        {
            return true;
        }

        try
        {
            // Shutdown throws on a socket that is not connected, for example while its connect is
            // still pending.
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

        // The main thread reads this socket itself once it has seen the link come up, so no packet
        // is handled before the connect result.
        toMainThread(() => _mainThreadSocket = s);
        ReceiveLoop(s);
    }

    // Waits for bytes without taking them; every read happens under the buffer lock, here or on the
    // main thread, so the stream is cut into packets in order, each byte once. While the main thread
    // reads the socket itself, this thread only looks every slice whether it still does.
    private void ReceiveLoop(Socket s)
    {
        try
        {
            while (ReferenceEquals(socket, s) && !Volatile.Read(ref _receiveEnded))
            {
                _standingAside = Stopwatch.GetTimestamp() - Volatile.Read(ref _mainThreadLookedAt) < MainThreadReadsFor;
                if (_standingAside)
                {
                    Thread.Sleep(1);
                    continue;
                }

                // Readable with nothing to read is the end of the stream (or an error the receive
                // raises); otherwise the main thread took the bytes first. Looked at before the
                // lock too, so a thread that woke for bytes already taken never holds up the main one.
                if (!s.Poll(WaitSlice, SelectMode.SelectRead) || !Readable(s))
                {
                    continue;
                }

                lock (bufferLock)
                {
                    if (!ReferenceEquals(socket, s) || _receiveEnded)
                    {
                        return;
                    }

                    if (!Readable(s))
                    {
                        continue;
                    }

                    var n = s.Receive(readBuff, buffCount, BUFF_SIZE - buffCount, SocketFlags.None);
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
                if (ReferenceEquals(socket, s) && !_receiveEnded)
                {
                    ReceiveEnded(s);
                    Debuger.LogError(socketName + " 接收数据异常: " + e.Message);
                }
            }
        }
    }

    private static bool Readable(Socket s) => s.Available > 0 || s.Poll(0, SelectMode.SelectRead);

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
