using System.Collections;
using GameHall.Engine.Routines;
using GameHall.Shell.Common;
using GameHall.Shell.Core;

namespace GameHall.Shell.Update;

public partial class VersionUpdateManager
{
    /// <summary>First start: installs the packaged packs when they are not behind the server's; else calls back.</summary>
    public virtual void StartCheckLocalPackageVersion(Action? back, int gameID)
    {
        if (!AppConst.IsUseHotUpdate)
        {
            back?.Invoke();
            return;
        }

        var session = GetSession(gameID);
        if (session.LocalVersionInfo is not null && session.ServerVersionInfo is not null && session.LocalVersionInfo.HallVersion >= session.ServerVersionInfo.HallVersion)
        {
            session.CallBack = back;
            AddDownloadResInfo_Zip(gameID, false, true);
            return;
        }

        Debuger.Log("--- 本地存在资源, 或者安装包不包含资源，或者安装包资源版本 < 服务器资源版本  gameID == " + gameID);
        back?.Invoke();
    }

    /// <summary>Full install without a stamp, incremental update with an older stamp, else calls back.</summary>
    public virtual void StartCheckServerVersion(Action? back, int gameID)
    {
        if (!AppConst.IsUseHotUpdate)
        {
            back?.Invoke();
            return;
        }

        var session = GetSession(gameID);
        session.CallBack = back;
        if (session.ServerVersionInfo is null)
        {
            Debuger.LogError("Get server version info error");
            return;
        }

        if (ReadStamp(gameID) is { } local)
        {
            Debuger.Log("--- 读取本地版本文件信息,准备增量更新：gameID == " + gameID);
            AddDownloadResInfo_IncrementUpdate(gameID, local);
            return;
        }

        Debuger.Log("--- 本地版本文件信息不存在,zip更新：gameID == " + gameID);
        AddDownloadResInfo_Zip(gameID, true, true);
    }

    /// <summary>Dialog "retry" after a pack job failed.</summary>
    public virtual void ReStartCheckServerPackageVersion(int gameID, bool isServerRes)
    {
        var back = GetSession(gameID).CallBack;
        if (isServerRes)
        {
            StartCheckServerVersion(back, gameID);
        }
        else
        {
            StartCheckLocalPackageVersion(back, gameID);
        }
    }

    /// <summary>Dialog "retry" after an incremental job failed.</summary>
    public virtual void ReStartCheckServerVersion(int gameID) => StartCheckServerVersion(GetSession(gameID).CallBack, gameID);

    /// <summary>
    /// Dialog "retry" after unpacking failed: the staged packs are unpacked again. A pack already
    /// unpacked before the failure was deleted from the staging folder while the tree is rebuilt
    /// from nothing, so a missing staged pack sends the retry through the pack job again.
    /// </summary>
    public virtual void ReStartExtractResPackage(int gameID)
    {
        var session = GetSession(gameID);
        if (m_resVersionDict.TryGetValue(gameID, out var record))
        {
            var staging = PathDefine.AssetBundleDownPath() + "/" + PathDefine.GetGameNamePath(gameID) + "/";
            var missing = !File.Exists(staging + ResourcePackName) || (HasPhonePack(gameID, record) && !File.Exists(staging + PhonePackName(gameID)));
            if (missing)
            {
                Debuger.Log("--- 解压重试: 暂存包不全, 重新下载  gameID == " + gameID);
                AddDownloadResInfo_Zip(gameID, !session.IsPackagedJob, true);
                return;
            }
        }

        StartExtractResPackage(gameID);
    }

    /// <summary>A job for the game's packs, queued at once or kept for the scripts (status 51).</summary>
    public void AddDownloadResInfo_Zip(int gameID, bool isServerRes, bool isDirectDownload) =>
        PackJob(GetSession(gameID), gameID, isServerRes, isDirectDownload);

    /// <summary>Start-up path of the incremental update: fetches the server list and queues the changed files.</summary>
    public void AddDownloadResInfo_IncrementUpdate(int gameID, ResVersionInfo local)
    {
        var session = GetSession(gameID);
        var server = session.ServerVersionInfo!;
        if (local.PhoneVersion < server.PhoneVersion || local.ResVersion < server.ResVersion)
        {
            LogIncrement(local, server);
            session.Run(IIncrementUpdate(session, gameID, true));
            return;
        }

        Debuger.Log("---  不需要增量更新，直接完成，下一步   gameID: " + gameID);
        session.Stage = GameUpdateStage.Done;
        session.CallBack?.Invoke();
    }

    /// <summary>Hands the staged packs of the game to the extraction worker.</summary>
    public void StartExtractResPackage(int gameID)
    {
        var session = GetSession(gameID);
        session.Run(IUnpack(session, gameID));
    }

    /// <summary>Adds every server record whose path is new or whose MD5 differs; nothing is deleted.</summary>
    public static void CompareComparisonInfo(DownloadResInfo job, Dictionary<string, ABFileMD5Data> local, Dictionary<string, ABFileMD5Data> server)
    {
        // With local a=1, b=2, d=5 and server a=1, b=3, c=4, the job gets b and c. The path d,
        // known only locally, is never looked at.
        foreach (var (path, record) in server)
        {
            if (!local.TryGetValue(path, out var mine) || mine.FileMd5 != record.FileMd5)
            {
                job.ResInfoDict[path] = record;
            }
        }
    }

    /// <summary>Once per frame: hands every unpack outcome that arrived since the last frame to its game's session.</summary>
    public void UpdateAppUpdateState()
    {
        while (_extractOutcomes.TryDequeue(out var outcome))
        {
            var (job, state) = outcome;
            var gameID = job.GameID;
            var session = SessionOf(gameID);
            if (state == AppUpdateState.EXTRACT_ERROR)
            {
                Debuger.Log("--- 主线程，本地资源解压失败: gameID: " + gameID);
                session.Deliver(job, state);
                Events.DispatchEvent(NotiConst.Extract_LocalPackage_Failed, [gameID]);
                CheckGameResCB(gameID, AppUpdateState.CheckGameRes_ZipExtractFailed);
            }
            else if (state == AppUpdateState.EXTRACT_COMPLETE)
            {
                Debuger.Log("--- 主线程，zip 资源解压成功 gameID: " + gameID);
                if (!session.Deliver(job, state) && !session.IsRunning)
                {
                    // Its routine was replaced meanwhile: the unpacked tree still gets its stamp.
                    session.Run(IStampAndComplete(session, gameID));
                }
            }
        }
    }

    /// <summary>0.1 s after an install: "UPDATE_RES_ALL_COMPLETE", then the game's continuation held at that moment.</summary>
    public IEnumerator DelayNotiUpdateResAllComplete(int gameID)
    {
        yield return new WaitForSeconds(0.1f);
        Debuger.Log("----- 通知资源全部更新完成 gameID: " + gameID);
        Events.DispatchEvent(NotiConst.UPDATE_RES_ALL_COMPLETE, [gameID]);
        var session = SessionOf(gameID);
        session.Stage = GameUpdateStage.Done;
        session.CallBack?.Invoke();
    }

    private void PackJob(GameUpdateSession session, int gameID, bool isServerRes, bool isDirectDownload)
    {
        var record = (isServerRes ? session.ServerVersionInfo : session.LocalVersionInfo) ?? new ResVersionInfo();
        var job = new DownloadResInfo
        {
            GameID = gameID,
            HallVersion = record.HallVersion,
            IsServerRes = isServerRes,
            IsIncrementUpdate = false,
            UpdateState = AppUpdateState.NORMAL,
        };
        if (HasPhonePack(gameID, record))
        {
            var phone = PhonePackName(gameID);
            job.ResInfoDict[phone] = new ABFileMD5Data { SourceName = phone, SourcePath = phone, FileMd5 = record.PhoneMd5, Size = record.PhoneSize };
        }

        job.ResInfoDict[ResourcePackName] = new ABFileMD5Data { SourceName = ResourcePackName, SourcePath = ResourcePackName, FileMd5 = record.ResMd5, Size = record.ResSize };
        job.SuccessFunc = (id, server) =>
        {
            OnSuccess_DownloadResInfo_Zip(id, server);
            DeliverDownload(job, AppUpdateState.NORMAL);
        };
        job.FailFunc = (id, server, code) =>
        {
            // The routine ends first, so a retry asked from the failure dialog starts cleanly.
            DeliverDownload(job, (AppUpdateState)code);
            OnFailed_DownloadResInfo_Zip(id, server, code);
        };
        m_resVersionDict[gameID] = record;
        session.IsPackagedJob = !isServerRes;
        if (isDirectDownload)
        {
            session.Run(IRunJob(session, job));
        }
        else
        {
            Prepare(session, job);
        }
    }

    private void Prepare(GameUpdateSession session, DownloadResInfo job)
    {
        m_DownloadResInfoDict[job.GameID] = job;
        session.DownloadJob = job;
        session.Stage = GameUpdateStage.Prepared;
        CheckGameResCB(job.GameID, AppUpdateState.CheckGameRes_NeedUpdate);
    }

    // The download, then what its success leads to: unpacking for packs, the list and stamp for files.
    private IEnumerator IRunJob(GameUpdateSession session, DownloadResInfo job)
    {
        session.DownloadJob = job;
        session.Stage = GameUpdateStage.Download;
        session.Expect(job);
        DownloadManager!.AddDownloadResInfo(job);
        yield return GameUpdateSession.AwaitOutcome();
        if (session.LastOutcome != AppUpdateState.NORMAL)
        {
            session.Stage = GameUpdateStage.Failed;
            yield break;
        }

        yield return IAfterDownload(session, job);
    }

    private IEnumerator IAfterDownload(GameUpdateSession session, DownloadResInfo job)
    {
        if (!job.IsIncrementUpdate)
        {
            yield return IUnpack(session, job.GameID);
            yield break;
        }

        session.Stage = GameUpdateStage.Stamp;
        WriteComparisonInfo(job.GameID);
        WriteResversionInfo(job.GameID);
        yield return ICompletion(session, job.GameID);
    }

    private IEnumerator IUnpack(GameUpdateSession session, int gameID)
    {
        if (!m_resVersionDict.TryGetValue(gameID, out var record))
        {
            Debuger.LogError("game version information error");
            session.Stage = GameUpdateStage.Failed;
            yield break;
        }

        var job = new ExtractResInfo { GameID = gameID, ExtractState = AppUpdateState.NORMAL };
        if (HasPhonePack(gameID, record))
        {
            var phone = PhonePackName(gameID);
            job.FileInfoDict[phone] = new ExtractFileData { FileName = phone, FilePath = phone, Size = record.PhoneSize };
        }

        job.FileInfoDict[ResourcePackName] = new ExtractFileData { FileName = ResourcePackName, FilePath = ResourcePackName, Size = record.ResSize };
        job.SuccessFunc = id => OnSuccess_ExtractPackage(job, id);
        job.FailFunc = (id, code) => OnFailed_ExtractPackage(job, id, code);
        session.ExtractJob = job;
        session.Stage = GameUpdateStage.Unpack;
        session.Expect(job);
        ThreadManager!.AddThreadEvent(new ThreadEvent { Key = NotiConst.UPDATE_EXTRACT, EvParams = [job] });
        yield return GameUpdateSession.AwaitOutcome();
        if (session.LastOutcome != AppUpdateState.EXTRACT_COMPLETE)
        {
            session.Stage = GameUpdateStage.Failed;
            yield break;
        }

        yield return IStampAndComplete(session, gameID);
    }

    private IEnumerator IStampAndComplete(GameUpdateSession session, int gameID)
    {
        session.Stage = GameUpdateStage.Stamp;
        WriteResversionInfo(gameID);
        yield return ICompletion(session, gameID);
    }

    private IEnumerator ICompletion(GameUpdateSession session, int gameID)
    {
        session.Stage = GameUpdateStage.Completion;
        yield return DelayNotiUpdateResAllComplete(gameID);
    }

    // A job's outcome goes to the routine of its game that waits for it. A success nobody waits
    // for (the routine was replaced by a check meanwhile) still finishes its install.
    private void DeliverDownload(DownloadResInfo job, AppUpdateState outcome)
    {
        var session = SessionOf(job.GameID);
        if (!session.Deliver(job, outcome) && outcome == AppUpdateState.NORMAL && !session.IsRunning)
        {
            session.Run(IAfterDownload(session, job));
        }
    }

    private static void LogIncrement(ResVersionInfo local, ResVersionInfo server)
    {
        Debuger.Log("--- 准备增量更新 Phone_x 文件 ：" + local.PhoneVersion + " ---> " + server.PhoneVersion);
        Debuger.Log("--- 准备增量更新 resources 文件 : " + local.ResVersion + " ---> " + server.ResVersion);
    }

    // Start-up path (queue at once, network-wait events) or the scripts' path (prepare, status 51).
    private IEnumerator IIncrementUpdate(GameUpdateSession session, int gameID, bool startUpPath)
    {
        session.Stage = GameUpdateStage.ComparisonFetch;
        var server = session.ServerVersionInfo!;
        var localList = ReadLocalComparisonInfo(gameID);
        var url = string.Empty;
        GetServicePath(PathDefine.GetRelativePathByGameID(gameID) + "/version_" + server.HallVersion + "/" + ComparisonInfoCodec.FileName, false, u => url = u, null);
        if (startUpPath)
        {
            Events.DispatchEvent(NotiConst.NetWork_Msg_Info_Open, [(int)AppUpdateState.NetWork_Msg_Get_Comparison_Info]);
        }
        else
        {
            Debuger.Log("comparisonInfoURL：" + url);
        }

        var request = SignedTextRequest.Get(url, RequestTimeout);
        yield return request;
        if (!request.Succeeded)
        {
            if (!startUpPath)
            {
                Debuger.LogError("comparisonInfoURL failed: " + request.Error + "  responseCode = " + request.ResponseCode);
            }

            session.Stage = GameUpdateStage.Failed;
            // A list too long to read is a content fault of the server, not a network one.
            OnFailed_DownloadResIncrementUpdate(gameID, true, (int)(request.IsTooLong ? AppUpdateState.COMPARISONINFO_CONTENT_ERROR : AppUpdateState.COMPARISONINFO_NETWORK_ERROR));
            yield break;
        }

        if (startUpPath)
        {
            Events.DispatchEvent(NotiConst.NetWork_Msg_Info_Close);
        }

        var serverList = DecodeServerComparisonInfo(request);
        if (serverList is null)
        {
            session.Stage = GameUpdateStage.Failed;
            OnFailed_DownloadResIncrementUpdate(gameID, true, (int)AppUpdateState.COMPARISONINFO_CONTENT_ERROR);
            yield break;
        }

        m_ComparisonInfoDict[gameID] = request.Text;
        var job = new DownloadResInfo
        {
            GameID = gameID,
            HallVersion = server.HallVersion,
            IsServerRes = true,
            IsIncrementUpdate = true,
            UpdateState = AppUpdateState.NORMAL,
        };
        Debuger.Log("--- 开始比对更新");
        CompareComparisonInfo(job, localList, serverList);
        job.SuccessFunc = (id, isServer) =>
        {
            OnSuccess_DownloadResInfo_IncrementUpdate(id, isServer);
            DeliverDownload(job, AppUpdateState.NORMAL);
        };
        job.FailFunc = (id, isServer, code) =>
        {
            DeliverDownload(job, (AppUpdateState)code);
            OnFailed_DownloadResIncrementUpdate(id, isServer, code);
        };
        m_resVersionDict[gameID] = server;
        if (startUpPath)
        {
            yield return IRunJob(session, job);
        }
        else
        {
            Prepare(session, job);
        }
    }

    // A stamp without a readable local list: every file of the server's list counts as changed.
    private Dictionary<string, ABFileMD5Data> ReadLocalComparisonInfo(int gameID)
    {
        var path = LocalComparisonInfoPath(gameID);
        if (!File.Exists(path))
        {
            Debuger.LogWarning("--- 本地 ComparisonInfo 不存在, 全部比对: " + path);
            return [];
        }

        // A pack may carry its own list: one too long to read safely counts as none.
        if (new FileInfo(path).Length > UpdateLimits.MaxTextFileBytes)
        {
            Debuger.LogWarning("--- 本地 ComparisonInfo 过大, 全部比对: " + path);
            return [];
        }

        return DecodeComparisonInfo(FileUtil.FileReadAllText(path)) ?? [];
    }

    private void OnSuccess_DownloadResInfo_Zip(int gameID, bool isServerRes) =>
        Debuger.Log("--- zip资源下载成功,去解压 gameID:  " + gameID + "   isServerRes: " + Flag(isServerRes));

    private void OnFailed_DownloadResInfo_Zip(int gameID, bool isServerRes, int code)
    {
        Debuger.LogError("--- zip资源下载失败 gameID: " + gameID + "   isServerRes: " + Flag(isServerRes) + "    errorCode: " + code);
        // The event carries the source flag that ReStartCheckServerPackageVersion needs for a
        // retry. The status below is the scripts' signal for the same failure.
        Events.DispatchEvent(NotiConst.Down_Res_ServerPackage_Failed, [gameID, isServerRes, code]);
        CheckGameResCB(gameID, AppUpdateState.CheckGameRes_ZipDownloadFailed);
    }

    private void OnSuccess_DownloadResInfo_IncrementUpdate(int gameID, bool isServerRes)
    {
        Debuger.Log("--- 增量资源下载成功  gameID:  " + gameID + "   isServerRes: " + Flag(isServerRes));
        Debuger.Log("--- 处理增量更新完成: gameID == " + gameID);
    }

    private void OnFailed_DownloadResIncrementUpdate(int gameID, bool isServerRes, int code)
    {
        Debuger.LogError("--- 处理增量更新失败: gameID == " + gameID + "  errorCode == " + code);
        // Drops the list text so that it can't be written for files that never arrived. When the
        // list request itself failed there may be no entry, and Remove then does nothing.
        m_ComparisonInfoDict.Remove(gameID);
        Events.DispatchEvent(NotiConst.Down_Res_IncrementRes_Failed, [gameID, code]);
        CheckGameResCB(gameID, AppUpdateState.CheckGameRes_IncrementUpdateFailed);
    }

    // The worker hands the outcome to the main thread; it is recorded for this frame's hand-over.
    private void OnSuccess_ExtractPackage(ExtractResInfo job, int gameID)
    {
        Debuger.Log("--- zip 资源解压成功  gameID:  " + gameID);
        _extractOutcomes.Enqueue((job, AppUpdateState.EXTRACT_COMPLETE));
    }

    private void OnFailed_ExtractPackage(ExtractResInfo job, int gameID, int code)
    {
        Debuger.LogError("--- zip 资源解压失败 gameID: " + gameID + "    errorCode: " + code);
        _extractOutcomes.Enqueue((job, (AppUpdateState)code));
    }

    /// <summary>
    /// Game 0 has a phone pack even when its recorded size is 0; another game has one only with a
    /// non-zero size.
    /// </summary>
    private static bool HasPhonePack(int gameID, ResVersionInfo record) => gameID == 0 || record.PhoneSize != 0;
}
