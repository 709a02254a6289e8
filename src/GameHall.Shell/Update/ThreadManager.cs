using GameHall.Engine;
using GameHall.Engine.Threading;
using GameHall.Shell.Common;
using GameHall.Shell.Core;

namespace GameHall.Shell.Update;

/// <summary>
/// The extraction worker: one background thread that takes events from its inbox and unpacks the
/// staged packs of a game into its game tree. Results cross to the main thread in two ways only:
/// each job's start and end (and its callbacks) as one-shot posts to the engine's main-thread
/// queue, so none is lost when several jobs end between two frames, and the fraction unpacked as
/// a coalescing latest value. Once per frame the main thread turns them into at most one event.
/// </summary>
public class ThreadManager : Manager
{
    // Guards only the inbox and the running flag, so adding an event never waits for an unpacking.
    private readonly Lock _inboxGate = new();
    private readonly Queue<(ThreadEvent Event, Runtime? Runtime)> _inbox = new();
    private bool _running;

    // Main thread only: the starts and ends posted by the worker, in order.
    private readonly Queue<(ExtractResInfo Job, AppUpdateState State)> _notices = new();
    private readonly LatestValue<(ExtractResInfo? Job, float Fraction)> _progress = new((null, 0f));
    private ExtractResInfo? _announcing;
    private float _lastAnnounced;

    // Worker only: the job being unpacked.
    private readonly Dictionary<string, long> _doneByPack = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ExtractFileData> _packByPath = new(StringComparer.Ordinal);
    private long _total;
    private int _finishedPacks;

    private CancellationTokenSource _stop = new();

    /// <summary>The last worker started.</summary>
    public Thread? m_Thread;

    /// <summary>Tests: hears, on an unpacking worker, each file's path once it is flushed to the disk.</summary>
    internal Action<string>? FileFlushed { get; set; }

    /// <summary>A worker thread is running (or about to run).</summary>
    public bool m_IsStartUpThred
    {
        get
        {
            lock (_inboxGate)
            {
                return _running;
            }
        }
    }

    /// <summary>Main thread: the job whose unpacking is being announced.</summary>
    public ExtractResInfo? m_CurrentExtractResInfo => _announcing;

    /// <summary>Main thread: the state as announced so far.</summary>
    public AppUpdateState m_ExtractState =>
        _notices.TryPeek(out var next) && next.State == AppUpdateState.EXTRACT_COMPLETE ? AppUpdateState.EXTRACT_COMPLETE
        : _announcing is null ? AppUpdateState.NORMAL
        : ReferenceEquals(_progress.Value.Job, _announcing) ? AppUpdateState.EXTRACT_ING
        : AppUpdateState.EXTRACT_Start;

    /// <summary>The newest fraction unpacked, 0 to 1.</summary>
    public float AppUpdateProgress => _progress.Value.Fraction;

    /// <summary>Queues an event and makes sure a worker runs.</summary>
    public void AddThreadEvent(ThreadEvent ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        var runtime = Runtime.HasCurrent ? Runtime.Current : null;
        lock (_inboxGate)
        {
            _inbox.Enqueue((ev, runtime));
            if (!_running)
            {
                _running = true;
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
        lock (_inboxGate)
        {
            _inbox.Clear();
        }

        var thread = m_Thread;
        if (thread is not null && thread != Thread.CurrentThread)
        {
            thread.Join(TimeSpan.FromSeconds(10));
        }
    }

    protected override void Update() => UpdateAppUpdateState();

    protected override void OnDestroy() => _stop.Cancel();

    /// <summary>
    /// Once per frame on the main thread, at most one event: a job's start, then its newest progress
    /// while it changes, then its end; the progress again every frame while nothing else is due.
    /// </summary>
    public void UpdateAppUpdateState()
    {
        if (_notices.TryPeek(out var next) && next.State != AppUpdateState.EXTRACT_COMPLETE)
        {
            _notices.Dequeue();
            if (next.State == AppUpdateState.EXTRACT_Start)
            {
                _announcing = next.Job;
                _lastAnnounced = -1f;
                Events.DispatchEvent(NotiConst.EXTRACT_RES, [next.Job.GameID]);
                return;
            }

            // A failed job only stops its progress; its owner raises the failure.
            if (ReferenceEquals(next.Job, _announcing))
            {
                _announcing = null;
            }

            return;
        }

        var (job, fraction) = _progress.Value;
        var current = _announcing is not null && ReferenceEquals(job, _announcing);
        if (current && fraction != _lastAnnounced)
        {
            AnnounceProgress(fraction);
            return;
        }

        if (_notices.TryDequeue(out var complete))
        {
            if (ReferenceEquals(complete.Job, _announcing))
            {
                _announcing = null;
            }

            Debuger.Log("----- 通知资源解压完成");
            Events.DispatchEvent(NotiConst.EXTRACT_RES_COMPLETE, [complete.Job.GameID]);
            return;
        }

        if (current)
        {
            AnnounceProgress(fraction);
        }
    }

    private static GlobalDispatcher Events => GlobalDispatcher.GetInstance();

    // Without a running engine (a bare worker in a tool) the result is handed over on the worker.
    private static void Post(Runtime? runtime, Action action)
    {
        if (runtime is null)
        {
            action();
        }
        else if (!runtime.IsShutDown)
        {
            runtime.Post(action);
        }
    }

    private void AnnounceProgress(float fraction)
    {
        _lastAnnounced = fraction;
        Events.DispatchEvent(NotiConst.UPDATE_PROGRESS, [fraction, _announcing!.GameID]);
    }

    private void OnThreadUpdate(CancellationToken stop)
    {
        while (true)
        {
            ThreadEvent ev;
            Runtime? runtime;
            lock (_inboxGate)
            {
                if (_inbox.Count == 0 || stop.IsCancellationRequested)
                {
                    _running = false;
                    return;
                }

                (ev, runtime) = _inbox.Dequeue();
            }

            if (ev.Key == NotiConst.UPDATE_EXTRACT)
            {
                OnExtractFile(ev, runtime, stop);
            }

            Thread.Sleep(1);
        }
    }

    private void OnExtractFile(ThreadEvent ev, Runtime? runtime, CancellationToken stop)
    {
        var job = ev.EvParams.Count > 0 ? ev.EvParams[0] as ExtractResInfo : null;
        if (job is null)
        {
            Debuger.LogError("OnThreadUpdate:" + "the event \"UPDATE_EXTRACT\" carries no unpack job");
            return;
        }

        try
        {
            BeginExtractFileInfo(job, runtime, stop);
        }
        catch (Exception ex)
        {
            Debuger.LogError("OnThreadUpdate:" + ex.Message);
            if (job.ExtractState != AppUpdateState.EXTRACT_ERROR)
            {
                Fail(job, runtime);
            }
        }
    }

    private void BeginExtractFileInfo(ExtractResInfo job, Runtime? runtime, CancellationToken stop)
    {
        Debuger.Log("---  解压文件: GameID == " + job.GameID + "   ");
        job.ExtractState = AppUpdateState.NORMAL;
        _doneByPack.Clear();
        _packByPath.Clear();
        _total = 0;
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
            _total += pack.Size;
        }

        if (_total <= 0)
        {
            Debuger.Log("---  没有发现需要解压的资源,可以直接解压完成");
            OnComplete_ExtractFileInfo(job, runtime);
            return;
        }

        Post(runtime, () => _notices.Enqueue((job, AppUpdateState.EXTRACT_Start)));
        foreach (var pack in job.FileInfoDict.Values)
        {
            if (job.ExtractState == AppUpdateState.EXTRACT_ERROR || stop.IsCancellationRequested)
            {
                break;
            }

            var zipFilePath = GamePath.Resolve(staging, pack.FilePath);
            Debuger.Log("--- zipFilePath == " + zipFilePath);
            _packByPath[zipFilePath] = pack;
            _doneByPack[zipFilePath] = 0;
            // Every file is on the disk before the job reports done: the version stamp, written on
            // the main thread after it, never claims content a power cut could still take away, and
            // the stamp's own flush no longer waits there for the whole tree to be written out.
            FileUtil.UpzipFile(zipFilePath, tree, (state, size, path) => OnExtractProgress(job, runtime, state, size, path), path => OnExtractFailed(job, runtime, path), UpdateLimits.ExpansionAllowance(pack.Size), path => FileFlushed?.Invoke(path), stop);
        }
    }

    private void OnExtractProgress(ExtractResInfo job, Runtime? runtime, int state, int size, string path)
    {
        var pack = _packByPath[path];
        _doneByPack[path] = state == 1 ? pack.Size : Math.Min(size, pack.Size);
        long done = 0;
        foreach (var bytes in _doneByPack.Values)
        {
            done += bytes;
        }

        _progress.Publish((job, (float)((double)done / _total)));
        if (state != 1)
        {
            return;
        }

        Debuger.Log("---   解压完成: " + path);
        _finishedPacks++;

        // Complete once, after the last pack, even when a pack of size 0 comes after the others.
        if (done == _total && _finishedPacks == job.FileInfoDict.Count)
        {
            Debuger.Log("---  全部解压完成");
            OnComplete_ExtractFileInfo(job, runtime);
        }
    }

    private void OnExtractFailed(ExtractResInfo job, Runtime? runtime, string path)
    {
        Debuger.LogError("---  文件解压失败:" + path);
        Fail(job, runtime);
    }

    private void Fail(ExtractResInfo job, Runtime? runtime)
    {
        job.ExtractState = AppUpdateState.EXTRACT_ERROR;
        Post(runtime, () =>
        {
            _notices.Enqueue((job, AppUpdateState.EXTRACT_ERROR));
            job.FailFunc?.Invoke(job.GameID, (int)AppUpdateState.EXTRACT_ERROR);
        });
    }

    private void OnComplete_ExtractFileInfo(ExtractResInfo job, Runtime? runtime)
    {
        _doneByPack.Clear();
        _packByPath.Clear();
        Post(runtime, () =>
        {
            _notices.Enqueue((job, AppUpdateState.EXTRACT_COMPLETE));
            job.SuccessFunc?.Invoke(job.GameID);
        });
    }
}
