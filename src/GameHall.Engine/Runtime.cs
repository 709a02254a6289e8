using GameHall.Engine.Audio;
using GameHall.Engine.Input;
using GameHall.Engine.Physics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Routines;
using GameHall.Engine.Scene;
using GameHall.Engine.Threading;
using GameHall.Engine.Tweening;

namespace GameHall.Engine;

/// <summary>
/// One running engine: the scene, the components, the routines, the clock and the input, stepped
/// one frame at a time by a host. Each engine context has one current runtime; tests make a fresh one each.
/// </summary>
public sealed class Runtime
{
    private readonly MainThreadQueue _mainThread = new();
    private bool _hasFocus = true;
    private int _frameDepth;

    public Runtime()
    {
        Scene = new SceneGraph(this);
        Routines = new RoutineScheduler(this);
        BindMainThread();
    }

    /// <summary>The runtime the host is running.</summary>
    public static Runtime Current
    {
        get => EngineContext.Current.Runtime ?? throw new InvalidOperationException("No engine runtime is running.");
        private set => EngineContext.Current.Runtime = value;
    }

    public static bool HasCurrent => EngineContext.Current.Runtime is not null;

    public SceneGraph Scene { get; }

    public RoutineScheduler Routines { get; }

    public FrameClock Clock { get; } = new();

    public InputState Input { get; } = new();

    public RenderList RenderList { get; } = new();

    /// <summary>Music and sound effects; silent until a host opens an audio output.</summary>
    public AudioMixer Audio { get; } = new();

    /// <summary>Colliders, layer rules and contacts; stepped after each fixed step.</summary>
    public PhysicsWorld Physics { get; } = new();

    /// <summary>The running tweens, stepped after the components' update.</summary>
    public TweenRunner Tweens { get; } = new();

    internal ComponentRegistry Components { get; } = new();

    /// <summary>The enabled cameras, so finding the main one each frame allocates nothing.</summary>
    internal List<Camera> Cameras { get; } = [];

    /// <summary>The thread that runs the frames (the one that made the runtime until the first frame).</summary>
    public int MainThreadId { get; private set; }

    internal bool MainThreadIsPoolThread { get; private set; }

    /// <summary>True while a frame runs.</summary>
    public bool IsInFrame => _frameDepth > 0;

    public int ComponentCount => Components.Count;

    /// <summary>The full rate while something animates, the idle rate otherwise; the hosts follow it.</summary>
    public FramePacer Pacer { get; } = new();

    /// <summary>Work handed to workers that routines wait on; a host without a real clock lets it catch up.</summary>
    public PendingWork Background { get; } = new();

    /// <summary>Frames per second the host aims for; -1 leaves it to the host.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>When false the host keeps the display awake.</summary>
    public bool ScreenMaySleep { get; set; } = true;

    public bool HasFocus => _hasFocus;

    public bool QuitRequested { get; private set; }

    public bool IsShutDown { get; private set; }

    /// <summary>Raised on the main thread at the end of every frame, after clean-up.</summary>
    public event Action? FrameEnded;

    /// <summary>Makes this the current runtime.</summary>
    public Runtime MakeCurrent()
    {
        Current = this;
        return this;
    }

    /// <summary>Queues work from any thread to run on the main thread at the start of the next frame.</summary>
    public void Post(Action action) => _mainThread.Post(action);

    public void RequestQuit() => QuitRequested = true;

    /// <summary>One frame: input, main-thread work, fixed steps (each followed by contacts), update, routines, late update, render, end of frame, clean-up.</summary>
    public void Frame(float realDelta, IInputSource? input, IRenderBackend? backend)
    {
        BindMainThread();
        _frameDepth++;
        try
        {
            RunFrame(realDelta, input, backend);
        }
        finally
        {
            _frameDepth--;
        }
    }

    private void RunFrame(float realDelta, IInputSource? input, IRenderBackend? backend)
    {
        Clock.Advance(realDelta);
        Input.BeginFrame();
        input?.Poll(Input);
        _mainThread.Drain();

        Components.RunPendingStarts();
        Clock.FixedAccumulator += Clock.DeltaTime;
        while (Clock.FixedAccumulator >= Clock.FixedDeltaTime)
        {
            Clock.FixedAccumulator -= Clock.FixedDeltaTime;
            Components.RunFixedUpdate();
            Physics.Step(Clock.FixedDeltaTime);
        }

        Components.RunUpdate();
        Tweens.Step(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        Routines.ResumeWaiting();
        Components.RunLateUpdate();
        Audio.Update();

        var pictureChanged = false;
        if (backend is not null)
        {
            RenderList.Collect(Components);
            pictureChanged = RenderList.ChangedSinceLastFrame;
            backend.Draw(RenderList);
        }

        Routines.ResumeEndOfFrame();
        Scene.FlushDestroyed();
        Pacer.EndFrame(Clock.RealtimeSinceStartup, pictureChanged || Input.HasActivity || Tweens.AnyPlaying);
        FrameEnded?.Invoke();
    }

    private void BindMainThread()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        MainThreadIsPoolThread = Thread.CurrentThread.IsThreadPoolThread;
    }

    /// <summary>Focus change from the host; components hear it once per change.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (_hasFocus == hasFocus)
        {
            return;
        }

        _hasFocus = hasFocus;
        Components.BroadcastFocus(hasFocus);
    }

    /// <summary>The end of the run: quit notifications, then every object destroyed. Safe to call twice.</summary>
    public void Shutdown()
    {
        if (IsShutDown)
        {
            return;
        }

        // The host ends the run on its loop thread, which may have moved since the last frame.
        if (!IsInFrame)
        {
            BindMainThread();
        }

        IsShutDown = true;
        QuitRequested = true;
        Components.BroadcastQuit();
        Tweens.KillAll();
        Scene.DestroyAll();
        _mainThread.Drain();
    }

    /// <summary>Every live component of a type, in creation order.</summary>
    public IEnumerable<T> FindComponents<T>()
        where T : class => Components.OfType<T>();
}
