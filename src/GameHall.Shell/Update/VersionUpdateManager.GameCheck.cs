using System.Collections;
using GameHall.Shell.Common;
using GameHall.Shell.Core;

namespace GameHall.Shell.Update;

public partial class VersionUpdateManager
{
    /// <summary>Scripts: decides what a game needs; ends with 50, 51 (a job is prepared) or a failure status.</summary>
    public void StartCheckGameResVersion(int gameID)
    {
        m_DownloadResInfoDict.Remove(gameID);
        m_CallBack = null;
        if (gameID == -1)
        {
            gameID = 0;
        }

        StartRoutine(ICheckGameResVersion(ServerVersionUrl(gameID), gameID));
    }

    /// <summary>Scripts: hands the prepared job to the download queue.</summary>
    public void StartDownloadGameRes(int gameID)
    {
        if (m_DownloadResInfoDict.Remove(gameID, out var job))
        {
            DownloadManager!.AddDownloadResInfo(job);
        }
    }

    /// <summary>Scripts: cancels the game's running job or skips its next queued one.</summary>
    public void StopDownloadSingleGameRes(int gameID) => DownloadManager!.StopDownloadRes(gameID);

    /// <summary>Scripts: the start-up checks for one game, then <paramref name="cb"/>.</summary>
    public void StartCheckSingleGameResVersion(int gameID, Action? cb)
    {
        m_SingleGameCallBack = cb;
        m_SingleGameID = gameID;
        StartGetServerVersionInfo(StartCheckSingleGameLocalPackageVersion, gameID);
    }

    private void StartCheckSingleGameLocalPackageVersion() => StartCheckLocalPackageVersion(StartCheckSingleGameServerVersion, m_SingleGameID);

    private void StartCheckSingleGameServerVersion() => StartCheckServerVersion(StartLoadEnterGame, m_SingleGameID);

    private void StartLoadEnterGame() => m_SingleGameCallBack?.Invoke();

    private IEnumerator ICheckGameResVersion(string versionURL, int gameID)
    {
        Debuger.Log("versionURL：" + versionURL);
        var request = SignedTextRequest.Get(versionURL, RequestTimeout);
        yield return request;
        if (!request.Succeeded)
        {
            Debuger.LogError("ICheckGameResVersion failed: " + request.Error + "  responseCode = " + request.ResponseCode);
            GetGameVersionFail(gameID);
            yield break;
        }

        if (request.Text.Length == 0)
        {
            GetGameVersionFail(gameID);
            yield break;
        }

        m_ServerVersionInfo = DecodeUpdateVersion(request.Text, gameID);
        if (m_ServerVersionInfo is null)
        {
            yield break;
        }

        if (File.Exists(StampPath(gameID)))
        {
            Debuger.Log("--- 读取本地版本文件信息,准备增量更新：gameID == " + gameID);
            var local = DecodeUpdateVersion(FileUtil.FileReadAllText(StampPath(gameID)), -1);
            if (local is null)
            {
                yield break;
            }

            if (local.PhoneVersion < m_ServerVersionInfo.PhoneVersion || local.ResVersion < m_ServerVersionInfo.ResVersion)
            {
                LogIncrement(local, m_ServerVersionInfo);
                yield return IAddDownloadGameResInfo_IncrementUpdate(gameID);
                yield break;
            }

            Debuger.Log("---  不需要增量更新，直接完成，下一步   gameID: " + gameID);
            CheckGameResCB(gameID, AppUpdateState.CheckGameRes_NoNeedUpdate);
            yield break;
        }

        Debuger.Log("--- 本地版本文件信息不存在,zip更新：gameID == " + gameID);
        AddDownloadResInfo_Zip(gameID, true, false);
    }

    private IEnumerator IAddDownloadGameResInfo_IncrementUpdate(int gameID) => IIncrementUpdate(gameID, false);

    private static void GetGameVersionFail(int gameID)
    {
        Debuger.LogError("下载游戏失败" + gameID);
        var installed = !AppConst.IsUseWebGL && File.Exists(StampPath(gameID));
        CheckGameResCB(gameID, installed ? AppUpdateState.CheckGameRes_NoNeedUpdate : AppUpdateState.CheckGameRes_LoadServerVersionFailed);
    }
}
