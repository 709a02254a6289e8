/*
 * Checks where UI graphics land on screen and in what order they are drawn. A test builds a small
 * tree of rectangles under a fixture's canvas, steps the host so that a frame is drawn, and then
 * reads the recorded draw commands by their owner. Expected numbers are in screen pixels with y
 * down, whereas positions on the canvas have y up and are measured from the parent's centre.
 * Unless a size is passed, the fixture's screen is 1280 x 720 with its centre at (640, 360).
 */
using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using Xunit;

namespace GameHall.Engine.Tests.UI;

public sealed class CanvasAndDrawingTests
{
    // Each test runs in an engine context of its own, so tests can run side by side.
    private readonly EngineContext _context = EngineContext.BeginNew();

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1280, 1440, 1.41421354f)] // tall window: the geometric mean of 1 and 2
    public void TheRootCanvasScalesTheReferenceSizeToTheScreen(int width, int height, float scale)
    {
        using var ui = new UIFixture(width, height);
        var full = new SceneObject("Full", ui.Root);
        full.AddComponent<RectTransform>().Stretch();
        full.AddComponent<Image>();
        // The numbers are width, height and then the offset of the centre, here 200 right and 100
        // up. At 1920 x 1080 the scale of 1.5 puts the centre at (960 + 300, 540 − 150).
        var box = UIFixture.Rect("Box", ui.Root, 100, 100, 200, 100);
        box.AddComponent<Image>();
        ui.Host.Step();
        ui.Host.Step();

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 3);
        var fullRect = ui.Host.Renderer.For(full).Single().Rect;
        Assert.Equal(new RectF(0, 0, width, height), fullRect);
        var boxRect = ui.Host.Renderer.For(box).Single().Rect;
        Assert.Equal(100 * scale, boxRect.Width, 2);
        Assert.Equal((width / 2f) + (200 * scale), boxRect.X + (boxRect.Width / 2), 2);
        Assert.Equal((height / 2f) - (100 * scale), boxRect.Y + (boxRect.Height / 2), 2); // y up on the canvas, down on screen
    }

    [Fact]
    public void AnImageDrawsTurnedAboutItsPivotByItsOwnAndItsParentsRotationWhileItsRectangleStaysUpright()
    {
        using var ui = new UIFixture();
        // The holder's centre is 100 right of the screen's centre, at (740, 360). The barrel has
        // no offset, so its pivot lies exactly there.
        var holder = UIFixture.Rect("Holder", ui.Root, 200, 200, 100, 0);
        holder.Transform.LocalAngle = 30;
        var barrel = UIFixture.Rect("Barrel", holder, 40, 100);
        // The pivot is a fraction from the bottom left: of the barrel's height of 100, 20 lie
        // below it and 80 above. That is why the expected rectangle starts at y = 360 − 80.
        barrel.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.2f);
        barrel.Transform.LocalAngle = 15;
        barrel.AddComponent<Image>();
        var upright = UIFixture.Rect("Upright", ui.Root, 50, 50);
        upright.AddComponent<Image>();
        ui.Host.Step();

        var c = ui.Host.Renderer.For(barrel).Single();
        // Counter-clockwise on the canvas (y up) is clockwise negative on screen (y down).
        Assert.Equal(-45f, c.Rotation, 3);
        // The command carries the unturned rectangle; angle and origin go beside it, and the turn
        // of −45 is the sum of the holder's 30 and the barrel's 15.
        Assert.Equal(new RectF(740 - 20, 360 - 80, 40, 100), c.Rect);
        Assert.Equal(new Vector2(740, 360), c.Origin);
        // A graphic outside the turned branch keeps an angle of 0.
        Assert.Equal(0f, ui.Host.Renderer.For(upright).Single().Rotation);
    }

    /// <summary>The safe-area mode: the reference rectangle is on screen whole; corner-anchored parts sit in the corners.</summary>
    [Theory]
    [InlineData(960, 720, 0.75f)] // 4:3
    [InlineData(720, 720, 0.5625f)] // 1:1
    [InlineData(1260, 540, 0.75f)] // 21:9
    [InlineData(1280, 500, 0.69444f)] // short
    [InlineData(1920, 1080, 1.5f)]
    public void ExpandKeepsTheWholeReferenceSizeOnScreen(int width, int height, float scale)
    {
        using var ui = new UIFixture(width, height);
        // Expand takes the smaller of width / 1280 and height / 720. For 1260 x 540 these are
        // 0.984 and 0.75, so the scale is 0.75 and there is room to spare at the sides.
        ui.Canvas.MatchMode = ScreenMatchMode.Expand;
        // This box is as large as the reference size, so its place on screen shows whether the
        // whole reference area is visible.
        var safe = UIFixture.Rect("Safe", ui.Root, 1280, 720);
        safe.AddComponent<Image>();
        var corner = UIFixture.Rect("TopRight", ui.Root, 100, 50);
        var rt = corner.GetComponent<RectTransform>()!;
        // With both anchors and the pivot at the top right and no offset, the box touches the
        // corner of the real window, not that of the reference area. At 960 x 720 the canvas is
        // 1280 x 960 units, taller than the reference.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new System.Numerics.Vector2(1, 1);
        rt.AnchoredPosition = System.Numerics.Vector2.Zero;
        corner.AddComponent<Image>();
        ui.Host.Step();
        ui.Host.Step();

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 3);
        var safeRect = ui.Host.Renderer.For(safe).Single().Rect;
        // The hundredth of a pixel allows for rounding in the float arithmetic.
        Assert.True(safeRect.X >= -0.01f && safeRect.Y >= -0.01f && safeRect.X + safeRect.Width <= width + 0.01f && safeRect.Y + safeRect.Height <= height + 0.01f, $"{safeRect} leaves {width}x{height}");
        Assert.True(Math.Abs(safeRect.Width - width) < 0.5f || Math.Abs(safeRect.Height - height) < 0.5f, "one side matches the window");
        var cornerRect = ui.Host.Renderer.For(corner).Single().Rect;
        Assert.Equal(width, cornerRect.X + cornerRect.Width, 1);
        Assert.Equal(0, cornerRect.Y, 1);
    }

    [Fact]
    public void AnchorsPivotAndScaleComposeDownTheTree()
    {
        using var ui = new UIFixture();
        var panel = UIFixture.Rect("Panel", ui.Root, 400, 200);
        var corner = new SceneObject("Corner", panel);
        var rt = corner.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(1, 1);
        rt.SizeDelta = new Vector2(50, 20);
        corner.AddComponent<Image>();
        // The scale works about the panel's pivot at its centre and reaches the child too: 50 x 20
        // becomes 100 x 40. The panel's top right is then at (640 + 400, 360 − 200) = (1040, 160),
        // and the corner box extends left and down from it.
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        ui.Host.Step();

        // The panel spans 800 x 400 around the centre; the corner sits in its top right, twice as big.
        var r = ui.Host.Renderer.For(corner).Single().Rect;
        Assert.Equal(new RectF(1040 - 100, 160, 100, 40), r);
    }

    [Fact]
    public void ParentsDrawBeforeChildrenAndCanvasesBySortingOrder()
    {
        using var ui = new UIFixture();
        var a = UIFixture.Rect("A", ui.Root, 10, 10);
        a.AddComponent<Image>();
        var a1 = UIFixture.Rect("A1", a, 10, 10);
        a1.AddComponent<Image>();
        var b = UIFixture.Rect("B", ui.Root, 10, 10);
        b.AddComponent<Image>();

        // A nested canvas that overrides sorting draws at its own order, after the canvas of order 0.
        var popup = UIFixture.Rect("Popup", a, 10, 10);
        var popupCanvas = popup.AddComponent<Canvas>();
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortingOrder = 5;
        popup.AddComponent<Image>();
        // A nested canvas that does not override sorting stays at its place in the tree, right
        // after its parent B. Popup, by contrast, leaves A's branch and comes last.
        var inline = UIFixture.Rect("Inline", b, 10, 10);
        inline.AddComponent<Canvas>();
        inline.AddComponent<Image>();

        // This object has no parent, so its canvas is separate from the fixture's; order −1 puts
        // it first although it is created last.
        var back = new SceneObject("Back");
        back.AddComponent<RectTransform>();
        back.AddComponent<Canvas>().SortingOrder = -1;
        var backImage = UIFixture.Rect("BackImage", back, 10, 10);
        backImage.AddComponent<Image>();
        ui.Host.Step();

        // Names are taken in the order of the frame's commands. With one image per object, a
        // graphic drawn twice or left out would also break the comparison.
        var order = ui.Frame.Select(c => c.Owner!.Name).ToList();
        Assert.Equal(["BackImage", "A", "A1", "B", "Inline", "Popup"], order);
    }

    [Fact]
    public void NestedMasksIntersectAndClipOnlyMaskableGraphics()
    {
        using var ui = new UIFixture();
        var outer = UIFixture.Rect("Outer", ui.Root, 200, 200);
        outer.AddComponent<RectMask>();
        // The inner mask is shifted by 100, half the width of the outer one, so the two share a
        // strip 100 wide. The picture of 300 x 300 covers that strip fully, and its clip is the
        // strip itself.
        var inner = UIFixture.Rect("Inner", outer, 200, 200, 100, 0);
        inner.AddComponent<RectMask>();
        var pic = UIFixture.Rect("Pic", inner, 300, 300);
        pic.AddComponent<Image>();
        var free = UIFixture.Rect("Free", inner, 300, 300);
        // A graphic that is not maskable ignores both masks above it and is drawn without a clip.
        free.AddComponent<Image>().Maskable = false;
        // At 500 left of the centre this box spans x from 130 to 150, well outside the outer
        // mask's 540 to 740. It yields no draw command at all, rather than one with an empty clip.
        var gone = UIFixture.Rect("Gone", outer, 20, 20, -500, 0);
        gone.AddComponent<Image>();
        ui.Host.Step();

        var clipped = ui.Host.Renderer.For(pic).Single();
        Assert.True(clipped.HasClip);
        Assert.Equal(new RectF(640, 260, 100, 200), clipped.Clip); // outer 540..740 meets inner 640..840
        Assert.False(ui.Host.Renderer.For(free).Single().HasClip);
        Assert.Empty(ui.Host.Renderer.For(gone));
    }

    [Fact]
    public void GroupTransparencyMultipliesAndHidesAtZero()
    {
        using var ui = new UIFixture();
        var g = UIFixture.Rect("Group", ui.Root, 100, 100);
        g.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UIFixture.Rect("Inner", g, 100, 100);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var pic = UIFixture.Rect("Pic", inner, 10, 10);
        // The colour's own alpha is multiplied by both groups: 200 × 0.5 × 0.5 = 50.
        pic.AddComponent<Image>().Color = new Rgba(255, 255, 255, 200);
        ui.Host.Step();
        Assert.Equal(50, ui.Host.Renderer.For(pic).Single().Color.A);

        // Zero on the outer group is enough to drop the command, although the inner group and the
        // picture keep their own alpha.
        g.GetComponent<CanvasGroup>()!.Alpha = 0f;
        ui.Host.Step();
        Assert.Empty(ui.Host.Renderer.For(pic));
    }

    [Fact]
    public void SlicedImagesKeepTheirCornersAndStretchTheMiddle()
    {
        using var ui = new UIFixture(1920, 1080);
        var o = UIFixture.Rect("Sliced", ui.Root, 200, 100);
        var image = o.AddComponent<Image>();
        // The texture of 64 x 64 has borders of 10 at the sides and 20 at top and bottom, which
        // leaves a middle of 44 x 24.
        image.Sprite = Sprite.FromTexture("panel", UIFixture.Tex(64, 64), border: new Vector4(10, 20, 10, 20));
        image.ImageType = ImageType.Sliced;
        ui.Host.Step();
        ui.Host.Step();

        var quads = ui.Host.Renderer.For(o).ToList();
        // The nine parts come row by row from the top left, so index 0 is a corner and index 4 the
        // centre.
        Assert.Equal(9, quads.Count);
        Assert.Equal(new RectF(0, 0, 10, 20), quads[0].Source); // top left corner of the texture
        Assert.Equal(15f, quads[0].Rect.Width, 3); // 10 pixels at scale 1.5
        Assert.Equal(30f, quads[0].Rect.Height, 3);
        Assert.Equal(300f - 30f, quads[4].Rect.Width, 3); // the centre takes the rest
        Assert.Equal(new RectF(10, 20, 44, 24), quads[4].Source);
        // The image is 200 x 100 units, or 300 x 150 pixels at 1.5. Comparing the summed areas
        // checks the parts that are not looked at singly.
        Assert.Equal(300f * 150f, quads.Sum(q => q.Rect.Width * q.Rect.Height), 1);
    }

    [Fact]
    public void TiledImagesRepeatAndCutTheLastTile()
    {
        using var ui = new UIFixture();
        var o = UIFixture.Rect("Tiled", ui.Root, 250, 100);
        var image = o.AddComponent<Image>();
        image.Sprite = Sprite.FromTexture("tile", UIFixture.Tex(100, 100));
        image.ImageType = ImageType.Tiled;
        ui.Host.Step();

        var quads = ui.Host.Renderer.For(o).ToList();
        // A width of 250 holds two whole tiles of 100 and half of a third. The last source
        // rectangle is cut to 50 along with the quad, so the picture is not squeezed.
        Assert.Equal(3, quads.Count);
        Assert.Equal(50f, quads[2].Rect.Width, 3);
        Assert.Equal(50f, quads[2].Source.Width, 3);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 540f, 310f, 50f, 100f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 690f, 310f, 50f, 100f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 540f, 360f, 200f, 50f)]
    public void FilledImagesShowAPartFromTheOrigin(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        using var ui = new UIFixture();
        // The whole box covers x 540 to 740 and y 310 to 410. Horizontal origin 0 fills from the
        // left and 1 from the right, so a quarter starts at 540 or at 690. Vertical origin 0 fills
        // from the bottom, so half of it starts at y = 360.
        var o = UIFixture.Rect("Filled", ui.Root, 200, 100);
        var image = o.AddComponent<Image>();
        image.Sprite = Sprite.FromTexture("bar", UIFixture.Tex(200, 100));
        image.ImageType = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        ui.Host.Step();

        var quad = ui.Host.Renderer.For(o).Single();
        Assert.Equal(new RectF(x, y, w, h), quad.Rect);
        // The texture is as wide as the box, so the source width equals the drawn width: the image
        // is cut off, not scaled down.
        Assert.Equal(w, quad.Source.Width, 3);
    }

    [Fact]
    public void ARawImageShowsItsUvRectAndKeepsItsSize()
    {
        using var ui = new UIFixture();
        var o = UIFixture.Rect("Raw", ui.Root, 100, 50);
        var raw = o.AddComponent<RawImage>();
        raw.Texture = UIFixture.Tex(64, 32);
        // The rectangle is given in fractions of the texture with y up from the bottom. On 64 x 32
        // the upper right half of each side becomes x = 32 and, counted from the top, y = 0.
        raw.UvRect = new RectF(0.5f, 0.5f, 0.5f, 0.5f);
        ui.Host.Step();

        var quad = ui.Host.Renderer.For(o).Single();
        Assert.Equal(new RectF(32, 0, 32, 16), quad.Source); // the top right quarter
        Assert.Equal(100f, quad.Rect.Width);
    }
}
