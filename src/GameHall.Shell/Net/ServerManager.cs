using GameHall.Engine.Storage;
using GameHall.Shell.Core;

namespace GameHall.Shell.Net;

/// <summary>
/// Owns the game and broadcast connections: picks each server from its address list, moves on
/// after an attempt that did not log in, logs in to the game server once its link is up and tells
/// the scripts how it goes. A link that drops or stays silent is connected again with a growing
/// delay (see the links part); the scripts may still connect or close at any time.
/// </summary>
public partial class ServerManager : Manager
{
    public int m_CurrentIndex_GameServer;
    public int m_CurrentIndex_BroadcastServer;
    /// <summary>
    /// Attempts since the last login or move to another server. With a limit of 1, the second
    /// attempt in a row without a login moves to the next address; with three servers, index 2 goes
    /// on to 0.
    /// </summary>
    public int m_CurrentConnectTimes;
    public int m_ChangeConnectTimes = 1;
    public int m_CurrentConnectTimes_Broadcast;
    public int m_ChangeConnectTimes_Broadcast = 1;
    // Kept by name only: the transports' results arrive through the main-thread queue, so the
    // connected and announced flags are written and read on the main thread alone.
    public readonly object obj_lock = new();
    public GMClientConnection? gameClient;
    public GMClientConnection? broadcastClient;
    /// <summary>
    /// Starts true, so nothing is announced until a link-up sets it to false.
    /// </summary>
    public bool IsHasNotifyConnectGameServerSuccess = true;
    public bool IsConnectGameServerSuccess;
    public bool IsAllowLogin;
    public bool IsLoginSuccess;
    public LoginInfo m_LoginInfo = new();
    public bool IsHasNotifyConnectBroadcastServerSuccess = true;
    public bool IsConnectBroadcastServerSuccess;
    public int MyRecomendCode;
    public Dictionary<int, RegMessage> mMessageHandleDic = [];

    public override void StartUp(Action? cb) => Initialize();

    public override void ShutDown(Action? cb)
    {
        GameLinkStopped();
        BroadcastLinkStopped();
        gameClient?.DisConnent();
        broadcastClient?.DisConnent();
    }

    public void Initialize()
    {
        gameClient = new GMClientConnection(GMClientType.Game, this);
        broadcastClient = new GMClientConnection(GMClientType.Broadcast, this);
        // Continues with the index stored at the last move to another address, or 0 when none is
        // stored.
        m_CurrentIndex_GameServer = StoredSettings.GetInt(AppConst.Key_CurrentIndex_GameServer, 0);
        m_CurrentIndex_BroadcastServer = StoredSettings.GetInt(AppConst.Key_CurrentIndex_BroadcastServer, 0);
        RegisterMessage(LoginMessageId.Current, CRspOpenLoginMsgPara.CreateNew, OnLoginResponse);
        // A broadcast login resets that connection's attempt count, so the next connect call tries
        // the same server again.
        GlobalDispatcher.GetInstance().AddEventListener(NotiConst.LOGINBroadcast_SUCCESS, LoginBroadcastSuccess);
    }

    /// <summary>The game link is up (posted to the main thread by the connection): only flags change here.</summary>
    public void ConnectGameServerSuccess()
    {
        IsHasNotifyConnectGameServerSuccess = false;
        IsConnectGameServerSuccess = true;
    }

    /// <summary>The broadcast link is up (posted to the main thread by the connection).</summary>
    public void ConnectBroadcastServerSuccess()
    {
        IsHasNotifyConnectBroadcastServerSuccess = false;
        IsConnectBroadcastServerSuccess = true;
        _broadcastDeadline = null;
        if (_broadcastWanted)
        {
            StartBroadcastHeartbeat();
        }
    }

    public IMsgPara? GetIMsgPara(int msgID) => mMessageHandleDic.TryGetValue(msgID, out var reg) ? reg.GetIMsgPara : null;

    public void ExecuteMessage(int msgID, IMsgPara msgpara)
    {
        if (!mMessageHandleDic.TryGetValue(msgID, out var reg))
        {
            Debuger.LogError("未注册的消息处理 消息ID ： " + msgID);
            return;
        }

        reg.ExcuteMessage(msgpara);
    }

    internal void RegisterMessage(int msgID, Func<IMsgPara> type, Action<IMsgPara> msgHandle)
    {
        // Add would throw on a second entry for the same ID, so a duplicate is logged and the
        // first handler stays.
        if (mMessageHandleDic.ContainsKey(msgID))
        {
            Debuger.LogError("注册消息失败，消息已经存在 msgID" + msgID);
            return;
        }

        mMessageHandleDic.Add(msgID, new RegMessage(msgID, type, msgHandle));
    }

    protected override void Update()
    {
        if (gameClient is null || broadcastClient is null)
        {
            return;
        }

        gameClient.ReceiveWaiting();
        broadcastClient.ReceiveWaiting();
        WatchLinks();
        if (TakeAnnouncement(ref IsHasNotifyConnectGameServerSuccess, IsConnectGameServerSuccess))
        {
            GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.CSTOLUA_ConnectServerSuccess);
        }

        if (TakeLogin())
        {
            Debuger.Log("--- 去登陆游戏服务器");
            gameClient.LoginMsg(m_LoginInfo.LoginName, m_LoginInfo.Password, m_LoginInfo.LoginType, m_LoginInfo.NickName, MyRecomendCode);
        }

        gameClient.OnUpdate();

        if (TakeAnnouncement(ref IsHasNotifyConnectBroadcastServerSuccess, IsConnectBroadcastServerSuccess))
        {
            GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.ConentBroadcastSuccess);
        }

        broadcastClient.OnUpdate();
    }

    private static bool TakeAnnouncement(ref bool announced, bool connected)
    {
        if (connected && !announced)
        {
            announced = true;
            return true;
        }

        return false;
    }

    private bool TakeLogin()
    {
        if (IsConnectGameServerSuccess && IsAllowLogin)
        {
            IsAllowLogin = false;
            return true;
        }

        return false;
    }

    private void OnLoginResponse(IMsgPara msgpara)
    {
        if (msgpara is not CRspOpenLoginMsgPara response)
        {
            return;
        }

        Debuger.Log("登录返回：" + response.m_sResultID + "  Uin " + response.m_unUin);
        if (response.m_sResultID == 0)
        {
            IsLoginSuccess = true;
            m_CurrentConnectTimes = 0;
            GameLinkSettled(true);
            gameClient!.HandleLoginMessage(response);
            broadcastClient!.SetBroadcastHead(response);
            GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.LOGIN_SUCCESS);
        }
        else
        {
            IsLoginSuccess = false;
            GameLinkSettled(false);
            GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.LOGIN_FAIL, [response.m_sResultID]);
        }
    }
}
