/*
 * Measures the packet work of a GMClientConnection without a network, by attaching a
 * NullTransport. Setup prepares the connection, one encoded packet and a listener for dispatched
 * bodies. The benchmarks then encode and decode heads, send a body, or feed the prepared packet
 * into the receive callback and let OnUpdate dispatch it.
 */
using BenchmarkDotNet.Attributes;
using GameHall.Shell.Core;
using GameHall.Shell.Net;

namespace GameHall.Benchmarks.Net;

/// <summary>
/// A hall message with a 64-byte body: encoding both heads and decoding them again, the full
/// send (check code, packet buffer, transport hand-off), and one frame handling 100 queued packets.
/// </summary>
[MemoryDiagnoser]
public class PacketBenchmarks
{
    private readonly byte[] _body = new byte[64];
    private readonly byte[] _buffer = new byte[20480];
    private GMClientConnection _connection = null!;
    private byte[] _packet = null!;
    private int _dispatched;

    [GlobalSetup]
    public void Setup()
    {
        GlobalDispatcher.m_Instance = null;
        DeploymentSettings.Current = new DeploymentSettings { ServiceSalt = "BenchServiceSaltBenchServic" };
        AppConst.IsDebug = false;
        _connection = new GMClientConnection(GMClientType.Game);
        _connection.AttachTransport(new NullTransport());
        // EncodePacket takes no message id as an argument, so it is put into the head first.
        _connection.m_stHead.MsgID = 9001;
        var length = _connection.EncodePacket(_buffer, null, _body);
        // A copy of its own, because EncodeThenDecodeHeads writes to the shared buffer again.
        _packet = _buffer.AsSpan(0, length).ToArray();
        GlobalDispatcher.GetInstance().AddEventListener(NotiConst.HallNetDispatchData, ctx => _dispatched += ((byte[])ctx.m_data![1]).Length);
    }

    [Benchmark]
    public int EncodeThenDecodeHeads()
    {
        var length = _connection.EncodePacket(_buffer, null, _body);
        return _connection.DecodeHead(_buffer.AsSpan(0, length).ToArray(), 0);
    }

    [Benchmark]
    public void SendData() => _connection.SendData(_body, _body.Length, 9001, 10, 0);

    [Benchmark]
    public int QueueAndDispatch100Packets()
    {
        var deliver = _connection.socket.msgHandleCallback!;
        for (var i = 0; i < 100; i++)
        {
            deliver(_packet);
        }

        _connection.OnUpdate();
        // A running total that is not reset between calls; 100 bodies of 64 bytes would add 6,400.
        return _dispatched;
    }
}
