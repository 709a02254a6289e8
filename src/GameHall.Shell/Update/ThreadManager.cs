using GameHall.Shell.Common;
using GameHall.Shell.Core;

namespace GameHall.Shell.Update;

/// <summary>
/// The extraction worker: one background thread that takes events from a queue and unpacks the
/// staged packs of a game into its game tree. The main thread only turns the published state
/// into events once per frame. The lock guards only the queue and the running flag, so adding an
/// event never waits for an unpacking; one worker handles the events one at a time, in order.
/// </summary>
public class ThreadManager : Manager
{
    public static readonly Lock m_LockObject = new();

    public readonly Queue<ThreadEvent> m_AllEvents = new();

    public bool m_IsStartUpThred;

    public Thread? m_Thread;

    public volatile ExtractResInfo? m_CurrentExtractResInfo;

    public long totalExtractSize;

    public long currentExtractSize;

    public readonly Dictionary<string, long> currentExtractSizeDict = new(StringComparer.Ordinal);

    public readonly Dictionary<string, ExtractFileData> allExtractFizeSizeDict = new(StringComparer.Ordinal);

    private int _extractState = (int)AppUpdateState.NORMAL;
    private int _startFlag;
    private float _progress;
    private int _finishedPacks;
    private CancellationTokenSource _stop = new();

    /// <summary>Published state: EXTRACT_Start, EXTRACT_ING, EXTRACT_COMPLETE, then NORMAL again.</summary>
    public AppUpdateState m_ExtractState
    {
        get => (AppUpdateState)Volatile.Read(ref _extractState);
        private set => Volatile.Write(ref _extractState, (int)value);
    }

    /// <summary>1 while the main thread has still to announce the start of a job.</summary>
    public int IsCanNotifyStartExtractState
    {
        get => Volatile.Read(ref _startFlag);
        private set => Volatile.Write(ref _startFlag, value);
    }

    /// <summary>Published fraction unpacked, 0 to 1.</summary>
    public float AppUpdateProgress
    {
        get => Volatile.Read(ref _progress);
        private set => Volatile.Write(ref _progress, value);
    }

    /// <summary>Queues an event from any thread and makes sure a worker runs.</summary>
    public void AddThreadEvent(ThreadEvent ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        lock (m_LockObject)
        {
            m_AllEvents.Enqueue(ev);
            if (!m_IsStartUpThred)
            {
                m_IsStartUpThred = true;
                StartUp(null);
            }
        }
    }

    /// <summary>Starts a new worker thread; does not call the continuation.</summary>
    public override void StartUp(Action? cb)
    {
        if (_stop.IsCancellationRequested)
        {
            _stop = new CancellationTokenSource();
        }

        var stop = _stop.Token;
        m_Thread = new Thread(() => OnThreadUpdate(stop)) { IsBackground = true, Name = "ExtractWorker" };
        m_Thread.Start();
    }

    /// <summary>Stops the last worker: a running unpacking ends between blocks; waiting events are dropped.</summary>
    public override void ShutDown(Action? cb)
    {
        _stop.Cancel();
        lock (m_LockObject)
        {
            m_AllEvents.Clear();
        }

        var thread = m_Thread;
        if (thread is not null && thread != Thread.CurrentThread)
        {
            thread.Join(TimeSpan.FromSeconds(10));
        }
    }

    protected override void Update() => UpdateAppUpdateState();

    protected override void OnDestroy() => _stop.Cancel();

    /// <summary>Once per frame on the main thread: at most one event from the published state.</summary>
    public void UpdateAppUpdateState()
    {
        if (IsCanNotifyStartExtractState == 1)
        {
            GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.EXTRACT_RES, [CurrentGameID()]);
            IsCanNotifyStartExtractState = 0;
            return;
        }

        var state = m_ExtractState;
        if (state == AppUpdateState.EXTRACT_ING)
        {
            GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.UPDATE_PROGRESS, [AppUpdateProgress, CurrentGameID()]);
        }
        else if (state == AppUpdateState.EXTRACT_COMPLETE)
        {
            Debuger.Log("----- 通知资源解压完成");
            var gameID = CurrentGameID();
            m_ExtractState = AppUpdateState.NORMAL;
            GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.EXTRACT_RES_COMPLETE, [gameID]);
        }
    }

    private int CurrentGameID() => m_CurrentExtractResInfo?.GameID ?? -1;

    private void OnThreadUpdate(CancellationToken stop)
    {
        while (true)
        {
            ThreadEvent ev;
            lock (m_LockObject)
            {
                if (m_AllEvents.Count == 0 || stop.IsCancellationRequested)
                {
                    m_IsStartUpThred = false;
                    return;
                }

                ev = m_AllEvents.Dequeue();
            }

            // Handled outside the lock: adding events never waits for an unpacking.
            if (ev.Key == NotiConst.UPDATE_EXTRACT)
            {
                OnExtractFile(ev, stop);
            }

            Thread.Sleep(1);
        }
    }

    private void OnExtractFile(ThreadEvent ev, CancellationToken stop)
    {
        var job = ev.EvParams.Count > 0 ? ev.EvParams[0] as ExtractResInfo : null;
        if (job is null)
        {
            Debuger.LogError("OnThreadUpdate:" + "the event \"UPDATE_EXTRACT\" carries no unpack job");
            return;
        }

        try
        {
            BeginExtractFileInfo(job, stop);
        }
        catch (Exception ex)
        {
            Debuger.LogError("OnThreadUpdate:" + ex.Message);
            if (job.ExtractState != AppUpdateState.EXTRACT_ERROR)
            {
                job.ExtractState = AppUpdateState.EXTRACT_ERROR;
                job.FailFunc?.Invoke(job.GameID, (int)AppUpdateState.EXTRACT_ERROR);
            }
        }
    }

    private void BeginExtractFileInfo(ExtractResInfo job, CancellationToken stop)
    {
        m_CurrentExtractResInfo = job;
        Debuger.Log("---  解压文件: GameID == " + job.GameID + "   ");
        job.ExtractState = AppUpdateState.NORMAL;
        currentExtractSizeDict.Clear();
        allExtractFizeSizeDict.Clear();
        totalExtractSize = 0;
        _finishedPacks = 0;

        var gameName = PathDefine.GetGameNamePath(job.GameID);
        var staging = PathDefine.AssetBundleDownPath() + "/" + gameName;
        var tree = PathDefine.AssetBundlePath() + "/" + gameName;
        if (Directory.Exists(tree))
        {
            Directory.Delete(tree, recursive: true);
        }

        Directory.CreateDirectory(tree);
        foreach (var pack in job.FileInfoDict.Values)
        {
            totalExtractSize += pack.Size;
        }

        if (totalExtractSize <= 0)
        {
            Debuger.Log("---  没有发现需要解压的资源,可以直接解压完成");
            OnComplete_ExtractFileInfo(job);
            return;
        }

        AppUpdateProgress = 0;
        m_ExtractState = AppUpdateState.EXTRACT_Start;
        IsCanNotifyStartExtractState = 1;
        foreach (var pack in job.FileInfoDict.Values)
        {
            if (job.ExtractState == AppUpdateState.EXTRACT_ERROR || stop.IsCancellationRequested)
            {
                break;
            }

            var zipFilePath = GamePath.Resolve(staging, pack.FilePath);
            Debuger.Log("--- zipFilePath == " + zipFilePath);
            allExtractFizeSizeDict[zipFilePath] = pack;
            currentExtractSizeDict[zipFilePath] = 0;
            FileUtil.UpzipFile(zipFilePath, tree, (state, size, path) => OnExtractProgress(job, state, size, path), path => OnExtractFailed(job, path), UpdateLimits.ExpansionAllowance(pack.Size), stop);
        }
    }

    private void OnExtractProgress(ExtractResInfo job, int state, int size, string path)
    {
        var pack = allExtractFizeSizeDict[path];
        currentExtractSizeDict[path] = state == 1 ? pack.Size : Math.Min(size, pack.Size);
        long done = 0;
        foreach (var bytes in currentExtractSizeDict.Values)
        {
            done += bytes;
        }

        currentExtractSize = done;
        AppUpdateProgress = (float)((double)done / totalExtractSize);
        m_ExtractState = AppUpdateState.EXTRACT_ING;
        if (state != 1)
        {
            return;
        }

        Debuger.Log("---   解压完成: " + path);
        _finishedPacks++;

        // Complete once, after the last pack, even when a pack of size 0 comes after the others.
        if (done == totalExtractSize && _finishedPacks == job.FileInfoDict.Count)
        {
            Debuger.Log("---  全部解压完成");
            OnComplete_ExtractFileInfo(job);
        }
    }

    private static void OnExtractFailed(ExtractResInfo job, string path)
    {
        Debuger.LogError("---  文件解压失败:" + path);
        job.ExtractState = AppUpdateState.EXTRACT_ERROR;
        job.FailFunc?.Invoke(job.GameID, (int)AppUpdateState.EXTRACT_ERROR);
    }

    private void OnComplete_ExtractFileInfo(ExtractResInfo job)
    {
        currentExtractSizeDict.Clear();
        allExtractFizeSizeDict.Clear();
        m_ExtractState = AppUpdateState.EXTRACT_COMPLETE;
        job.SuccessFunc?.Invoke(job.GameID);
    }
}
