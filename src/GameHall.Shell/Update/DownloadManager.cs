/*
 * Works a queue of download jobs, one at a time, each a set of file records with a path, a size
 * and an MD5 digest. A job is first checked against the disk, then its outstanding files are
 * requested in batches, and the last verified file completes it and pulls the next job from the
 * queue. Counters, totals and the two dictionaries belong to the running job alone and are reset
 * when a job begins. Downloader callbacks and pool-thread digests may arrive after a job was
 * cancelled or failed, so the steps that receive them first ask IsRunning and drop what is stale.
 */
using GameHall.Engine;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using myWebDownLoad;

namespace GameHall.Shell.Update;

/// <summary>
/// Runs download jobs one after another: verifies what is on disk, downloads the rest in batches
/// of five through the resumable downloader, verifies each file by MD5, reports size-weighted
/// progress and calls the job's success or failure callback. Hashing of large files runs on a
/// pool thread and the job goes on in the frame the digest is ready, so frames stay short.
/// </summary>
public partial class DownloadManager : Manager
{
    /// <summary>Files up to this size are hashed at once on the main thread; larger ones on a pool thread.</summary>
    public static long SyncHashLimit
    {
        get => ShellContext.Current.SyncHashLimit;
        set => ShellContext.Current.SyncHashLimit = value;
    }

    public readonly Queue<DownloadResInfo> m_AllDownloadResInfo = new();

    /// <summary>
    /// Game IDs whose next dequeued job is to be skipped. One entry is used up by one job, so an ID
    /// listed twice skips two jobs.
    /// </summary>
    public readonly List<int> m_CancelDownLoadGameIDList = [];

    /// <summary>
    /// Keeps pointing at the last job after the queue has run empty, so it means "running" only
    /// together with m_IsStartDownloadResInfo.
    /// </summary>
    public DownloadResInfo? m_DownloadResInfo;

    public bool m_IsStartDownloadResInfo;

    /// <summary>
    /// Bytes the running job has to fetch: the recorded sizes of its files less those already valid
    /// on disk. Files of 10, 20 and 30 bytes with the second one valid give 60 - 20 = 40.
    /// </summary>
    public long totalProgress;

    public long currentProgress;

    /// <summary>
    /// Bytes counted so far per download URL. Entries of earlier batches stay until the job ends,
    /// which makes their sum the progress of the whole job.
    /// </summary>
    public readonly Dictionary<string, long> currentProgressDict = new(StringComparer.Ordinal);

    /// <summary>
    /// Leads from the URL in a downloader callback back to the file record; a URL not found here is
    /// ignored.
    /// </summary>
    public readonly Dictionary<string, ABFileMD5Data> allResSizeDict = new(StringComparer.Ordinal);

    public int BranchDownloadCount = 5;

    /// <summary>
    /// Files of the current batch that passed their MD5 check, not files started.
    /// </summary>
    public int NowBranchDownloadCount;

    private int _verifiedCount;
    private int _toDownloadCount;

    /// <summary>The running job of the game with files and bytes done so far, or null when another game's job (or none) runs.</summary>
    public GameDownloadInfo? GetRunningInfo(int gameID)
    {
        var job = m_DownloadResInfo;
        if (job is null || job.GameID != gameID || !m_IsStartDownloadResInfo)
        {
            return null;
        }

        return new GameDownloadInfo(gameID, job.IsIncrementUpdate, _verifiedCount, _toDownloadCount, Math.Min(currentProgress, totalProgress), Math.Max(0, totalProgress));
    }

    public override void StartUp(Action? cb)
    {
    }

    public override void ShutDown(Action? cb)
    {
    }

    /// <summary>Appends a job; starts working the queue when it is idle.</summary>
    public void AddDownloadResInfo(DownloadResInfo resInfo)
    {
        ArgumentNullException.ThrowIfNull(resInfo);
        m_AllDownloadResInfo.Enqueue(resInfo);
        if (!m_IsStartDownloadResInfo)
        {
            // Set before the queue is worked, because a job whose check runs synchronously is
            // already tested by IsRunning, which needs this flag.
            m_IsStartDownloadResInfo = true;
            ExecuteNextDownloadResInfo();
        }
    }

    /// <summary>Cancels the running job of the game, or marks its next queued job to be skipped.</summary>
    public void StopDownloadRes(int gameID)
    {
        var job = m_DownloadResInfo;
        if (job is null || job.GameID != gameID)
        {
            m_CancelDownLoadGameIDList.Add(gameID);
            return;
        }

        // A job of this game that already ended leaves nothing to cancel.
        if (IsRunning(job))
        {
            // The state changes before the transfers are stopped, so any report they still deliver
            // fails the IsRunning test. A job cancelled here gets neither its success nor its
            // failure callback.
            job.UpdateState = AppUpdateState.CANCEL_DOWNLOAD;
            DownLoadFile.Instance.StopDownLoad(gameID);
            ExecuteNextDownloadResInfo();
        }
    }

    private void ExecuteNextDownloadResInfo()
    {
        while (m_AllDownloadResInfo.Count > 0)
        {
            var job = m_AllDownloadResInfo.Dequeue();
            m_DownloadResInfo = job;
            if (m_CancelDownLoadGameIDList.Remove(job.GameID))
            {
                continue;
            }

            BeginDownloadResInfo(job);
            return;
        }

        Debuger.Log("--- 当前队列不存在要下载的资源");
        m_IsStartDownloadResInfo = false;
    }

    private void BeginDownloadResInfo(DownloadResInfo job)
    {
        Debuger.Log("--- 开始下载资源： GameID == " + job.GameID + "   HallVersion == " + job.HallVersion
            + "   IsServerRes == " + Flag(job.IsServerRes) + "   IsIncrementUpdate == " + Flag(job.IsIncrementUpdate));
        // IsRunning demands NORMAL, so this has to come before any step of the check.
        job.UpdateState = AppUpdateState.NORMAL;
        currentProgressDict.Clear();
        allResSizeDict.Clear();
        totalProgress = 0;
        _verifiedCount = 0;
        _toDownloadCount = 0;

        var folder = TargetFolder(job);
        // Files are only collected here; hashing and deleting wait until every path of the job has
        // resolved inside its folder.
        var present = new List<(ABFileMD5Data File, string Path)>();
        foreach (var file in job.ResInfoDict.Values)
        {
            totalProgress += file.Size;
            file.IsNeedUpdate = true;
            if (!GamePath.TryResolve(folder, file.SourcePath, out var path) || file.Size < 0)
            {
                // Nothing of a job that names a file outside its folder is touched.
                Debuger.LogError("--- 下载路径不安全: " + file);
                job.UpdateState = AppUpdateState.NETWORK_ERROR;
                HandleDownLoadResInfoFailed(job);
                return;
            }

            if (File.Exists(path))
            {
                present.Add((file, path));
            }
        }

        // The recorded sizes are added up, since all present files are hashed in one go: with a
        // limit of 100, three files of 40 make 120 and go to the pool thread.
        var presentBytes = present.Sum(p => p.File.Size);
        if (presentBytes <= SyncHashLimit)
        {
            FinishPreCheck(job, present, present.Select(p => FileUtil.GetMD5FromFile(p.Path)).ToArray());
            return;
        }

        HashAway(() => present.Select(p => FileUtil.GetMD5FromFile(p.Path)).ToArray(), digests => FinishPreCheck(job, present, digests));
    }

    private void FinishPreCheck(DownloadResInfo job, List<(ABFileMD5Data File, string Path)> present, string[] digests)
    {
        // The job may have been cancelled while its files were hashed; nothing may be deleted for
        // it then.
        if (!IsRunning(job))
        {
            return;
        }

        for (var i = 0; i < present.Count; i++)
        {
            // The digests were produced in the order of the list, so the same index belongs to the
            // same file.
            var (file, path) = present[i];
            if (digests[i] == file.FileMd5)
            {
                totalProgress -= file.Size;
                file.IsNeedUpdate = false;
            }
            else
            {
                Debuger.Log("--- 下载前校验 MD5 不一样删除重新下载\n" + path + " --->  " + digests[i] + " : " + file.FileMd5);
                File.Delete(path);
            }
        }

        _toDownloadCount = job.ResInfoDict.Values.Count(f => f.IsNeedUpdate);

        // Counted by files, not bytes: an outstanding empty file is still fetched.
        if (_toDownloadCount == 0)
        {
            Debuger.Log("---  没有发现需要下载资源,可以直接下载完成");
            OnComplete_DownloadResInfo(job);
            return;
        }

        GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.DOWNLOAD_RES, [job.GameID, job.IsIncrementUpdate]);
        BranchDownloadResInfo(job);
    }

    /// <summary>
    /// Starts up to BranchDownloadCount files not yet requested. With 12 files and a batch of 5 it
    /// runs three times, for 5, 5 and 2 files; OnFileVerified calls it again when a batch is fully
    /// verified.
    /// </summary>
    private void BranchDownloadResInfo(DownloadResInfo job)
    {
        NowBranchDownloadCount = 0;
        var started = 0;
        var folder = TargetFolder(job);
        var relative = PathDefine.GetRelativePathByGameID(job.GameID);
        foreach (var file in job.ResInfoDict.Values.ToArray())
        {
            // The state can change while the loop is starting transfers; a failed or cancelled job
            // must not start more.
            if (job.UpdateState is AppUpdateState.MD5_EOORR or AppUpdateState.NETWORK_ERROR or AppUpdateState.CANCEL_DOWNLOAD)
            {
                break;
            }

            if (!file.IsNeedUpdate)
            {
                continue;
            }

            var resourceName = job.IsServerRes
                ? relative + "/version_" + job.HallVersion + "/" + file.SourcePath
                : relative + "/" + file.SourcePath;
            var downPath = string.Empty;
            // The URL is read right after this call, so the callback has to run before ServicePath
            // returns.
            ServicePath(resourceName, !job.IsServerRes, url => downPath = url);
            var savePath = folder;
            if (job.IsIncrementUpdate)
            {
                // An incremental file goes into its own subfolder below the target. Its path
                // already passed TryResolve in BeginDownloadResInfo.
                savePath = Path.GetDirectoryName(GamePath.Resolve(folder, file.SourcePath))!;
            }

            Debuger.Log("--- downPath == " + downPath);
            Debuger.Log("--- savePath == " + savePath);
            // Both entries are made before the request, so that the first report, however early,
            // finds its file.
            currentProgressDict[downPath] = 0;
            allResSizeDict[downPath] = file;
            // From here on the flag means "still to be requested"; clearing it keeps the next
            // batch from fetching the file again.
            file.IsNeedUpdate = false;
            DownLoadFile.Instance.DownLoadResOfSize(job.GameID, downPath, savePath, file.Size, OnSuccess_DownloadResInfo, OnFailed_DownloadResInfo);
            started++;
            if (started == BranchDownloadCount)
            {
                Debuger.Log("--- 达到最大下载个数，跳出循环");
                break;
            }
        }
    }

    /// <summary>Progress of one file of the running job; exactly 1.0 once, when the file is in place.</summary>
    public void OnSuccess_DownloadResInfo(float progress, string downPath)
    {
        var job = m_DownloadResInfo;
        if (job is null || !IsRunning(job) || !allResSizeDict.TryGetValue(downPath, out var file))
        {
            return;
        }

        if (progress < 1f)
        {
            // Multiplied as double because a float holds whole numbers exactly only up to
            // 16,777,216. A file of 1000 bytes at 0.25 counts 250.
            currentProgressDict[downPath] = (long)(file.Size * (double)progress);
            ReportProgress(job);
            return;
        }

        Debuger.Log("---   下载完成: " + downPath);
        var path = GamePath.Resolve(TargetFolder(job), file.SourcePath);
        if (file.Size <= SyncHashLimit)
        {
            OnFileVerified(job, file, downPath, FileUtil.GetMD5FromFile(path));
        }
        else
        {
            HashAway(() => FileUtil.GetMD5FromFile(path), md5 => OnFileVerified(job, file, downPath, md5));
        }
    }

    /// <summary>A file of the running job failed to download.</summary>
    public void OnFailed_DownloadResInfo(string downPath)
    {
        var job = m_DownloadResInfo;
        if (job is null || !IsRunning(job) || !allResSizeDict.ContainsKey(downPath))
        {
            return;
        }

        Debuger.Log("---  文件下载失败:" + downPath);
        // Once the state has left NORMAL, failures of the job's other files are ignored, so the
        // failure callback runs once.
        job.UpdateState = AppUpdateState.NETWORK_ERROR;
        HandleDownLoadResInfoFailed(job);
    }

    private void OnFileVerified(DownloadResInfo job, ABFileMD5Data file, string downPath, string md5)
    {
        if (!IsRunning(job))
        {
            return;
        }

        currentProgressDict[downPath] = file.Size;
        if (md5 != file.FileMd5)
        {
            Debuger.LogError("--- MD5 校验失败:  SourcePath: " + file.SourcePath + "\n" + md5 + " != " + file.FileMd5);
            job.UpdateState = AppUpdateState.MD5_EOORR;
            HandleDownLoadResInfoFailed(job);
            return;
        }

        _verifiedCount++;
        NowBranchDownloadCount++;
        // Fixed before another batch starts. With 7 files, the fifth fills the batch and starts
        // the last 2, and the seventh sets this. With exactly 5, the fifth does both, and no empty
        // batch is started.
        var allDone = _verifiedCount == _toDownloadCount;
        if (NowBranchDownloadCount == BranchDownloadCount && !allDone)
        {
            Debuger.Log("--- 分布下载完成，继续分布下载");
            BranchDownloadResInfo(job);
        }

        ReportProgress(job);
        if (allDone)
        {
            Debuger.Log("---  全部下载完成");
            OnComplete_DownloadResInfo(job);
        }
    }

    private void ReportProgress(DownloadResInfo job)
    {
        // Summed anew for each report, so repeated reports of one file replace its share instead
        // of adding to it. With 10 bytes done and 5 of another file's 30, a total of 40 gives
        // 0.375. A total of zero, when only empty files are due, counts as 1.
        long done = 0;
        foreach (var bytes in currentProgressDict.Values)
        {
            done += bytes;
        }

        currentProgress = done;
        var fraction = totalProgress > 0 ? (float)((double)done / totalProgress) : 1f;
        GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.UPDATE_PROGRESS, [fraction, job.GameID]);
    }

    private void OnComplete_DownloadResInfo(DownloadResInfo job)
    {
        GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.DOWNLOAD_RES_COMPLETE, [job.GameID]);
        // The queue still counts as busy here, so a job added from this callback is only enqueued
        // and starts through the call below.
        job.SuccessFunc?.Invoke(job.GameID, job.IsServerRes);
        currentProgressDict.Clear();
        allResSizeDict.Clear();
        ExecuteNextDownloadResInfo();
    }

    /// <summary>
    /// Callers set the error state first: it is passed to the failure callback as a number. The
    /// game's other transfers are stopped before that callback runs and the next job begins.
    /// </summary>
    private void HandleDownLoadResInfoFailed(DownloadResInfo job)
    {
        DownLoadFile.Instance.StopDownLoad(job.GameID);
        job.FailFunc?.Invoke(job.GameID, job.IsServerRes, (int)job.UpdateState);
        ExecuteNextDownloadResInfo();
    }

    /// <summary>
    /// Compares the object, not the game ID, so a late result of an earlier job is not taken for a
    /// newer job of the same game.
    /// </summary>
    private bool IsRunning(DownloadResInfo job) =>
        ReferenceEquals(job, m_DownloadResInfo) && m_IsStartDownloadResInfo && job.UpdateState == AppUpdateState.NORMAL;

    private void ServicePath(string resourceName, bool isDownLocalRes, Action<string> success)
    {
        var versionUpdate = VersionUpdateManager ?? throw new InvalidOperationException("The version update manager is not registered.");
        versionUpdate.GetServicePath(resourceName, isDownLocalRes, success, null);
    }

    /// <summary>
    /// The check, the download and the verification all take the folder from here and so look at
    /// the same files.
    /// </summary>
    private static string TargetFolder(DownloadResInfo job)
    {
        var name = PathDefine.GetGameNamePath(job.GameID);
        return job.IsIncrementUpdate ? PathDefine.AssetBundlePath() + "/" + name : PathDefine.AssetBundleDownPath() + "/" + name;
    }

    private static string Flag(bool value) => value ? "True" : "False";

    // Hashes on a pool thread; the job goes on with the digest in the main thread's next frame.
    private static void HashAway<T>(Func<T> hash, Action<T> then)
    {
        // Read on the calling thread, before the task starts, so the result is posted to the
        // runtime that asked for it.
        var runtime = Runtime.Current;
        _ = Task.Run(() =>
        {
            var digest = hash();
            runtime.Post(() => then(digest));
        });
    }
}
