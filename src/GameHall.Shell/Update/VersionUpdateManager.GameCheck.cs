/*
 * Lets scripts check, fetch, cancel and query the update of one game. A check fetches the server's
 * version record and compares it with the installed stamp, then either reports that nothing is
 * needed or leaves a job in a per-game dictionary, from which a separate download call takes it.
 * Stage, callback and version record live in the game's session, which the start-up chain in the
 * second half shares. That chain instead passes each next step as a callback and queues its jobs
 * at once.
 */
using System.Collections;
using GameHall.Shell.Core;

namespace GameHall.Shell.Update;

public partial class VersionUpdateManager
{
    /// <summary>Scripts: decides what a game needs; ends with 50, 51 (a job is prepared) or a failure status.</summary>
    public void StartCheckGameResVersion(int gameID)
    {
        m_DownloadResInfoDict.Remove(gameID);
        m_DownloadWebResInfoDict.Remove(gameID);
        // An ID of -1 is checked as game 0, so the session, the address and the reported status
        // all use 0.
        if (gameID == -1)
        {
            gameID = 0;
        }

        var session = GetSession(gameID);
        // Clears any continuation left by a start-up check; otherwise completing this update would
        // invoke it again. Scripts learn the result from the status alone.
        session.CallBack = null;
        session.Run(ICheckGameResVersion(session, ServerVersionUrl(gameID), gameID));
    }

    /// <summary>Scripts: hands the prepared job to the download queue.</summary>
    public void StartDownloadGameRes(int gameID)
    {
        if (AppConst.IsUseWebGL)
        {
            if (m_DownloadWebResInfoDict.Remove(gameID, out var webJob))
            {
                GetSession(gameID).Stage = GameUpdateStage.Download;
                WebDownloadManager?.AddDownloadWebResInfo(webJob);
            }

            return;
        }

        // Removing the job while reading it means a second call finds nothing and does not queue
        // it twice.
        if (m_DownloadResInfoDict.Remove(gameID, out var job))
        {
            var session = GetSession(gameID);
            session.Run(IRunJob(session, job));
        }
    }

    /// <summary>Scripts: cancels the game's running job or skips its next queued one.</summary>
    public void StopDownloadSingleGameRes(int gameID)
    {
        if (AppConst.IsUseWebGL)
        {
            WebDownloadManager?.StopDownloadRes(gameID);
            return;
        }

        DownloadManager!.StopDownloadRes(gameID);

        // The job ends without a callback, so its game's routine stops waiting for one.
        var session = GetSession(gameID);
        // Once the stage has moved on to unpacking or stamping, the routine no longer waits for
        // the download and is left to finish.
        if (session.Stage == GameUpdateStage.Download)
        {
            session.Stop(GameUpdateStage.Cancelled);
        }
    }

    /// <summary>Scripts: whether the game has an installed copy (a readable version stamp).</summary>
    public bool IsGameInstalled(int gameID) => ReadStamp(gameID) is not null;

    /// <summary>Scripts: the job the last check of the game prepared (files and bytes to fetch), or null when none waits.</summary>
    public GameDownloadInfo? GetPreparedGameRes(int gameID)
    {
        if (!m_DownloadResInfoDict.TryGetValue(gameID, out var job))
        {
            return null;
        }

        var files = 0;
        long bytes = 0;
        foreach (var file in job.ResInfoDict.Values)
        {
            files++;
            // A negative size counts as zero but its file is still counted: sizes 100, -1 and 50
            // give 3 files and 150 bytes.
            bytes += Math.Max(0, file.Size);
        }

        return new GameDownloadInfo(gameID, job.IsIncrementUpdate, 0, files, 0, bytes);
    }

    /// <summary>Scripts: the game's running download (files and bytes done), or null while it is not downloading.</summary>
    public GameDownloadInfo? GetDownloadProgress(int gameID) => DownloadManager?.GetRunningInfo(gameID);

    /// <summary>Scripts: the start-up checks for one game, then <paramref name="cb"/>.</summary>
    public void StartCheckSingleGameResVersion(int gameID, Action? cb)
    {
        var session = GetSession(gameID);
        // Kept apart from CallBack, which each step of the chain overwrites with its own
        // continuation.
        session.SingleGameCallBack = cb;
        _latestSingleGame = session;
        // WebGL goes straight to the server check; other platforms first try to install the
        // packaged packs.
        StartGetServerVersionInfo(AppConst.IsUseWebGL ? () => StartCheckSingleGameServerVersion(gameID) : () => StartCheckSingleGameLocalPackageVersion(gameID), gameID);
    }

    /// <summary>
    /// After a packaged install the server check reads the newly written stamp, so packs older than
    /// the server's still get an incremental update.
    /// </summary>
    private void StartCheckSingleGameLocalPackageVersion(int gameID) => StartCheckLocalPackageVersion(() => StartCheckSingleGameServerVersion(gameID), gameID);

    private void StartCheckSingleGameServerVersion(int gameID) => StartCheckServerVersion(() => StartLoadEnterGame(gameID), gameID);

    private void StartLoadEnterGame(int gameID) => SessionOf(gameID).SingleGameCallBack?.Invoke();

    private IEnumerator ICheckGameResVersion(GameUpdateSession session, string versionURL, int gameID)
    {
        session.Stage = GameUpdateStage.ServerVersionFetch;
        Debuger.Log("versionURL：" + versionURL);
        var request = SignedTextRequest.Get(versionURL, RequestTimeout);
        yield return request;
        if (!request.Succeeded)
        {
            Debuger.LogError("ICheckGameResVersion failed: " + request.Error + "  responseCode = " + request.ResponseCode);
            session.Stage = GameUpdateStage.Failed;
            GetGameVersionFail(gameID);
            yield break;
        }

        // An empty body counts as a failed fetch even though the request succeeded.
        if (request.Text.Length == 0)
        {
            session.Stage = GameUpdateStage.Failed;
            GetGameVersionFail(gameID);
            yield break;
        }

        session.ServerVersionInfo = DecodeServerVersion(request, gameID);
        if (session.ServerVersionInfo is null)
        {
            session.Stage = GameUpdateStage.Failed;
            yield break;
        }

        if (AppConst.IsUseWebGL)
        {
            session.Stage = GameUpdateStage.VersionReady;
            // The page's cache decides here instead of a stamp; with no callback and no direct
            // download, the answer comes back as a status.
            StartCheckWebGLServerVersion(null, gameID, false);
            yield break;
        }

        if (ReadStamp(gameID) is { } local)
        {
            Debuger.Log("--- 读取本地版本文件信息,准备增量更新：gameID == " + gameID);
            // One older part is enough: local phone 3, resources 7 against server 3 and 8 updates,
            // while local 4 and 8 does not.
            if (local.PhoneVersion < session.ServerVersionInfo.PhoneVersion || local.ResVersion < session.ServerVersionInfo.ResVersion)
            {
                LogIncrement(local, session.ServerVersionInfo);
                yield return IAddDownloadGameResInfo_IncrementUpdate(session, gameID);
                yield break;
            }

            Debuger.Log("---  不需要增量更新，直接完成，下一步   gameID: " + gameID);
            session.Stage = GameUpdateStage.Done;
            CheckGameResCB(gameID, AppUpdateState.CheckGameRes_NoNeedUpdate);
            yield break;
        }

        Debuger.Log("--- 本地版本文件信息不存在,zip更新：gameID == " + gameID);
        // Built from the server's record and held until StartDownloadGameRes asks for it.
        PackJob(session, gameID, true, false);
    }

    private IEnumerator IAddDownloadGameResInfo_IncrementUpdate(GameUpdateSession session, int gameID) => IIncrementUpdate(session, gameID, false);

    private static void GetGameVersionFail(int gameID)
    {
        Debuger.LogError("下载游戏失败" + gameID);
        // An installed game is reported as needing no update, so a failed version fetch does not
        // block it; WebGL reads no stamp and reports the failure.
        var installed = !AppConst.IsUseWebGL && ReadStamp(gameID) is not null;
        CheckGameResCB(gameID, installed ? AppUpdateState.CheckGameRes_NoNeedUpdate : AppUpdateState.CheckGameRes_LoadServerVersionFailed);
    }
}
