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
        var session = GetSession(gameID);
        session.CallBack = cb;
        if (!AppConst.IsUseHotUpdate)
        {
            cb?.Invoke();
            return;
        }

        var bases = BaseList();
        var index = StoredSettings.GetInt(AppConst.Key_CurrentIndex_ResDownload, 0);
        if (index < 0 || index >= bases.Count)
        {
            index = 0;
        }

        session.CurrentIndex_ResDownload = index;
        SelectBase(index);
        session.Run(GetLocalPackageVersion(session, gameID));
    }

    /// <summary>Dialog "retry": every server base again from the first.</summary>
    public virtual void ReGetServerVersionInfo(int gameID)
    {
        var session = GetSession(gameID);
        if (session.CurrentIndex_ResDownload >= BaseList().Count)
        {
            session.CurrentIndex_ResDownload = 0;
        }

        SelectBase(session.CurrentIndex_ResDownload);
        session.Run(GetServerVersionInfo(session, gameID));
    }

    /// <summary>Dialog "cancel" without a local copy: quits.</summary>
    public virtual void CancelGetServerVersionInfo1() => Engine.Application.Quit();

    /// <summary>Dialog "cancel" with a local copy: the game whose dialog it is goes on with an all-default server record.</summary>
    public virtual void CancelGetServerVersionInfo2()
    {
        var session = _versionDialog is { Stage: GameUpdateStage.VersionDialog } waiting ? waiting : LatestOrHall();
        _latest = session;
        session.ServerVersionInfo = new ResVersionInfo();
        session.Stage = GameUpdateStage.VersionReady;
        session.CallBack?.Invoke();
    }

    /// <summary>
    /// The one place where a fetched server version file is decoded; a game ID other than -1 records
    /// its pack folder number. Null when the request brought nothing or the text did not decode
    /// (the decode failure was announced).
    /// </summary>
    internal ResVersionInfo? DecodeServerVersion(SignedTextRequest request, int gameID) => DecodeUpdateVersion(request.Text, gameID);

    private IEnumerator GetLocalPackageVersion(GameUpdateSession session, int gameID)
    {
        if (gameID == -1)
        {
            gameID = 0;
        }

        if (ReadStamp(gameID) is not null)
        {
            Debuger.Log("--- 本地存在资源  gameID == " + gameID);
            yield return GetServerVersionInfo(session, gameID);
            yield break;
        }

        session.Stage = GameUpdateStage.LocalVersionFetch;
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
                session.LocalVersionInfo = DecodeUpdateVersion(request.Text, -1);
                if (session.LocalVersionInfo is null)
                {
                    session.Stage = GameUpdateStage.Failed;
                    yield break;
                }
            }
        }
        else
        {
            Debuger.Log(gameID + " 获取本地版本 失败");
        }

        yield return GetServerVersionInfo(session, gameID);
    }

    private IEnumerator GetServerVersionInfo(GameUpdateSession session, int gameID)
    {
        if (gameID == -1)
        {
            gameID = 0;
        }

        while (true)
        {
            session.Stage = GameUpdateStage.ServerVersionFetch;

            // The base is this session's: another game's rotation may have moved the shared one.
            SelectBase(session.CurrentIndex_ResDownload);
            var url = ServerVersionUrl(gameID);
            Events.DispatchEvent(NotiConst.NetWork_Msg_Info_Open, [(int)AppUpdateState.NetWork_Msg_Get_Server_Version_Info]);
            var request = SignedTextRequest.Get(url, RequestTimeout);
            yield return request;
            if (request.Succeeded)
            {
                Events.DispatchEvent(NotiConst.NetWork_Msg_Info_Close);
                if (request.Text.Length > 0)
                {
                    Debuger.Log("获取服务器版本成功:" + session.CurrentIndex_ResDownload);
                    StoredSettings.SetInt(AppConst.Key_CurrentIndex_ResDownload, session.CurrentIndex_ResDownload);
                    StoredSettings.Save();
                    session.ServerVersionInfo = DecodeServerVersion(request, gameID);
                    if (session.ServerVersionInfo is null)
                    {
                        session.Stage = GameUpdateStage.Failed;
                        yield break;
                    }

                    session.Stage = GameUpdateStage.VersionReady;
                    session.CallBack?.Invoke();
                    yield break;
                }
            }
            else
            {
                Debuger.LogWarning("--- server version failed: " + url + " " + request.Error);
            }

            if (!GetHallVersionFail(session, gameID))
            {
                yield break;
            }
        }
    }

    // True when another base is left to try; otherwise the failure events are raised.
    private bool GetHallVersionFail(GameUpdateSession session, int gameID)
    {
        session.CurrentIndex_ResDownload++;
        if (session.CurrentIndex_ResDownload < BaseList().Count)
        {
            SelectBase(session.CurrentIndex_ResDownload);
            return true;
        }

        var hasLocal = !AppConst.IsUseWebGL && (ReadStamp(0) is not null || session.LocalVersionInfo is not null);
        session.Stage = GameUpdateStage.VersionDialog;
        _versionDialog = session;
        Events.DispatchEvent(NotiConst.Load_ServerVersion_Failed, [gameID, hasLocal ? 2 : 1]);
        CheckGameResCB(gameID, hasLocal ? AppUpdateState.CheckGameRes_LoadServerVersionFailed2 : AppUpdateState.CheckGameRes_LoadServerVersionFailed);
        return false;
    }

    /// <summary>
    /// Without a config manager the list is empty: SelectBase changes nothing, and one failed
    /// request ends the round.
    /// </summary>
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
