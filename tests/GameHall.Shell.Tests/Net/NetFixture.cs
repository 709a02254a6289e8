using GameHall.Engine.Scene;
using GameHall.Shell.Core;
using GameHall.Shell.Net;
using GameHall.Shell.Tests.Support;
using GameHall.Shell.Web;

namespace GameHall.Shell.Tests.Net;

/// <summary>A fresh shell with a registered configuration, test deployment secrets, recorded events and log lines.</summary>
internal sealed class NetFixture : IDisposable
{
    public static readonly string[] NetEvents =
    [
        NotiConst.ReceiveServerMessage, NotiConst.ReceiveBroadcastServerMessage, NotiConst.HallNetDispatchData,
        NotiConst.GameNetDispatchData, NotiConst.CSTOLUA_ConnectingServer, NotiConst.CSTOLUA_ConnectServerSuccess,
        NotiConst.ConnectingBroadcast, NotiConst.ConentBroadcastSuccess, NotiConst.LOGIN_SUCCESS, NotiConst.LOGIN_FAIL,
    ];

    private readonly TestDeployment _deployment;

    public NetFixture()
    {
        Shell = new ShellHarness();
        _deployment = new TestDeployment(freshContext: false);
        _ = new SceneObject(AppFacade.HostObjectName);
        Config = AppFacade.Instance.AddManager<ConfigInfoManager>(ManagerName.ConfigInfoManager);
        NetDevice.UniqueIdentifierSource = () => "device-0001";
        NetDevice.ModelSource = () => "TestPhone";
        foreach (var name in NetEvents)
        {
            ShellHarness.Events.AddEventListener(name, Record);
        }
    }

    public ShellHarness Shell { get; }

    public ConfigInfoManager Config { get; }

    public List<(string Name, object[]? Args)> Events { get; } = [];

    public IEnumerable<string> EventNames => Events.Select(e => e.Name);

    public void Dispose()
    {
        // The device sources are static and would otherwise reach into later tests.
        NetDevice.UniqueIdentifierSource = null;
        NetDevice.ModelSource = null;
        Shell.Dispose();
        _deployment.Dispose();
    }

    /// <summary>
    /// The arguments are copied into a new array; an event raised without data is recorded with
    /// null.
    /// </summary>
    private void Record(EventContext context) => Events.Add((context.m_type!, context.m_data?.ToArray()));
}
