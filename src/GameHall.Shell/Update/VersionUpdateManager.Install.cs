using System.Collections;
using GameHall.Engine.Routines;
using GameHall.Shell.Common;
using GameHall.Shell.Core;

namespace GameHall.Shell.Update;

public partial class VersionUpdateManager
{
    // Games whose current pack job copies the packaged packs rather than the server's.
    private readonly HashSet<int> _packagedJob = [];

    /// <summary>First start: installs the packaged packs when they are not behind the server's; else calls back.</summary>
    public virtual void StartCheckLocalPackageVersion(Action? back, int gameID)
    {
        if (!AppConst.IsUseHotUpdate)
        {
            back?.Invoke();
            return;
        }

        if (m_LocalVersionInfo is not null && m_ServerVersionInfo is not null && m_LocalVersionInfo.HallVersion >= m_ServerVersionInfo.HallVersion)
        {
            m_CallBack = back;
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

        m_CallBack = back;
        if (m_ServerVersionInfo is null)
        {
            Debuger.LogError("Get server version info error");
            return;
        }

        if (File.Exists(StampPath(gameID)))
        {
            Debuger.Log("--- 读取本地版本文件信息,准备增量更新：gameID == " + gameID);
            var local = DecodeUpdateVersion(FileUtil.FileReadAllText(StampPath(gameID)), -1);
            if (local is not null)
            {
                AddDownloadResInfo_IncrementUpdate(gameID, local);
            }

            return;
        }

        Debuger.Log("--- 本地版本文件信息不存在,zip更新：gameID == " + gameID);
        AddDownloadResInfo_Zip(gameID, true, true);
    }

    /// <summary>Dialog "retry" after a pack job failed.</summary>
    public virtual void ReStartCheckServerPackageVersion(int gameID, bool isServerRes)
    {
        if (isServerRes)
        {
            StartCheckServerVersion(m_CallBack, gameID);
        }
        else
        {
            StartCheckLocalPackageVersion(m_CallBack, gameID);
        }
    }

    /// <summary>Dialog "retry" after an incremental job failed.</summary>
    public virtual void ReStartCheckServerVersion(int gameID) => StartCheckServerVersion(m_CallBack, gameID);

    /// <summary>
    /// Dialog "retry" after unpacking failed: the staged packs are unpacked again. A pack already
    /// unpacked before the failure was deleted from the staging folder while the tree is rebuilt
    /// from nothing, so a missing staged pack sends the retry through the pack job again.
    /// </summary>
    public virtual void ReStartExtractResPackage(int gameID)
    {
        if (m_resVersionDict.TryGetValue(gameID, out var record))
        {
            var staging = PathDefine.AssetBundleDownPath() + "/" + PathDefine.GetGameNamePath(gameID) + "/";
            var missing = !File.Exists(staging + ResourcePackName) || (HasPhonePack(gameID, record) && !File.Exists(staging + PhonePackName(gameID)));
            if (missing)
            {
                Debuger.Log("--- 解压重试: 暂存包不全, 重新下载  gameID == " + gameID);
                AddDownloadResInfo_Zip(gameID, !_packagedJob.Contains(gameID), true);
                return;
            }
        }

        StartExtractResPackage(gameID);
    }

    /// <summary>A job for the game's packs, queued at once or kept for the scripts (status 51).</summary>
    public void AddDownloadResInfo_Zip(int gameID, bool isServerRes, bool isDirectDownload)
    {
        var record = (isServerRes ? m_ServerVersionInfo : m_LocalVersionInfo) ?? new ResVersionInfo();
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
        job.SuccessFunc = OnSuccess_DownloadResInfo_Zip;
        job.FailFunc = OnFailed_DownloadResInfo_Zip;
        m_resVersionDict[gameID] = record;
        if (isServerRes)
        {
            _packagedJob.Remove(gameID);
        }
        else
        {
            _packagedJob.Add(gameID);
        }

        if (isDirectDownload)
        {
            DownloadManager!.AddDownloadResInfo(job);
        }
        else
        {
            m_DownloadResInfoDict[gameID] = job;
            CheckGameResCB(gameID, AppUpdateState.CheckGameRes_NeedUpdate);
        }
    }

    /// <summary>Start-up path of the incremental update: fetches the server list and queues the changed files.</summary>
    public void AddDownloadResInfo_IncrementUpdate(int gameID, ResVersionInfo local)
    {
        var server = m_ServerVersionInfo!;
        if (local.PhoneVersion < server.PhoneVersion || local.ResVersion < server.ResVersion)
        {
            LogIncrement(local, server);
            StartRoutine(IIncrementUpdate(gameID, true));
            return;
        }

        Debuger.Log("---  不需要增量更新，直接完成，下一步   gameID: " + gameID);
        m_CallBack?.Invoke();
    }

    private static void LogIncrement(ResVersionInfo local, ResVersionInfo server)
    {
        Debuger.Log("--- 准备增量更新 Phone_x 文件 ：" + local.PhoneVersion + " ---> " + server.PhoneVersion);
        Debuger.Log("--- 准备增量更新 resources 文件 : " + local.ResVersion + " ---> " + server.ResVersion);
    }

    // Start-up path (queue at once, network-wait events) or the scripts' path (prepare, status 51).
    private IEnumerator IIncrementUpdate(int gameID, bool startUpPath)
    {
        var server = m_ServerVersionInfo!;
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

        var request = TextRequest.Get(url, RequestTimeout);
        yield return request;
        if (!request.Succeeded)
        {
            if (!startUpPath)
            {
                Debuger.LogError("comparisonInfoURL failed: " + request.Error + "  responseCode = " + request.ResponseCode);
            }

            // A list too long to read is a content fault of the server, not a network one.
            OnFailed_DownloadResIncrementUpdate(gameID, true, (int)(request.IsTooLong ? AppUpdateState.COMPARISONINFO_CONTENT_ERROR : AppUpdateState.COMPARISONINFO_NETWORK_ERROR));
            yield break;
        }

        if (startUpPath)
        {
            Events.DispatchEvent(NotiConst.NetWork_Msg_Info_Close);
        }

        var serverList = request.Text.Length == 0 ? null : DecodeComparisonInfo(request.Text);
        if (serverList is null)
        {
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
        job.SuccessFunc = OnSuccess_DownloadResInfo_IncrementUpdate;
        job.FailFunc = OnFailed_DownloadResIncrementUpdate;
        m_resVersionDict[gameID] = server;
        if (startUpPath)
        {
            DownloadManager!.AddDownloadResInfo(job);
        }
        else
        {
            m_DownloadResInfoDict[gameID] = job;
            CheckGameResCB(gameID, AppUpdateState.CheckGameRes_NeedUpdate);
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

    /// <summary>Adds every server record whose path is new or whose MD5 differs; nothing is deleted.</summary>
    public static void CompareComparisonInfo(DownloadResInfo job, Dictionary<string, ABFileMD5Data> local, Dictionary<string, ABFileMD5Data> server)
    {
        foreach (var (path, record) in server)
        {
            if (!local.TryGetValue(path, out var mine) || mine.FileMd5 != record.FileMd5)
            {
                job.ResInfoDict[path] = record;
            }
        }
    }

    private void OnSuccess_DownloadResInfo_Zip(int gameID, bool isServerRes)
    {
        Debuger.Log("--- zip资源下载成功,去解压 gameID:  " + gameID + "   isServerRes: " + Flag(isServerRes));
        StartExtractResPackage(gameID);
    }

    private void OnFailed_DownloadResInfo_Zip(int gameID, bool isServerRes, int code)
    {
        Debuger.LogError("--- zip资源下载失败 gameID: " + gameID + "   isServerRes: " + Flag(isServerRes) + "    errorCode: " + code);
        Events.DispatchEvent(NotiConst.Down_Res_ServerPackage_Failed, [gameID, isServerRes, code]);
        CheckGameResCB(gameID, AppUpdateState.CheckGameRes_ZipDownloadFailed);
    }

    private void OnSuccess_DownloadResInfo_IncrementUpdate(int gameID, bool isServerRes)
    {
        Debuger.Log("--- 增量资源下载成功  gameID:  " + gameID + "   isServerRes: " + Flag(isServerRes));
        Debuger.Log("--- 处理增量更新完成: gameID == " + gameID);
        WriteComparisonInfo(gameID);
        WriteResversionInfo(gameID);
        StartRoutine(DelayNotiUpdateResAllComplete(gameID));
    }

    private void OnFailed_DownloadResIncrementUpdate(int gameID, bool isServerRes, int code)
    {
        Debuger.LogError("--- 处理增量更新失败: gameID == " + gameID + "  errorCode == " + code);
        m_ComparisonInfoDict.Remove(gameID);
        Events.DispatchEvent(NotiConst.Down_Res_IncrementRes_Failed, [gameID, code]);
        CheckGameResCB(gameID, AppUpdateState.CheckGameRes_IncrementUpdateFailed);
    }

    /// <summary>Hands the staged packs of the game to the extraction worker.</summary>
    public void StartExtractResPackage(int gameID)
    {
        if (!m_resVersionDict.TryGetValue(gameID, out var record))
        {
            Debuger.LogError("game version information error");
            return;
        }

        var job = new ExtractResInfo { GameID = gameID, ExtractState = AppUpdateState.NORMAL };
        if (HasPhonePack(gameID, record))
        {
            var phone = PhonePackName(gameID);
            job.FileInfoDict[phone] = new ExtractFileData { FileName = phone, FilePath = phone, Size = record.PhoneSize };
        }

        job.FileInfoDict[ResourcePackName] = new ExtractFileData { FileName = ResourcePackName, FilePath = ResourcePackName, Size = record.ResSize };
        job.SuccessFunc = OnSuccess_ExtractPackage;
        job.FailFunc = OnFailed_ExtractPackage;
        ThreadManager!.AddThreadEvent(new ThreadEvent { Key = NotiConst.UPDATE_EXTRACT, EvParams = [job] });
    }

    // Worker thread: only records the outcome.
    private void OnSuccess_ExtractPackage(int gameID)
    {
        Debuger.Log("--- zip 资源解压成功  gameID:  " + gameID);
        GameID_Extract = gameID;
        m_ExtractStae = AppUpdateState.EXTRACT_COMPLETE;
    }

    private void OnFailed_ExtractPackage(int gameID, int code)
    {
        Debuger.LogError("--- zip 资源解压失败 gameID: " + gameID + "    errorCode: " + code);
        GameID_Extract = gameID;
        m_ExtractStae = (AppUpdateState)code;
    }

    /// <summary>Once per frame: turns the worker's unpack outcome into events on the main thread.</summary>
    public void UpdateAppUpdateState()
    {
        var state = m_ExtractStae;
        if (state == AppUpdateState.EXTRACT_ERROR)
        {
            var gameID = GameID_Extract;
            m_ExtractStae = AppUpdateState.NORMAL;
            Debuger.Log("--- 主线程，本地资源解压失败: gameID: " + gameID);
            Events.DispatchEvent(NotiConst.Extract_LocalPackage_Failed, [gameID]);
            CheckGameResCB(gameID, AppUpdateState.CheckGameRes_ZipExtractFailed);
        }
        else if (state == AppUpdateState.EXTRACT_COMPLETE)
        {
            var gameID = GameID_Extract;
            m_ExtractStae = AppUpdateState.NORMAL;
            Debuger.Log("--- 主线程，zip 资源解压成功 gameID: " + gameID);
            WriteResversionInfo(gameID);
            StartRoutine(DelayNotiUpdateResAllComplete(gameID));
        }
    }

    /// <summary>0.1 s after an install: "UPDATE_RES_ALL_COMPLETE", then the continuation held at that moment.</summary>
    public IEnumerator DelayNotiUpdateResAllComplete(int gameID)
    {
        yield return new WaitForSeconds(0.1f);
        Debuger.Log("----- 通知资源全部更新完成 gameID: " + gameID);
        Events.DispatchEvent(NotiConst.UPDATE_RES_ALL_COMPLETE, [gameID]);
        m_CallBack?.Invoke();
    }

    private static bool HasPhonePack(int gameID, ResVersionInfo record) => gameID == 0 || record.PhoneSize != 0;
}
