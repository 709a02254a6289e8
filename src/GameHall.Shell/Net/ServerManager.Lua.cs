using GameHall.Engine.Storage;
using GameHall.Shell.Core;

namespace GameHall.Shell.Net;

public partial class ServerManager
{
    public void BeginLogin(int type, string? account, string? password, string? nickName)
    {
        m_LoginInfo.Init(account, password, (E_ACCOUNT_TYPE)type, nickName);
        HasLoginInfo = true;
        ConnectGameServer();
    }

    /// <summary>Whether BeginLogin gave the login data that the automatic login request sends.</summary>
    public bool HasLoginInfo { get; private set; }

    /// <summary>
    /// Connects the game server: the remembered one first, the next one after an attempt that did
    /// not end in a login. Without login data from BeginLogin no login request is sent.
    /// </summary>
    public void ConnectGameServer()
    {
        var list = NetConfig.Config?.GameServerInfoList;
        if (list is null || list.Count == 0)
        {
            Debuger.LogError("服务器地址列表错误");
            return;
        }

        if (m_CurrentConnectTimes >= m_ChangeConnectTimes)
        {
            m_CurrentConnectTimes = 0;
            m_CurrentIndex_GameServer = (m_CurrentIndex_GameServer + 1) % list.Count;
            StoredSettings.SetInt(AppConst.Key_CurrentIndex_GameServer, m_CurrentIndex_GameServer);
        }

        m_CurrentConnectTimes += 1;
        gameClient!.DisConnent();
        Debuger.Log("--- 连接服务器 " + m_CurrentIndex_GameServer);
        GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.CSTOLUA_ConnectingServer);
        IsConnectGameServerSuccess = false;
        IsAllowLogin = HasLoginInfo;

        IsLoginSuccess = false;
        // An index left from an earlier, longer list starts again at 0; the stored value stays until the next move.
        if (m_CurrentIndex_GameServer < 0 || m_CurrentIndex_GameServer >= list.Count)
        {
            m_CurrentIndex_GameServer = 0;
        }

        var info = list[m_CurrentIndex_GameServer];
        NetConfig.Config!.GameServerInfo = info;
        GameConnectStarted();
        gameClient.Connect(info);
    }

    public void DisConnectGameServer()
    {
        GameLinkStopped();
        gameClient?.DisConnent();
    }

    public bool IsConnectGameServer() => gameClient?.socket.IsConnect() ?? false;

    public void SetGameServerCloseFlag() => gameClient?.SetCloseFlag();

    public void LoginSuccess()
    {
        IsLoginSuccess = true;
        m_CurrentConnectTimes = 0;
    }

    public void LoginFail() => IsLoginSuccess = false;

    public void ConnectBroadcastServer()
    {
        var list = NetConfig.Config?.BroadcastServerInfoList;
        if (list is null || list.Count == 0)
        {
            Debuger.LogError("广播服务器地址列表错误");
            return;
        }

        if (m_CurrentConnectTimes_Broadcast >= m_ChangeConnectTimes_Broadcast)
        {
            m_CurrentConnectTimes_Broadcast = 0;
            m_CurrentIndex_BroadcastServer = (m_CurrentIndex_BroadcastServer + 1) % list.Count;
            StoredSettings.SetInt(AppConst.Key_CurrentIndex_BroadcastServer, m_CurrentIndex_BroadcastServer);
        }

        m_CurrentConnectTimes_Broadcast += 1;
        broadcastClient!.DisConnent();
        Debuger.Log("--- 连接广播服务器 " + m_CurrentIndex_BroadcastServer);
        GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.ConnectingBroadcast);
        IsConnectBroadcastServerSuccess = false;

        // An index left from an earlier, longer list starts again at 0; the stored value stays until the next move.
        if (m_CurrentIndex_BroadcastServer < 0 || m_CurrentIndex_BroadcastServer >= list.Count)
        {
            m_CurrentIndex_BroadcastServer = 0;
        }

        var info = list[m_CurrentIndex_BroadcastServer];
        NetConfig.Config!.BroadcastServerInfo = info;
        BroadcastConnectStarted();
        broadcastClient.Connect(info);
    }

    public void DisConnectBroadcastServer()
    {
        BroadcastLinkStopped();
        broadcastClient?.DisConnent();
    }

    public bool IsConnectBroadcastServer() => broadcastClient?.socket.IsConnect() ?? false;

    public void SetBroadcastServerCloseFlag() => broadcastClient?.SetCloseFlag();

    public void BeginLoginBroadcast(byte[]? SendBuf, int iSendLength, int msgID, ushort m_bDstFE, ushort msgType) =>
        broadcastClient?.LoginBroadcastMsg(SendBuf, iSendLength, msgID, m_bDstFE, msgType);

    public void LoginBroadcastSuccess()
    {
        m_CurrentConnectTimes_Broadcast = 0;
        _broadcastDelay = 0;
    }
}
