/*
 * Checks how the input module turns keys, mouse and touches into events on scene objects.
 * MakeSelected puts a recording target at the screen centre and selects it, because key events go
 * to the selected object while clicks go to what lies under the pointer. A test then feeds the
 * host's simulated input and steps it, since the module handles input as frames run; presses and
 * releases therefore need frames between them.
 */
using System.Numerics;
using GameHall.Engine.Input;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Engine.UI.Events;

namespace GameHall.Shell.Tests.UI;

public sealed class InputModuleTests : IDisposable
{
    private readonly WidgetScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>Records the navigation events it gets, with the unscaled time.</summary>
    private sealed class Navigated : Selectable, IMoveHandler, ISubmitHandler, ICancelHandler, IPointerClickHandler
    {
        public List<(double Time, string What)> Log { get; } = [];

        public List<int> ClickCounts { get; } = [];

        public void OnMove(AxisEventData eventData) => Log.Add((Time.UnscaledTime, eventData.MoveDir.ToString()));

        public void OnSubmit(BaseEventData eventData) => Log.Add((Time.UnscaledTime, "submit"));

        public void OnCancel(BaseEventData eventData) => Log.Add((Time.UnscaledTime, "cancel"));

        public void OnPointerClick(PointerEventData eventData) => ClickCounts.Add(eventData.ClickCount);
    }

    private Navigated MakeSelected()
    {
        var obj = WidgetScene.Rect("Target", _ui.Root, 200, 100);
        // The image gives the pointer something to hit; the key tests need only the selection.
        obj.AddComponent<Image>();
        var target = new Navigated();
        obj.Attach(target);
        _ui.Host.Step();
        _ui.EventSystem.SetSelected(obj);
        return target;
    }

    /// <summary>
    /// Arrow keys and letters must act alike. After the first move comes a delay of 0.5 s, then a
    /// move about each 0.1 s. Moves fall only on frames, so a gap can run over by up to one frame:
    /// 0.1 s is 6.4 frames of 1/64 s, so a repeat comes after 7, or 0.109 s.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.RightArrow, "Right")]
    [InlineData(KeyCode.D, "Right")]
    [InlineData(KeyCode.LeftArrow, "Left")]
    [InlineData(KeyCode.A, "Left")]
    [InlineData(KeyCode.UpArrow, "Up")]
    [InlineData(KeyCode.W, "Up")]
    [InlineData(KeyCode.DownArrow, "Down")]
    [InlineData(KeyCode.S, "Down")]
    public void AHeldDirectionMovesOnceThenRepeatsAfterTheDelayAtTheRate(KeyCode key, string direction)
    {
        var target = MakeSelected();
        _ui.Host.Input.PressKey(key);
        // A step of 1/64 s is exact in binary, so the summed times carry hardly any rounding
        // error; the 1e-9 below covers the rest.
        _ui.Host.RunFrames(80, 1f / 64f); // 1.25 s
        _ui.Host.Input.ReleaseKey(key);
        // Ten more frames last 0.16 s, longer than one repeat, so a direction that went on after
        // the release would add to the log.
        _ui.Host.RunFrames(10, 1f / 64f);

        Assert.All(target.Log, e => Assert.Equal(direction, e.What));
        var times = target.Log.Select(e => e.Time).ToList();
        Assert.True(times[1] - times[0] > 0.5, "the first repeat waits for the delay");
        Assert.True(times[1] - times[0] <= 0.5 + (1.0 / 64) + 1e-9);
        for (var i = 2; i < times.Count; i++)
        {
            Assert.InRange(times[i] - times[i - 1], 0.1, 0.1 + (1.0 / 64) + 1e-9);
        }

        // 1.25 s held: the first move, one after 0.5 s, then about one each 0.1 s.
        Assert.InRange(times.Count, 7, 8);
    }

    [Fact]
    public void ReturnSubmitsAndEscapeCancelsOnTheSelectedObject()
    {
        var target = MakeSelected();
        _ui.Host.Input.TapKey(KeyCode.Return);
        _ui.Host.RunFrames(2);
        _ui.Host.Input.TapKey(KeyCode.Escape);
        _ui.Host.RunFrames(2);
        Assert.Equal(["submit", "cancel"], target.Log.Select(e => e.What));
    }

    /// <summary>
    /// One pointer click and one Return are sent, so the same expected number holds for ClickCounts
    /// and for Log. Focus or forceModuleActive alone is enough to let both through.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(false, true, 1)]
    [InlineData(true, false, 1)]
    public void WithoutFocusNothingHappensUnlessForced(bool focused, bool forced, int clicks)
    {
        var target = MakeSelected();
        _ui.Module.forceModuleActive = forced;
        _ui.Host.SetFocus(focused);
        _ui.Host.Input.MovePointer(new Vector2(640, 360));
        _ui.Host.Step();
        // Press and release are put in separate frames so that the module sees both changes.
        _ui.Host.Input.SetPointerHeld(true);
        _ui.Host.Step();
        _ui.Host.Input.SetPointerHeld(false);
        _ui.Host.Input.TapKey(KeyCode.Return);
        _ui.Host.RunFrames(2);
        Assert.Equal(clicks, target.ClickCounts.Count);
        Assert.Equal(clicks, target.Log.Count);
    }

    [Theory]
    [InlineData(0.2f, new[] { 1, 2 }, true)]
    [InlineData(0.4f, new[] { 1, 1 }, true)]
    [InlineData(0.2f, new[] { 1, 2 }, false)]
    [InlineData(0.4f, new[] { 1, 1 }, false)]
    public void TwoTapsWithinThreeTenthsOfASecondMakeADoubleClick(float gap, int[] counts, bool touch)
    {
        var target = MakeSelected();
        var at = new Vector2(640, 360);
        _ui.Host.Input.MovePointer(at);
        Tap(at, 0, touch);
        // One frame fewer is run because the second press takes a frame of its own: for 0.2 that
        // is 11 + 1 = 12 frames from release to press, for 0.4 it is 24. At 60 frames a second
        // these lie on either side of the 0.3 s limit.
        _ui.Host.RunFrames((int)(gap * 60) - 1);
        Tap(at, 0, touch);
        Assert.Equal(counts, target.ClickCounts);

        // A touch from a touch pad is not a screen touch.
        _ui.Host.Input.Touch(5, at, TouchPhase.Began, indirect: true);
        _ui.Host.Step();
        _ui.Host.Input.Touch(5, at, TouchPhase.Ended, indirect: true);
        _ui.Host.Step();
        Assert.Equal(counts, target.ClickCounts);
    }

    /// <summary>
    /// Presses and releases at one point over two frames, by finger or by mouse. The mouse branch
    /// ignores the position, so the pointer must have been moved there beforehand.
    /// </summary>
    private void Tap(Vector2 at, int finger, bool touch = true)
    {
        if (!touch)
        {
            _ui.Host.Input.SetPointerHeld(true);
            _ui.Host.Step();
            _ui.Host.Input.SetPointerHeld(false);
            _ui.Host.Step();
            return;
        }

        _ui.Host.Input.Touch(finger, at, TouchPhase.Began);
        _ui.Host.Step();
        _ui.Host.Input.Touch(finger, at, TouchPhase.Ended);
        _ui.Host.Step();
    }

    [Fact]
    public void ATouchDragScrollsAndTheMouseIsLeftAloneMeanwhile()
    {
        var view = WidgetScene.Rect("View", _ui.Root, 400, 300);
        view.AddComponent<Image>();
        var content = new SceneObject("Content", view).AddComponent<RectTransform>();
        content.SizeDelta = new Vector2(400, 1200);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Unrestricted;
        // Without inertia the content stays where the finger left it, so the final position
        // measures the drag alone.
        scroll.Inertia = false;
        _ui.Host.Step();

        _ui.Host.Input.Touch(3, new Vector2(640, 400), TouchPhase.Began);
        _ui.Host.Step();
        for (var i = 1; i <= 5; i++)
        {
            _ui.Host.Input.Touch(3, new Vector2(640, 400 - (i * 20)), TouchPhase.Moved);
            _ui.Host.Input.MovePointer(new Vector2(10, 10 + i)); // the mouse wanders elsewhere
            _ui.Host.Step();
        }

        _ui.Host.Input.Touch(3, new Vector2(640, 300), TouchPhase.Ended);
        _ui.Host.Step();
        // The finger's y falls by 100 while the content's Y rises, so the two axes run opposite
        // ways. The range leaves up to 30 of that travel for the drag to begin. Had the mouse
        // positions near (10, 10) been mixed in, the content would have jumped by hundreds.
        Assert.InRange(content.AnchoredPosition.Y, 70f, 100f);
    }
}
