/*
 * Checks when the frame pacer lowers the frame rate of a still scene and what brings the full rate
 * back. Scene builds a small UI and world with something to change for each cause, and Settle runs
 * it until the pacer is idle. Tests then cause a change, step the host and read the pacer. The
 * calm time is counted in 60 Hz frames, so the frame counts used here depend on CalmFrames.
 */
using System.Numerics;
using GameHall.Engine.Input;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.Tests.UI;
using GameHall.Engine.Tweening;
using GameHall.Engine.UI;

namespace GameHall.Engine.Tests.Hosting;

/// <summary>The idle frame rate: dropped while nothing animates, back to the full rate at the first input or animation.</summary>
public sealed class FramePacerTests
{
    private readonly EngineContext _context = EngineContext.BeginNew();

    /// <summary>Frames of calm until the rate drops: the calm time at 60 frames per second, and one more.</summary>
    private static readonly int CalmFrames = (int)Math.Ceiling(0.25 * 60) + 1;

    /// <summary>
    /// Asks for frames anew in each update while On is set, so the request lapses by itself once On
    /// is cleared.
    /// </summary>
    private sealed class Animator : Component
    {
        public bool On { get; set; }

        protected override void Update()
        {
            if (On)
            {
                Time.RequestFrames();
            }
        }
    }

    /// <summary>A lobby-like scene: a picture and a button on a canvas, and a component that may say it animates.</summary>
    private sealed class Scene : IDisposable
    {
        public Scene()
        {
            // The fixture comes first because the picture is placed under its root and its host
            // runs the frames.
            Ui = new UIFixture();
            Picture = UIFixture.Rect("Picture", Ui.Root, 200, 100, -300, 0).AddComponent<RawImage>();
            Picture.Texture = UIFixture.Tex(8, 8);
            Animator = new SceneObject("Animator").AddComponent<Animator>();
            new SceneObject("Camera").AddComponent<Camera>().OrthographicSize = 360;
            var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
            // The full name is needed because the Sprite property of this class hides the type of
            // the same name.
            sprite.Sprite = GameHall.Engine.Rendering.Sprite.Create(UIFixture.Tex(8, 8, "sprite"), new RectF(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
            sprite.SharedMaterial = new Material(new Shader("Effects/Glow"));
            Sprite = sprite;
        }

        public UIFixture Ui { get; }

        public RawImage Picture { get; }

        public SpriteRenderer Sprite { get; }

        public Animator Animator { get; }

        public FramePacer Pacer => Ui.Host.Runtime.Pacer;

        /// <summary>
        /// Tests of waking call this first. Without proof that the scene was idle, a pacer that
        /// never slows down would pass them.
        /// </summary>
        public void Settle()
        {
            Ui.Host.RunFrames(CalmFrames);
            Assert.True(Pacer.IsIdle, "a still scene goes idle");
            Assert.Equal(FramePacer.DefaultIdleFrameRate, Pacer.FrameRate(60));
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void AStillSceneDropsToTheIdleRateOnlyAfterTheCalmTime()
    {
        using var scene = new Scene();
        // CalmFrames is 0.25 * 60 = 15, plus one, so 16. After 13 frames the rate must still be
        // full, and three more complete the calm time.
        scene.Ui.Host.RunFrames(CalmFrames - 3);
        Assert.False(scene.Pacer.IsIdle);
        Assert.Equal(60, scene.Pacer.FrameRate(60));
        scene.Ui.Host.RunFrames(3);
        Assert.True(scene.Pacer.IsIdle);

        // The idle rate never exceeds a lower target rate.
        Assert.Equal(10, scene.Pacer.FrameRate(10));

        // Switching the pacer off is checked after another step, so the idle state has a frame in
        // which to clear.
        scene.Pacer.Enabled = false;
        scene.Ui.Host.Step();
        Assert.False(scene.Pacer.IsIdle);
    }

    /// <summary>
    /// These names must match the switch labels in the test below. A name without a label would
    /// change nothing and fail the first check after the step.
    /// </summary>
    public static TheoryData<string> WakeCauses() =>
    [
        "key", "held key", "pointer move", "click", "scroll", "touch", "tween", "picture change", "texture pixels", "material value", "renderer value", "component asks",
    ];

    /// <summary>Each cause wakes the idle scene in the frame it happens, and the scene drops again once it is over.</summary>
    [Theory]
    [MemberData(nameof(WakeCauses))]
    public void InputAndAnimationWakeTheIdleSceneInTheirOwnFrame(string cause)
    {
        using var scene = new Scene();
        scene.Settle();
        var host = scene.Ui.Host;
        // Set for causes that last until they are ended by hand. The others are over by
        // themselves.
        Action? stop = null;
        switch (cause)
        {
            case "key":
                host.Input.TapKey(KeyCode.Space);
                break;
            case "held key":
                host.Input.PressKey(KeyCode.RightArrow);
                stop = () => host.Input.ReleaseKey(KeyCode.RightArrow);
                break;
            case "pointer move":
                host.Input.MovePointer(new Vector2(640, 360));
                break;
            case "click":
                host.Input.Click();
                break;
            case "scroll":
                host.Input.Scroll(1f);
                break;
            case "touch":
                // The touch begins and is not ended, yet it is not among the lasting causes below:
                // a finger at rest does not hold the full rate.
                host.Input.Touch(1, new Vector2(10, 10), TouchPhase.Began);
                break;
            case "tween":
                // The setter does nothing, so it is the running tween itself that wakes the scene,
                // not a visible change.
                Tweens.Value(() => 0f, _ => { }, 1f, 0.5f);
                break;
            case "picture change":
                scene.Picture.Color = new Rgba(255, 0, 0, 255);
                break;
            case "texture pixels":
                // The texture object stays the same and just its pixels are marked as changed, so
                // comparing references would miss this.
                scene.Picture.Texture!.MarkChanged();
                break;
            case "material value":
                scene.Sprite.SharedMaterial!.SetFloat("_glow", 0.5f);
                break;
            case "renderer value":
                var block = new MaterialPropertyBlock();
                block.SetFloat("_glow", 0.25f);
                scene.Sprite.SetPropertyBlock(block);
                break;
            case "component asks":
                scene.Animator.On = true;
                stop = () => scene.Animator.On = false;
                break;
        }

        // A single step: the rate must rise in the frame of the cause, not one later, or the first
        // response would lag at the idle rate.
        host.Step();
        Assert.False(scene.Pacer.IsIdle, cause + " wakes the scene at once");
        Assert.True(scene.Pacer.LastFrameAnimated);
        Assert.Equal(60, scene.Pacer.FrameRate(60));

        // While the cause lasts the rate stays full; a tween lasts half a second.
        host.RunFrames(CalmFrames);
        // 17 frames have passed since the cause. The half-second tween needs 30, so it still runs,
        // as do the two causes not yet stopped. One-off causes have had their calm time and are
        // idle.
        Assert.Equal(cause is "tween" or "component asks" or "held key", !scene.Pacer.IsIdle);
        stop?.Invoke();
        // 40 frames cover the longest case: the tween ends near frame 30, the calm time takes
        // about 16 more, and 57 have run by now.
        host.RunFrames(40);
        Assert.True(scene.Pacer.IsIdle, "idle again once " + cause + " is over");
    }

    [Fact]
    public void TheSameRendererValuesHandedOverEachFrameLetTheSceneIdle()
    {
        using var scene = new Scene();
        var block = new MaterialPropertyBlock();
        block.SetFloat("_glow", 0.25f);
        for (var i = 0; i < CalmFrames; i++)
        {
            // Setting a block is not a change in itself. Its values are the same as in the frame
            // before, so this must not keep the scene awake.
            scene.Sprite.SetPropertyBlock(block);
            scene.Ui.Host.Step();
        }

        Assert.True(scene.Pacer.IsIdle);
    }

    [Fact]
    public void APausedTweenMovesNothingAndLetsTheSceneIdle()
    {
        using var scene = new Scene();
        // Ten seconds is far longer than the frames run here, so the scene goes idle because of
        // the pause and not because the tween ended.
        var tween = Tweens.Value(() => 0f, _ => { }, 1f, 10f);
        scene.Ui.Host.RunFrames(CalmFrames);
        Assert.False(scene.Pacer.IsIdle);
        tween.Pause();
        scene.Ui.Host.RunFrames(CalmFrames);
        Assert.True(scene.Pacer.IsIdle);
        tween.Play();
        scene.Ui.Host.Step();
        Assert.False(scene.Pacer.IsIdle);
    }

    /// <summary>
    /// The frame length is passed in, so the two seconds are measured in frame time, however fast
    /// the test runs. 100 frames are 1.67 s, still inside the request. 140 frames are 2.33 s, which
    /// is past the 2 s and the 0.25 s of calm after it.
    /// </summary>
    [Fact]
    public void ARequestForSecondsKeepsTheFullRateThatLongOnTheFramesClock()
    {
        using var scene = new Scene();
        scene.Settle();
        Time.RequestFrames(2f);
        scene.Ui.Host.RunFrames(100, 1f / 60f);
        Assert.False(scene.Pacer.IsIdle, "1.7 s of the 2 s asked for");
        scene.Ui.Host.RunFrames(40, 1f / 60f);
        Assert.True(scene.Pacer.IsIdle);
    }
}
