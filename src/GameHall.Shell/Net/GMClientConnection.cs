using GameHall.Engine;
using GameHall.Shell.Common;
using GameHall.Shell.Core;

namespace GameHall.Shell.Net;

/// <summary>
/// One logical link to the game or the broadcast server: its transport, its two heads and the
/// queue of received packets, which the main thread decodes and publishes once per frame.
/// The queue is bounded: a server that outruns the client past <see cref="MaxQueuedPackets"/> or
/// <see cref="MaxQueuedBytes"/> loses the link (one log line), because a dropped packet would
/// silently split the scripts' state from the server's, while a closed link is noticed and
/// rebuilt by logging in again. At most <see cref="MaxPacketsPerFrame"/> are handled per frame.
/// </summary>
public sealed partial class GMClientConnection
{
    public GMSocketBase socket;
    public GMClientType clientType;
    public CCSHead s_stCSHead;
    public CMsgHead m_stHead;
    public int SendBuffLen = 20480;
    public Queue<byte[]> MsgQueue = new();

    private readonly Lock _queueLock = new();
    private readonly Lock _sendLock = new();
    private byte[]? _sendBuffer;
    private byte[]? _checkCode;
    private (int, ushort, string, string) _checkCodeKey;
    private readonly ServerManager? _owner;
    private long _queuedBytes;
    private int _overflowDropped;
    private long _receivedCount;

    // Transport results (link up, packets) reach the main thread through the runtime's queue; each
    // carries the link it came from, and results of a link that was replaced or closed are dropped.
    private readonly Runtime? _runtime = Runtime.HasCurrent ? Runtime.Current : null;
    private int _link;

    // Packets a transport thread posted that the main thread has not queued yet; the main thread
    // reads the network itself only when none is on its way, so arrival order is kept.
    private int _packetsInFlight;
    private readonly Func<bool> _nothingInFlight;

    public GMClientConnection(GMClientType type, ServerManager? owner = null)
    {
        clientType = type;
        _owner = owner;
        _nothingInFlight = () => Volatile.Read(ref _packetsInFlight) == 0;
        socket = AttachTransport(AppConst.IsUseWebSocket ? new GMWebSocket() : new GMSocket());
        s_stCSHead = CCSHead.CreateNew();
        s_stCSHead.Init();
        m_stHead = CMsgHead.CreateNew();
        m_stHead.Init();
    }

    /// <summary>Wires a transport to this connection; tests use it to put a transport without a network in place.</summary>
    internal GMSocketBase AttachTransport(GMSocketBase transport)
    {
        transport.socketName = (transport is GMWebSocket ? "WebScoket " : "Scoket ") + clientType;
        transport.connectCallback = () => ToMainThread(OnTransportConnected);
        transport.msgHandleCallback = Deliver;
        transport.toMainThread = ToMainThread;
        transport.closeCallback = OnTransportClosed;
        socket = transport;
        return transport;
    }

    /// <summary>Most packets waiting for the main thread before the link is closed.</summary>
    public int MaxQueuedPackets { get; set; } = 4096;

    /// <summary>Most bytes of waiting packets before the link is closed (8 MiB).</summary>
    public long MaxQueuedBytes { get; set; } = 8L << 20;

    /// <summary>Most packets handled in one frame; the rest wait for the next frames.</summary>
    public int MaxPacketsPerFrame { get; set; } = 256;

    /// <summary>Bytes of the packets waiting for the main thread.</summary>
    public long QueuedBytes
    {
        get
        {
            lock (_queueLock)
            {
                return _queuedBytes;
            }
        }
    }

    /// <summary>Packets the current and earlier links delivered to the main thread: the heartbeat's sign of life.</summary>
    public long ReceivedCount
    {
        get
        {
            lock (_queueLock)
            {
                return _receivedCount;
            }
        }
    }

    /// <summary>Packets a transport thread handed over that the main thread has not queued yet.</summary>
    internal int PacketsInFlight => Volatile.Read(ref _packetsInFlight);

    /// <summary>Packets waiting for the main thread.</summary>
    public int QueuedCount
    {
        get
        {
            lock (_queueLock)
            {
                return MsgQueue.Count;
            }
        }
    }

    public void Connect(ServerAddressInfo? addressInfo)
    {
        ClearQueue();
        Interlocked.Increment(ref _link);
        socket.Connect(addressInfo);
    }

    /// <summary>Closes the link; packets that were still waiting are dropped, also those the closing link delivered meanwhile.</summary>
    public void DisConnent()
    {
        ClearQueue();
        socket.Close();
        Interlocked.Increment(ref _link);
        ClearQueue();
    }

    public void SetCloseFlag() => s_stCSHead.SetCloseFlag();

    /// <summary>
    /// Handles the packets waiting at the start of the call (up to the per-frame budget), oldest
    /// first, while the link is up. A closed link drops what still waits; an overflow closes it.
    /// </summary>
    public void OnUpdate()
    {
        int dropped;
        lock (_queueLock)
        {
            dropped = _overflowDropped;
        }

        if (dropped > 0)
        {
            Debuger.LogError("--- 接收队列溢出, 断开连接: " + socket.socketName + " waiting " + QueuedCount + " packets, dropped " + dropped);
            DisConnent();
            OnTransportClosed();
            return;
        }

        if (!socket.IsConnect())
        {
            ClearQueue();
            return;
        }

        var count = Math.Min(QueuedCount, MaxPacketsPerFrame);
        for (var i = 0; i < count; i++)
        {
            byte[] packet;
            lock (_queueLock)
            {
                if (MsgQueue.Count == 0)
                {
                    break;
                }

                packet = MsgQueue.Dequeue();
                _queuedBytes -= packet.Length;
            }

            try
            {
                HandlePacket(packet);
            }
            catch (Exception e)
            {
                Debuger.LogError("--- 解析消息异常:" + e);
            }
        }
    }

    /// <summary>
    /// On the main thread, before the frame looks at the link: queues the packets the network
    /// already holds, read here without waiting, so a reply needs no other thread to wake.
    /// </summary>
    internal void ReceiveWaiting() => socket.ReceiveOnMainThread(_nothingInFlight);

    /// <summary>Runs a transport result now on the main thread, else posts it there for the next frame.</summary>
    private void ToMainThread(Action result)
    {
        var runtime = _runtime;
        if (runtime is null || Environment.CurrentManagedThreadId == runtime.MainThreadId)
        {
            result();
            return;
        }

        var link = Volatile.Read(ref _link);
        runtime.Post(() =>
        {
            if (link == Volatile.Read(ref _link))
            {
                result();
            }
        });
    }

    // A packet cut on the main thread is queued at once; one cut on a transport thread is posted.
    private void Deliver(byte[] packet)
    {
        var runtime = _runtime;
        if (runtime is null || Environment.CurrentManagedThreadId == runtime.MainThreadId)
        {
            Enqueue(packet);
            return;
        }

        var link = Volatile.Read(ref _link);
        Interlocked.Increment(ref _packetsInFlight);
        runtime.Post(() =>
        {
            Interlocked.Decrement(ref _packetsInFlight);
            if (link == Volatile.Read(ref _link))
            {
                Enqueue(packet);
            }
        });
    }

    private void Enqueue(byte[] packet)
    {
        lock (_queueLock)
        {
            _receivedCount++;

            // Past the bound nothing more is kept; the main thread closes the link at its next frame.
            if (_overflowDropped > 0 || MsgQueue.Count >= MaxQueuedPackets || _queuedBytes + packet.Length > MaxQueuedBytes)
            {
                _overflowDropped++;
                return;
            }

            MsgQueue.Enqueue(packet);
            _queuedBytes += packet.Length;
        }
    }

    private void ClearQueue()
    {
        lock (_queueLock)
        {
            MsgQueue.Clear();
            MsgQueue.TrimExcess();
            _queuedBytes = 0;
            _overflowDropped = 0;
        }
    }

    // Runs on the main thread (the transport raises it from its main-thread hand-off).
    private void OnTransportClosed()
    {
        if (clientType == GMClientType.Game)
        {
            _owner?.GameLinkLost("连接断开");
        }
        else
        {
            _owner?.BroadcastLinkLost("连接断开");
        }
    }

    private void OnTransportConnected()
    {
        if (_owner is null)
        {
            return;
        }

        if (clientType == GMClientType.Game)
        {
            _owner.ConnectGameServerSuccess();
        }
        else
        {
            _owner.ConnectBroadcastServerSuccess();
        }
    }
}
