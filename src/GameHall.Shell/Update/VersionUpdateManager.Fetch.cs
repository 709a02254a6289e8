using System.Collections;
using System.Globalization;
using GameHall.Engine.Storage;
using GameHall.Shell.Core;

namespace GameHall.Shell.Update;

public partial class VersionUpdateManager
{
    /// <summary>Fetches the packaged and the server version files; calls <paramref name="cb"/> when the server file decoded.</summary>
    public virtual void StartGetServerVersionInfo(Action? cb, int gameID)
    {
        m_CallBack = cb;
        if (!AppConst.IsUseHotUpdate)
        {
            cb?.Invoke();
            return;
        }

        var bases = BaseList();
        m_CurrentIndex_ResDownload = StoredSettings.GetInt(AppConst.Key_CurrentIndex_ResDownload, 0);
        if (m_CurrentIndex_ResDownload < 0 || m_CurrentIndex_ResDownload >= bases.Count)
        {
            m_CurrentIndex_ResDownload = 0;
        }

        SelectBase(m_CurrentIndex_ResDownload);
        StartRoutine(GetLocalPackageVersion(gameID));
    }

    /// <summary>Dialog "retry": every server base again from the first.</summary>
    public virtual void ReGetServerVersionInfo(int gameID)
    {
        if (m_CurrentIndex_ResDownload >= BaseList().Count)
        {
            m_CurrentIndex_ResDownload = 0;
        }

        SelectBase(m_CurrentIndex_ResDownload);
        StartRoutine(GetServerVersionInfo(gameID));
    }

    /// <summary>Dialog "cancel" without a local copy: quits.</summary>
    public virtual void CancelGetServerVersionInfo1() => Engine.Application.Quit();

    /// <summary>Dialog "cancel" with a local copy: goes on with an all-default server record.</summary>
    public virtual void CancelGetServerVersionInfo2()
    {
        m_ServerVersionInfo = new ResVersionInfo();
        m_CallBack?.Invoke();
    }

    private IEnumerator GetLocalPackageVersion(int gameID)
    {
        if (gameID == -1)
        {
            gameID = 0;
        }

        if (File.Exists(StampPath(gameID)))
        {
            Debuger.Log("--- 本地存在资源  gameID == " + gameID);
            yield return GetServerVersionInfo(gameID);
            yield break;
        }

        Events.DispatchEvent(NotiConst.NetWork_Msg_Info_Open, [(int)AppUpdateState.NetWork_Msg_Get_Local_Version_Info]);
        var relative = PathDefine.GetRelativePathByGameID(gameID);
        var name = gameID == 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}/version_{1}.json", relative, AgentID)
            : string.Format(CultureInfo.InvariantCulture, "{0}/version.json", relative);
        var url = string.Empty;
        GetServicePath(name, true, u => url = u, null);
        var request = TextRequest.Get(url, RequestTimeout);
        yield return request;
        if (request.Succeeded)
        {
            Events.DispatchEvent(NotiConst.NetWork_Msg_Info_Close);
            if (request.Text.Length > 0)
            {
                Debuger.Log(gameID + " 获取本地版本 成功");
                m_LocalVersionInfo = DecodeUpdateVersion(request.Text, -1);
                if (m_LocalVersionInfo is null)
                {
                    yield break;
                }
            }
        }
        else
        {
            Debuger.Log(gameID + " 获取本地版本 失败");
        }

        yield return GetServerVersionInfo(gameID);
    }

    private IEnumerator GetServerVersionInfo(int gameID)
    {
        if (gameID == -1)
        {
            gameID = 0;
        }

        while (true)
        {
            var url = ServerVersionUrl(gameID);
            Events.DispatchEvent(NotiConst.NetWork_Msg_Info_Open, [(int)AppUpdateState.NetWork_Msg_Get_Server_Version_Info]);
            var request = SignedTextRequest.Get(url, RequestTimeout);
            yield return request;
            if (request.Succeeded)
            {
                Events.DispatchEvent(NotiConst.NetWork_Msg_Info_Close);
                if (request.Text.Length > 0)
                {
                    Debuger.Log("获取服务器版本成功:" + m_CurrentIndex_ResDownload);
                    StoredSettings.SetInt(AppConst.Key_CurrentIndex_ResDownload, m_CurrentIndex_ResDownload);
                    StoredSettings.Save();
                    m_ServerVersionInfo = DecodeUpdateVersion(request.Text, gameID);
                    if (m_ServerVersionInfo is not null)
                    {
                        m_CallBack?.Invoke();
                    }

                    yield break;
                }
            }
            else
            {
                Debuger.LogWarning("--- server version failed: " + url + " " + request.Error);
            }

            if (!GetHallVersionFail(gameID))
            {
                yield break;
            }
        }
    }

    // True when another base is left to try; otherwise the failure events are raised.
    private bool GetHallVersionFail(int gameID)
    {
        m_CurrentIndex_ResDownload++;
        if (m_CurrentIndex_ResDownload < BaseList().Count)
        {
            SelectBase(m_CurrentIndex_ResDownload);
            return true;
        }

        var hasLocal = !AppConst.IsUseWebGL && (File.Exists(StampPath(0)) || m_LocalVersionInfo is not null);
        Events.DispatchEvent(NotiConst.Load_ServerVersion_Failed, [gameID, hasLocal ? 2 : 1]);
        CheckGameResCB(gameID, hasLocal ? AppUpdateState.CheckGameRes_LoadServerVersionFailed2 : AppUpdateState.CheckGameRes_LoadServerVersionFailed);
        return false;
    }

    private List<string> BaseList() => ConfigInfoManager?.DownResUrlLists ?? [];

    private void SelectBase(int index)
    {
        var config = ConfigInfoManager;
        if (config is not null && index >= 0 && index < config.DownResUrlLists.Count)
        {
            config.DownResUrl = config.DownResUrlLists[index];
        }
    }
}
