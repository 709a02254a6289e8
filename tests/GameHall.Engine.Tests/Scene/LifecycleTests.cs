/*
 * Pins down the order and timing of component hooks: creation, frame updates, activation, deferred
 * destruction, scene change and shutdown. Attach adds a Probe that writes "tag.Hook" entries to
 * the shared _journal, and the tests step the host by hand and compare the whole list, so an extra
 * or misplaced hook fails as surely as a missing one. Tests that care only about the other hooks
 * compare Hooks(), which leaves out fixed steps. The last tests cover failing hooks and work
 * posted from another thread.
 */
using GameHall.Engine.Hosting;
using GameHall.Engine.Scene;
using Xunit;

namespace GameHall.Engine.Tests.Scene;

public sealed class LifecycleTests
{
    // Each test runs in an engine context of its own, so tests can run side by side.
    private readonly EngineContext _context = EngineContext.BeginNew();

    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Probes hold a reference to this very list. Tests therefore empty it with Clear; assigning a
    /// new list would leave the probes writing to the old one.
    /// </summary>
    private readonly List<string> _journal = [];

    /// <summary>The journal without fixed steps, which depend on how frame times add up.</summary>
    private List<string> Hooks() => _journal.Where(j => !j.EndsWith(".FixedUpdate", StringComparison.Ordinal)).ToList();

    private Probe Attach(SceneObject obj, string tag)
    {
        // Awake and OnEnable run inside AddComponent, so the journal must be set before: attach by hand.
        var probe = new Probe { Journal = _journal, Tag = tag };
        obj.Attach(probe);
        return probe;
    }

    [Fact]
    public void HooksRunInFrameOrderAndStartPrecedesTheFirstUpdate()
    {
        var obj = new SceneObject("A");
        Attach(obj, "a");
        Assert.Equal(["a.Awake", "a.OnEnable"], _journal);

        _journal.Clear();
        _host.Step(0.02f);
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], _journal);

        _journal.Clear();
        // The first frame's 0.02 s paid for one fixed step, and 0.01 s is too little for another,
        // so FixedUpdate is absent here. Start is absent as well, since it runs once.
        _host.Step(0.01f);
        Assert.Equal(["a.Update", "a.LateUpdate"], _journal);
    }

    [Theory]
    [InlineData(0.05f, 2)]
    [InlineData(0.019f, 0)]
    [InlineData(10f, 16)] // a stall is cut to a third of a second
    public void FixedStepsComeFromAnAccumulator(float frameTime, int expectedSteps)
    {
        Attach(new SceneObject("A"), "a");
        _host.Step(frameTime);
        Assert.Equal(expectedSteps, _journal.Count(j => j == "a.FixedUpdate"));
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndThenCompareAsGone()
    {
        var obj = new SceneObject("A");
        var probe = Attach(obj, "a");
        var child = new SceneObject("Child", obj);
        var childProbe = Attach(child, "c");
        _host.Step();
        _journal.Clear();

        probe.OnUpdate = () =>
        {
            EngineObject.Destroy(obj);
            Assert.True(obj != null, "still alive until the frame ends");
        };
        _host.Step();

        // Uses the engine's own comparison. The variable still refers to a managed object, so
        // Assert.Null, which looks at the reference, would fail here.
        Assert.True(obj == null);
        Assert.True(childProbe == null);
        Assert.False(probe);
        Assert.Null(SceneObject.Find("A"));
        // The frame in which Destroy was called runs to its end, LateUpdate included, for parent
        // and child. Only then do the teardown hooks run, the child's pair before the parent's.
        Assert.Equal(["a.Update", "c.Update", "a.LateUpdate", "c.LateUpdate", "c.OnDisable", "c.OnDestroy", "a.OnDisable", "a.OnDestroy"], Hooks());

        _journal.Clear();
        _host.Step();
        Assert.Empty(_journal);
    }

    [Fact]
    public void ActiveFlagsPropagateEnableAndDisableThroughTheHierarchy()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C", parent);
        Attach(child, "c");
        _host.Step();
        _journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        _host.Step();
        // The child's own flag goes off while its parent is already inactive. That gives no second
        // OnDisable, and turning the parent back on gives no OnEnable, because a component is
        // enabled only when its object and the objects above it are active.
        child.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["c.OnDisable"], Hooks());

        child.SetActive(true);
        _host.Step();
        // Enabling again brings OnEnable but neither Awake nor Start, which the component has
        // already had.
        Assert.Equal(["c.OnDisable", "c.OnEnable", "c.Update", "c.LateUpdate"], Hooks());
    }

    [Fact]
    public void ComponentsAddedDuringUpdateStartNextFrame()
    {
        var obj = new SceneObject("A");
        var first = Attach(obj, "a");
        _host.Step();
        _journal.Clear();
        first.OnUpdate = () =>
        {
            // Clears itself first, so that the second frame does not attach another probe.
            first.OnUpdate = null;
            Attach(obj, "b");
        };

        _host.Step();
        Assert.Equal(["a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate"], Hooks());
        _journal.Clear();
        _host.Step();
        // The new probe's Start comes before the older probe's Update: pending starts run ahead of
        // the frame's updates, not just ahead of their own component's.
        Assert.Equal(["b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], Hooks());
    }

    [Fact]
    public void FindsByNameAndPathAndKeepsMarkedRootsAcrossSceneChanges()
    {
        var ui = new SceneObject("UIRoot");
        var panel = new SceneObject("VideoPanel", ui);
        // The innermost constructor runs first, so the chain is built from the top down: Content
        // under the panel, then Mask, then Loading_01.
        var deep = new SceneObject("Loading_01", new SceneObject("Mask", new SceneObject("Content", panel)));
        var host = new SceneObject("GameManager");
        host.KeepOnSceneChange();

        Assert.Same(panel, SceneObject.Find("UIRoot/VideoPanel"));
        // FindChild takes a path relative to the panel and leaves out the panel's own name, while
        // Find starts at a root object.
        Assert.Same(deep, panel.FindChild("Content/Mask/Loading_01"));
        Assert.Null(SceneObject.Find("UIRoot/Missing"));
        Assert.Equal("UIRoot/VideoPanel/Content/Mask/Loading_01", deep.Path);

        _host.Runtime.Scene.ChangeScene();
        _host.Step();
        Assert.True(ui == null);
        Assert.Same(host, SceneObject.Find("GameManager"));
    }

    [Fact]
    public void FocusChangesAreHeardOnceAndShutdownRunsQuitThenDestroy()
    {
        Attach(new SceneObject("A"), "a");
        _host.Step();
        _journal.Clear();

        _host.SetFocus(false);
        _host.SetFocus(false);
        _host.SetFocus(true);
        _host.Shutdown();
        _host.Shutdown();

        // The repeated SetFocus(false) and the second Shutdown add nothing: a focus hook needs a
        // change of state, and shutdown runs its hooks once.
        Assert.Equal(["a.Focus:False", "a.Focus:True", "a.Quit", "a.OnDisable", "a.OnDestroy"], _journal);
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheFrameGoesOn()
    {
        var lines = new List<string>();
        void Capture(Logging.LogLevel level, string text) => lines.Add(text);
        Logging.EngineLog.MessageLogged += Capture;
        try
        {
            var bad = Attach(new SceneObject("Bad"), "bad");
            bad.OnUpdate = () => throw new InvalidOperationException("boom");
            // Attached after the failing probe, so its Update comes later in the same frame and
            // shows that the exception did not cut the frame short.
            Attach(new SceneObject("Good"), "good");
            _host.Step();
            Assert.Contains("good.Update", _journal);
            Assert.Contains(lines, l => l.Contains("boom", StringComparison.Ordinal) && l.Contains("\"Bad\"", StringComparison.Ordinal));
        }
        finally
        {
            Logging.EngineLog.MessageLogged -= Capture;
        }
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheMainThreadNextFrame()
    {
        var ranOn = -1;
        var t = new Thread(() => _host.Runtime.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Once the poster has finished, a value still at -1 proves that Post only queued the work.
        // Without the Join the check could pass merely because the thread had not run yet.
        t.Join();
        Assert.Equal(-1, ranOn);
        _host.Step();
        Assert.Equal(_host.Runtime.MainThreadId, ranOn);
    }
}
