using GameHall.Engine;
using GameHall.Shell.Common;
using GameHall.Shell.Core;

namespace GameHall.Shell.Net;

/// <summary>
/// One logical link to the game or the broadcast server: its transport, its two heads and the
/// queue of received packets, which the main thread decodes and publishes once per frame.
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
    private readonly ServerManager? _owner;

    // Transport results (link up, packets) reach the main thread through the runtime's queue; each
    // carries the link it came from, and results of a link that was replaced or closed are dropped.
    private readonly Runtime? _runtime = Runtime.HasCurrent ? Runtime.Current : null;
    private int _link;

    public GMClientConnection(GMClientType type, ServerManager? owner = null)
    {
        clientType = type;
        _owner = owner;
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
        transport.msgHandleCallback = packet => ToMainThread(() => Enqueue(packet));
        transport.toMainThread = ToMainThread;
        socket = transport;
        return transport;
    }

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

    /// <summary>Handles the packets waiting at the start of the call, oldest first, while the link is up.</summary>
    public void OnUpdate()
    {
        if (!socket.IsConnect())
        {
            return;
        }

        var count = QueuedCount;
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

    private void Enqueue(byte[] packet)
    {
        lock (_queueLock)
        {
            MsgQueue.Enqueue(packet);
        }
    }

    private void ClearQueue()
    {
        lock (_queueLock)
        {
            MsgQueue.Clear();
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
