/*
 * Checks what the render list reports as different between two frames. Each test builds a scene in
 * a headless UI fixture, runs two frames so that there is a settled picture to compare with,
 * changes one thing, steps one frame and reads the list's flags and ChangedArea. The theory takes
 * changes that stay local and compares the area with the rectangles the renderer recorded before
 * and after. The fact takes changes that count for the whole screen.
 */
using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Engine.Tests.UI;

/// <summary>
/// What changed since the last frame: the window redraws only that area of the kept picture, so the
/// area must hold every pixel that can differ (the old and the new place of what moved).
/// </summary>
public sealed class RenderListChangeTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so this initializer gives each theory row
    /// its own context before the body builds a fixture.
    /// </summary>
    private readonly EngineContext _context = EngineContext.BeginNew();

    /// <summary>
    /// Shared edges count as covered, so an area exactly as large as the rectangle passes.
    /// </summary>
    private static bool Covers(RectF area, RectF r) => area.X <= r.X && area.Y <= r.Y && area.XMax >= r.XMax && area.YMax >= r.YMax;

    [Theory]
    [InlineData("move")]
    [InlineData("tint")]
    [InlineData("pixels")]
    [InlineData("text")]
    [InlineData("turn")]
    public void TheChangedAreaHoldsTheOldAndNewPlaceOfWhatChangedAndNothingFarAway(string change)
    {
        using var ui = new UIFixture();
        // At 1280 x 720 one canvas unit is one pixel and canvas y points up, so this image covers
        // x 190 to 290 and y 535 to 585 on screen; the far one covers x 990 to 1090 and y 135 to
        // 185.
        var near = UIFixture.Rect("Near", ui.Root, 100, 50, -400, -200).AddComponent<RawImage>();
        near.Texture = UIFixture.Tex(4, 4);
        var label = UIFixture.Rect("Label", ui.Root, 300, 40, -400, 100).AddComponent<Label>();
        label.Text = "Welcome";
        var far = UIFixture.Rect("Far", ui.Root, 100, 50, 400, 200).AddComponent<RawImage>();
        far.Texture = UIFixture.Tex(4, 4, "far");
        ui.Host.RunFrames(2);
        Assert.False(ui.Host.Runtime.RenderList.ChangedSinceLastFrame, "a still frame changes nothing");
        // Taken ahead of the change, because the next step replaces the renderer's last frame.
        // Single also demands that the object draws exactly one command.
        var before = ui.Host.Renderer.For(change == "text" ? label.SceneObject : near.SceneObject).Single().Rect;

        switch (change)
        {
            case "move":
                near.RectTransform!.AnchoredPosition = new Vector2(-300, -150);
                break;
            case "tint":
                near.Color = new Rgba(10, 20, 30, 255);
                break;
            case "pixels":
                // Rectangle, colour and texture object all stay the same here, so only the
                // texture's own mark can tell the list that the pixels differ.
                near.Texture!.MarkChanged();
                break;
            case "text":
                label.Text = "Welcome to the hall";
                break;
            case "turn":
                near.SceneObject.Transform.LocalEulerAngles = new Vector3(0, 0, 60);
                break;
        }

        ui.Host.Step();
        var list = ui.Host.Runtime.RenderList;
        Assert.True(list.ChangedSinceLastFrame);
        Assert.False(list.ChangedEverywhere);
        var after = ui.Host.Renderer.For(change == "text" ? label.SceneObject : near.SceneObject).Single().Rect;
        Assert.True(Covers(list.ChangedArea, before), "the old place");
        Assert.True(Covers(list.ChangedArea, after), "the new place");
        var drawn = ui.Host.Renderer.For(change == "text" ? label.SceneObject : near.SceneObject).Single();
        if (change == "turn")
        {
            // The corners of the quad as drawn, turned about its origin.
            Assert.NotEqual(0f, drawn.Rotation);
            // The command keeps an unturned Rect plus a rotation in degrees, while CreateRotation
            // takes radians. A 100 x 50 quad turned 60 degrees about its middle is about 112 high,
            // so an area made from Rect alone would miss corners.
            var turn = Matrix3x2.CreateRotation(drawn.Rotation * MathF.PI / 180f, drawn.Origin);
            foreach (var corner in new[] { new Vector2(after.X, after.Y), new Vector2(after.XMax, after.Y), new Vector2(after.X, after.YMax), new Vector2(after.XMax, after.YMax) })
            {
                var p = Vector2.Transform(corner, turn);
                var a = list.ChangedArea;
                Assert.True(p.X >= a.X - 0.01f && p.X <= a.XMax + 0.01f && p.Y >= a.Y - 0.01f && p.Y <= a.YMax + 0.01f, "turned corner " + p + " outside " + a);
            }
        }

        var farRect = ui.Host.Renderer.For(far.SceneObject).Single().Rect;
        var area = list.ChangedArea;
        // Rectangles overlap only if they do so on both axes, and the strict signs let touching
        // edges pass.
        Assert.False(area.X < farRect.XMax && farRect.X < area.XMax && area.Y < farRect.YMax && farRect.Y < area.YMax, "the far image is not redrawn");
    }

    [Fact]
    public void AnotherCommandCountClearColourOrScreenSizeChangesEverything()
    {
        using var ui = new UIFixture();
        UIFixture.Rect("A", ui.Root, 100, 50).AddComponent<RawImage>().Texture = UIFixture.Tex(4, 4);
        ui.Host.RunFrames(2);
        var list = ui.Host.Runtime.RenderList;

        var b = UIFixture.Rect("B", ui.Root, 10, 10, 300, 0).AddComponent<RawImage>();
        b.Texture = UIFixture.Tex(4, 4);
        ui.Host.Step();
        Assert.True(list.ChangedEverywhere, "a command more");
        // A still frame after the change shows that the flags describe one frame and do not stick.
        ui.Host.Step();
        Assert.False(list.ChangedSinceLastFrame);

        list.ClearColor = new Rgba(1, 2, 3, 255);
        ui.Host.Step();
        Assert.True(list.ChangedEverywhere, "the clear colour");
        ui.Host.Step();

        list.ScreenWidth = 1000;
        ui.Host.Step();
        Assert.True(list.ChangedEverywhere, "the screen size");
        // Only the width was set, so the height is still the fixture's 720.
        Assert.Equal(new RectF(0, 0, 1000, 720), list.ChangedArea);
    }
}
