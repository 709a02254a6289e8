using System.Net;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Net;
using GameHall.Shell.Tests.Support;

namespace GameHall.Shell.Tests.Net;

/// <summary>What a transport thread reports reaches the main thread in the next frame, in order, and only for the link still in use.</summary>
public sealed class TransportHandOffTests : IDisposable
{
    private readonly NetFixture _net = new();
    private readonly FakeTransport _game = new();
    private readonly FakeTransport _broadcast = new();
    private readonly ServerManager _manager;

    public TransportHandOffTests()
    {
        _net.Config.GameServerInfoList.Add(new ServerAddressInfo { IP_Address = IPAddress.Loopback, IsIPv4 = true, Port = 1 });
        _manager = AppFacade.Instance.AddManager<ServerManager>(ManagerName.ServerManager);
        _manager.StartUp(null);
        _manager.gameClient!.AttachTransport(_game);
        _manager.broadcastClient!.AttachTransport(_broadcast);
    }

    public void Dispose() => _net.Dispose();

    private static void OnTransportThread(Action work)
    {
        var thread = new Thread(() => work()) { Name = "transport" };
        thread.Start();
        thread.Join();
    }

    private IEnumerable<int> HallIDs => _net.Events.Where(e => e.Name == NotiConst.HallNetDispatchData).Select(e => (int)e.Args![0]);

    [Fact]
    public void TheLinkAndItsPacketsReachTheMainThreadInTheNextFrameInOrder()
    {
        _manager.BeginLogin(1, "guest", "pw", "nick");

        OnTransportThread(() =>
        {
            _game.ComeUp();
            _game.Receive(TestPackets.Hall(4000, 10, [1]));
            _game.Receive(TestPackets.Hall(4001, 10, [2]));
        });

        // Nothing of it is seen before the main thread takes it.
        Assert.False(_manager.IsConnectGameServerSuccess);
        Assert.Equal(0, _manager.gameClient!.QueuedCount);
        Assert.Empty(HallIDs);

        _net.Shell.Host.Step();

        Assert.True(_manager.IsConnectGameServerSuccess);
        Assert.Single(_net.Events, e => e.Name == NotiConst.CSTOLUA_ConnectServerSuccess);
        Assert.Equal([4000, 4001], HallIDs);
        Assert.Single(_game.Sent);
    }

    [Fact]
    public void ResultsOfALinkClosedBeforeTheFrameAreDropped()
    {
        _manager.BeginLogin(1, "guest", "pw", "nick");
        OnTransportThread(() =>
        {
            _game.ComeUp();
            _game.Receive(TestPackets.Hall(4000, 10, [1]));
        });

        _manager.DisConnectGameServer();
        _game.Connected = true;
        _net.Shell.Host.RunFrames(2);

        Assert.False(_manager.IsConnectGameServerSuccess);
        Assert.DoesNotContain(_net.Events, e => e.Name == NotiConst.CSTOLUA_ConnectServerSuccess);
        Assert.Empty(HallIDs);
        Assert.Empty(_game.Sent);
    }
}
