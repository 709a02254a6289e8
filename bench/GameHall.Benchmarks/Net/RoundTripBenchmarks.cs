using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using GameHall.DevServer.Game;
using GameHall.Engine.Hosting;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Net;
using GameHall.Shell.Web;

namespace GameHall.Benchmarks.Net;

/// <summary>
/// Echo round trips with a 64-byte body to the development game server on loopback: through the
/// server manager's game connection (send, server echo, receive on the transport's thread, queue,
/// decode and dispatch in a headless frame), against a plain blocking socket sending the same
/// packet to the same server.
/// </summary>
public class RoundTripBenchmarks
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);
    private readonly byte[] _body = new byte[64];
    private DevGameServer _server = null!;
    private HeadlessHost _host = null!;
    private ServerManager _servers = null!;
    private Socket _raw = null!;
    private byte[] _rawPacket = null!;
    private byte[] _rawReply = null!;
    private string _dataDir = null!;
    private int _echoes;
    private Socket _rawAsync = null!;
    private int _asyncReplies;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("gh-bench-rt-").FullName;
        ShellState.ResetForTests();
        BenchDeployment.Install();
        AppPaths.PersistentDataPath = _dataDir;
        StoredSettings.Reopen();
        _server = new DevGameServer(new GameServerOptions { Role = ServerRole.Game, WebSocketPort = null });
        _server.StartAsync().GetAwaiter().GetResult();
        var endPoint = _server.EndPoint(AddressFamily.InterNetwork);

        _host = new HeadlessHost();
        _ = new SceneObject(AppFacade.HostObjectName);
        var config = AppFacade.Instance.AddManager<ConfigInfoManager>(ManagerName.ConfigInfoManager);
        _servers = AppFacade.Instance.AddManager<ServerManager>(ManagerName.ServerManager);
        _servers.StartUp(null);
        config.GameServerInfoList.Add(new ServerAddressInfo { IP_Address = endPoint.Address, Port = endPoint.Port, IsIPv4 = true });
        GlobalDispatcher.GetInstance().AddEventListener(NotiConst.HallNetDispatchData, ctx =>
        {
            if ((int)ctx.m_data![0] == DemoMessages.Echo)
            {
                _echoes++;
            }
        });
        _servers.ConnectGameServer();
        Pump(() => _servers.IsConnectGameServerSuccess && _servers.IsHasNotifyConnectGameServerSuccess);

        // The same packet the connection sends, check code included, captured from a connection without a network.
        var capture = new GMClientConnection(GMClientType.Game);
        var transport = new CaptureTransport();
        capture.AttachTransport(transport);
        capture.SendData(_body, _body.Length, DemoMessages.Echo, (ushort)E_EntityFE.FE_SERVER, 0);
        _rawPacket = transport.Last;
        _rawReply = new byte[ushort.MaxValue];
        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _raw.Connect(endPoint);
        _rawAsync = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _rawAsync.Connect(endPoint);
        _ = ReceiveEchoes();
        RawSocketEcho();
        RawAsyncSocketEcho();
        ConnectionEcho();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw.Dispose();
        _rawAsync.Dispose();
        _servers.ShutDown(null);
        _host.Shutdown();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        ShellState.ResetForTests();
        Directory.Delete(_dataDir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int RawSocketEcho()
    {
        _raw.Send(_rawPacket);
        ReadExactly(2);
        var length = BinaryPrimitives.ReadUInt16BigEndian(_rawReply);
        ReadExactly(length - 2, 2);
        return length;
    }

    [Benchmark]
    public int ConnectionEcho()
    {
        var target = _echoes + 1;
        _servers.gameClient!.SendData(_body, _body.Length, DemoMessages.Echo, (ushort)E_EntityFE.FE_SERVER, 0);
        Pump(() => _echoes >= target);
        return _echoes;
    }

    /// <summary>
    /// A plain socket with the same asynchronous receive as the transport (completions on the
    /// socket library's threads, the caller waiting for them): the cost of that hand-over alone.
    /// </summary>
    [Benchmark]
    public int RawAsyncSocketEcho()
    {
        var target = _asyncReplies + 1;
        _rawAsync.Send(_rawPacket);
        var clock = Stopwatch.StartNew();
        while (Volatile.Read(ref _asyncReplies) < target)
        {
            if (clock.Elapsed > Limit)
            {
                throw new TimeoutException("no echo on the asynchronous raw socket within " + Limit);
            }
        }

        return target;
    }

    // Frames run back to back until the echo is dispatched; a lost echo ends the run instead of hanging it.
    private void Pump(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            _host.Step();
            if (clock.Elapsed > Limit)
            {
                throw new TimeoutException("no echo from the development server within " + Limit);
            }
        }
    }

    // Counts whole echoes on the asynchronous raw socket until it is closed.
    private async Task ReceiveEchoes()
    {
        var buffer = new byte[81920];
        var count = 0;
        try
        {
            while (true)
            {
                var n = await _rawAsync.ReceiveAsync(buffer.AsMemory(count), SocketFlags.None).ConfigureAwait(false);
                if (n <= 0)
                {
                    return;
                }

                count += n;
                int length;
                while (count >= 2 && count >= (length = BinaryPrimitives.ReadUInt16BigEndian(buffer)))
                {
                    buffer.AsSpan(length, count - length).CopyTo(buffer);
                    count -= length;
                    Interlocked.Increment(ref _asyncReplies);
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The run is over.
        }
    }

    private void ReadExactly(int count, int offset = 0)
    {
        while (count > 0)
        {
            var n = _raw.Receive(_rawReply, offset, count, SocketFlags.None);
            if (n <= 0)
            {
                throw new IOException("the development server closed the raw socket");
            }

            offset += n;
            count -= n;
        }
    }

    private sealed class CaptureTransport : GMSocketBase
    {
        public byte[] Last { get; private set; } = [];

        public override bool IsConnect() => true;

        public override void SendMsg(byte[] buffData, int msgLength) => Last = buffData.AsSpan(0, msgLength).ToArray();
    }
}
