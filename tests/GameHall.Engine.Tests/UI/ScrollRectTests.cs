/*
 * Drives a scroll view through simulated pointer and wheel input and checks where its content ends
 * up. MakeList builds the viewport and the tall content, Drag plays a whole press, move and
 * release over several frames, and the tests then read the content's anchored position and the
 * scroller's velocity. Time passes only when the host steps, so inertia, spring-back and decay are
 * measured in frames, 60 of them to a second.
 */
using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using Xunit;

namespace GameHall.Engine.Tests.UI;

public sealed class ScrollRectTests
{
    // Each test runs in an engine context of its own, so tests can run side by side.
    private readonly EngineContext _context = EngineContext.BeginNew();

    /// <summary>A 400 x 300 viewport at the screen centre with 400 x 1200 content pinned to its top.</summary>
    private static (ScrollRect Scroll, RectTransform Content) MakeList(UIFixture ui, MovementType movement)
    {
        // Centred on a 1280 x 720 screen, the viewport covers x 440 to 840 and y 210 to 510; a
        // drag has to start inside it.
        var view = UIFixture.Rect("View", ui.Root, 400, 300);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = new SceneObject("Content", view);
        var rt = content.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        // SizeDelta adds to the anchored span: 0 + 400 wide, and 1200 high because both anchors
        // share one y. With the pivot at the top, position 0 shows the start of the list and 1200
        // - 300 = 900 its end.
        rt.SizeDelta = new Vector2(0, 1200);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = rt;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        return (scroll, rt);
    }

    /// <summary>
    /// The pointer arrives and is pressed in frames of their own, so the press lands at the start
    /// point and the later moves count as a drag. With 10 steps over 200 pixels it travels 20
    /// pixels a frame, and the last step lands exactly on the target.
    /// </summary>
    private static void Drag(UIFixture ui, Vector2 from, Vector2 to, int steps)
    {
        ui.Host.Input.MovePointer(from);
        ui.Host.Step();
        ui.Host.Input.SetPointerHeld(true);
        ui.Host.Step();
        for (var i = 1; i <= steps; i++)
        {
            ui.Host.Input.MovePointer(Vector2.Lerp(from, to, i / (float)steps));
            ui.Host.Step();
        }

        ui.Host.Input.SetPointerHeld(false);
        ui.Host.Step();
    }

    [Fact]
    public void DraggingMovesTheContentThenInertiaDecaysToRest()
    {
        using var ui = new UIFixture();
        var (scroll, content) = MakeList(ui, MovementType.Elastic);
        var values = new List<Vector2>();
        scroll.OnValueChanged.AddListener(values.Add);
        ui.Host.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // Dragging up 200 pixels on screen moves the content up by as much, less the drag threshold step.
        Drag(ui, new Vector2(640, 400), new Vector2(640, 200), 10);
        var released = content.AnchoredPosition.Y;
        // The drag ends at y 200, 10 pixels above the viewport, so it must go on after the pointer
        // has left. The bound lies above 200 because the release takes a frame too, in which the
        // content may already coast.
        Assert.InRange(released, 170f, 260f);
        Assert.True(scroll.Velocity.Y > 100f, "velocity after a fast drag: " + scroll.Velocity.Y);

        var speeds = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            ui.Host.Step();
            speeds.Add(scroll.Velocity.Y);
        }

        Assert.True(content.AnchoredPosition.Y > released, "inertia keeps the content moving");
        Assert.True(speeds.Zip(speeds.Skip(1)).All(p => p.Second <= p.First), "the velocity only decreases");
        // The comparison with zero is exact, and scaling a speed again and again only brings it
        // near zero, so this passes only if small speeds are cut to rest.
        Assert.True(ui.Host.RunUntil(() => scroll.Velocity == Vector2.Zero, 2000));
        Assert.NotEmpty(values);
        Assert.InRange(values[^1].Y, 0f, 1f);
    }

    [Theory]
    [InlineData(0.135f)]
    [InlineData(0.01f)]
    public void TheDecelerationRateIsTheShareOfVelocityLeftAfterOneSecond(float rate)
    {
        using var ui = new UIFixture();
        var (scroll, _) = MakeList(ui, MovementType.Unrestricted);
        scroll.DecelerationRate = rate;
        ui.Host.Step();
        scroll.Velocity = new Vector2(0, 1000);
        ui.Host.RunFrames(60);
        // After 60 frames a rate of 0.135 must leave 135 of 1000, give or take 2 percent (2.7),
        // which means a factor of about 0.967 per frame.
        Assert.Equal(1000 * rate, scroll.Velocity.Y, 1000 * rate * 0.02f);
    }

    [Fact]
    public void ElasticContentSpringsBackAndClampedContentStopsAtTheEdge()
    {
        using var ui = new UIFixture();
        var (elastic, content) = MakeList(ui, MovementType.Elastic);
        ui.Host.Step();
        Drag(ui, new Vector2(640, 300), new Vector2(640, 500), 5); // pull down past the top
        Assert.True(content.AnchoredPosition.Y < -10f, "pulled past the edge: " + content.AnchoredPosition.Y);
        Assert.True(content.AnchoredPosition.Y > -200f, "with resistance");
        Assert.True(ui.Host.RunUntil(() => MathF.Abs(content.AnchoredPosition.Y) < 0.5f && elastic.Velocity == Vector2.Zero, 600));

        // Switched only once the content rests at the top with no speed, so nothing of the
        // spring-back leaks into the clamped drag.
        elastic.MovementType = MovementType.Clamped;
        Drag(ui, new Vector2(640, 300), new Vector2(640, 500), 5);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);

        ui.Host.Input.MovePointer(new Vector2(640, 360));
        ui.Host.Input.Scroll(-3); // towards the user: further down the list
        ui.Host.Step();
        // Three wheel notches move the list 90 units, 30 for each.
        Assert.Equal(90f, content.AnchoredPosition.Y, 2);
    }
}
