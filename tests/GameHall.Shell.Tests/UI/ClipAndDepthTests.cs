/*
 * Checks how clip rectangles and drawing order reach what is drawn. MakePanel sets up a mask panel
 * whose edges, in screen pixels, are handed by the clip component to the effect below it, and
 * tests read them from the panel, the renderer's property block or the recorded draws. Further
 * tests cover UIDepth, which gives a subtree its own sorting order, a proxy that passes its mask
 * on to graphics elsewhere, and MaskTesk. The screen is 1920 x 1080 and canvas units count 1.5
 * pixels, so sizes are divided or multiplied by 1.5 throughout.
 */
using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.UI;

namespace GameHall.Shell.Tests.UI;

public sealed class ClipAndDepthTests : IDisposable
{
    private readonly WidgetScene _ui = new(1920, 1080);

    public void Dispose() => _ui.Dispose();

    private static Camera MakeCamera(Vector3 position)
    {
        var obj = new SceneObject("Camera");
        obj.Transform.LocalPosition = position;
        var camera = obj.AddComponent<Camera>();
        camera.IsMain = true;
        return camera;
    }

    /// <summary>A 400 x 200 pixel panel at the centre of a 1920 x 1080 screen (the canvas scales by 1.5) with an effect below it.</summary>
    private (UIMaskPanel Panel, SpriteRenderer Effect, UIParticlesClip Clip) MakePanel(bool renderedByCamera, bool normalise = true)
    {
        // The camera stands away from the origin so that a canvas drawn through it has world
        // positions that differ from pixels. Code that skipped the conversion through the camera
        // would then give wrong edges.
        var camera = MakeCamera(new Vector3(3, -2, -10));
        if (renderedByCamera)
        {
            _ui.Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            _ui.Canvas.WorldCamera = camera;
        }

        var panelObj = WidgetScene.Rect("Panel", _ui.Root, 400f / 1.5f, 200f / 1.5f);
        var panel = panelObj.AddComponent<UIMaskPanel>();
        var effectObj = new SceneObject("Effect", panelObj);
        var effect = effectObj.AddComponent<SpriteRenderer>();
        // The effect gets a material of its own making so that a test can tell values written to
        // the shared material from values kept on the renderer.
        effect.SharedMaterial = new Material(new Shader("Effects/ClipRect"));
        effect.Sprite = Sprite.FromTexture("dot", new Texture2D(4, 4, new byte[64]));
        var clip = effectObj.AddComponent<UIParticlesClip>();
        clip.isNormalization = normalise;
        // These frames let the clip find its panel and write its values; the tests of the effect
        // read them without calling the clip themselves.
        _ui.Host.Step();
        _ui.Host.Step();
        return (panel, effect, clip);
    }

    /// <summary>
    /// Both ways of rendering the canvas must give the same pixels. The centre is (960, 540) and
    /// the half sizes are 200 and 100, hence 760 to 1160 across and 440 to 640 up, with top the
    /// larger number as y grows upwards here. Only the camera canvas yields a canvasCamera.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APanelGivesItsEdgesInScreenPixels(bool renderedByCamera)
    {
        var (panel, _, _) = MakePanel(renderedByCamera);
        panel.SetClipData();
        Assert.Equal(960f, panel.POS.X, 2);
        Assert.Equal(540f, panel.POS.Y, 2);
        Assert.Equal(760f, panel.GetPos_left(), 2);
        Assert.Equal(1160f, panel.GetPos_right(), 2);
        Assert.Equal(640f, panel.GetPos_top(), 2);
        Assert.Equal(440f, panel.GetPos_bottom(), 2);
        Assert.Equal(new Vector2(400, 200), Round(panel.screenSize));
        Assert.Equal(renderedByCamera, panel.canvasCamera is not null);
    }

    /// <summary>
    /// Normalised edges are pixels over the screen size: 760 / 1920 = 0.39583, 1160 / 1920 =
    /// 0.60417, 640 / 1080 = 0.59259 and 440 / 1080 = 0.40741. Without normalising, the pixels are
    /// passed as they are.
    /// </summary>
    [Theory]
    [InlineData(true, 0.3958f, 0.6041f, 0.5925f, 0.4074f)]
    [InlineData(false, 760f, 1160f, 640f, 440f)]
    public void TheEffectGetsTheEdgesAsItsOwnMaterialValues(bool normalise, float left, float right, float top, float bottom)
    {
        var (_, effect, _) = MakePanel(renderedByCamera: true, normalise);
        var values = effect.PropertyBlock;
        Assert.Equal(left, values.GetFloat(UIParticlesClip.PosLeft), 3);
        Assert.Equal(right, values.GetFloat(UIParticlesClip.PosRight), 3);
        Assert.Equal(top, values.GetFloat(UIParticlesClip.PosTop), 3);
        Assert.Equal(bottom, values.GetFloat(UIParticlesClip.PosBottom), 3);
        if (normalise)
        {
            // Rounded down to four decimals, not to the nearest.
            Assert.Equal(left, values.GetFloat(UIParticlesClip.PosLeft), 6);
            // This is the edge that tells the two roundings apart: 0.60417 cut off is 0.6041, to
            // the nearest it would be 0.6042. The left edge gives 0.3958 either way.
            Assert.Equal(right, values.GetFloat(UIParticlesClip.PosRight), 6);
        }

        // The values must live in the renderer's property block and not in the shared material, or
        // two effects with one material under different panels would overwrite each other. The
        // draw carries the same material together with the block.
        Assert.Empty(effect.SharedMaterial!.Floats);
        var drawn = _ui.Host.Renderer.For(effect.SceneObject).Single();
        Assert.Same(effect.SharedMaterial, drawn.Material);
        Assert.Equal(left, drawn.Properties!.GetFloat(UIParticlesClip.PosLeft), 3);
    }

    /// <summary>
    /// With no UIMaskPanel among its parents the clip leaves maskPanel null and writes no property
    /// block, so the effect is drawn with its material's own values.
    /// </summary>
    [Fact]
    public void WithoutAPanelAboveNothingIsSet()
    {
        MakeCamera(Vector3.Zero);
        var obj = WidgetScene.Rect("Loose", _ui.Root, 100, 100);
        var effect = obj.AddComponent<SpriteRenderer>();
        var clip = obj.AddComponent<UIParticlesClip>();
        _ui.Host.RunFrames(2);
        Assert.Null(clip.maskPanel);
        Assert.False(effect.HasPropertyBlock);
    }

    [Fact]
    public void UIDepthGivesASubtreeItsOwnCanvasDrawnAtItsOrder()
    {
        // Three orders are in play: 10 for the root canvas, 1 for the raised subtree and 3 for a
        // separate canvas. Drawing runs from low to high, so Raised comes first although it sits
        // under the root; without its own canvas it would be drawn with Own at 10.
        _ui.Canvas.SortingOrder = 10;
        var own = WidgetScene.Rect("Own", _ui.Root, 50, 50);
        own.AddComponent<Image>();
        var raised = WidgetScene.Rect("Raised", _ui.Root, 50, 50);
        raised.AddComponent<Image>();
        var depth = raised.AddComponent<UIDepth>();
        depth.order = 1;
        var otherRoot = new SceneObject("Other");
        otherRoot.AddComponent<RectTransform>();
        otherRoot.AddComponent<Canvas>().SortingOrder = 3;
        var other = WidgetScene.Rect("OtherImage", otherRoot, 50, 50);
        other.AddComponent<Image>();
        _ui.Host.RunFrames(2);

        Assert.NotNull(raised.GetComponent<Canvas>());
        Assert.True(raised.GetComponent<Canvas>()!.OverrideSorting);
        Assert.Equal(1, raised.GetComponent<Canvas>()!.SortingOrder);
        Assert.NotNull(raised.GetComponent<GraphicRaycaster>());
        var order = _ui.Frame.Select(c => c.Owner?.Name).Where(n => n is "Own" or "Raised" or "OtherImage").ToList();
        Assert.Equal(["Raised", "OtherImage", "Own"], order);

        // At 20 the subtree moves past both other canvases, to the end of the list. The order is
        // read again after a step, as the frame holds what was drawn last.
        depth.SetDepth(20);
        _ui.Host.Step();
        order = _ui.Frame.Select(c => c.Owner?.Name).Where(n => n is "Own" or "Raised" or "OtherImage").ToList();
        Assert.Equal(["OtherImage", "Own", "Raised"], order);
    }

    [Fact]
    public void UIDepthSortsTheRenderersBelowItWhenNotUI()
    {
        var obj = new SceneObject("Effects");
        var depth = obj.AddComponent<UIDepth>();
        depth.isUI = false;
        depth.order = 7;
        var a = new SceneObject("A", obj).AddComponent<SpriteRenderer>();
        // B sits one level deeper than A, so the order has to reach all descendants and not just
        // direct children. Both renderers are added after the depth component and still get 7 in
        // the first frame.
        var b = new SceneObject("B", new SceneObject("Deeper", obj)).AddComponent<SpriteRenderer>();
        _ui.Host.Step();
        Assert.Equal([7, 7], new[] { a.SortingOrder, b.SortingOrder });
        Assert.Null(obj.GetComponent<Canvas>());
    }

    [Fact]
    public void AClipProxyPassesItsMaskOnToItsGraphics()
    {
        var mask = WidgetScene.Rect("Mask", _ui.Root, 200, 100);
        mask.AddComponent<RectMask>();
        var proxy = WidgetScene.Rect("Proxy", mask, 50, 50).AddComponent<UIClipProxy>();
        // Outside is no child of the mask, so any clip on it can only have come through the proxy.
        // At 900 pixels square it is larger than the 300 x 150 mask, yet it is drawn whole with a
        // clip rectangle attached.
        var outside = WidgetScene.Rect("Outside", _ui.Root, 600, 600);
        var image = outside.AddComponent<Image>();
        proxy._manualMaskables = [image];
        _ui.Host.RunFrames(2);

        var drawn = _ui.Host.Renderer.For(outside).Single();
        Assert.True(drawn.HasClip);
        Assert.Equal(new RectF(960 - 150, 540 - 75, 300, 150), Round(drawn.Clip));
        // The proxy takes part in clipping but draws nothing itself.
        Assert.Empty(_ui.Host.Renderer.For(proxy.SceneObject));

        // Moved out of the mask, the proxy is culled and so is its graphic.
        proxy.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(1000, 0);
        _ui.Host.RunFrames(2);
        Assert.Empty(_ui.Host.Renderer.For(outside));

        // Out from under the mask, the proxy clears the clip it passed on.
        proxy.SceneObject.SetParent(_ui.Root);
        proxy.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = Vector2.Zero;
        _ui.Host.RunFrames(2);
        Assert.False(_ui.Host.Renderer.For(outside).Single().HasClip);
    }

    [Fact]
    public void TheMaskTestShowsItsPanelAndSetsTheEffectsOwnMaterials()
    {
        // Overlay canvas: world points are pixels; the main camera maps them one to one here.
        MakeCamera(new Vector3(960, 540, -10)).OrthographicSize = 540;
        var panelObj = WidgetScene.Rect("Panel", _ui.Root, 400f / 1.5f, 200f / 1.5f);
        var text = WidgetScene.Rect("Info", panelObj, 200, 20).AddComponent<Label>();
        var effect = new SceneObject("Effect", panelObj).AddComponent<SpriteRenderer>();
        var shared = new Material(new Shader("Effects/ClipRect"));
        effect.SharedMaterial = shared;
        _ui.Host.Step();
        panelObj.AddComponent<MaskTesk>();
        _ui.Host.Step();

        // Half sizes from the panel's own units scaled by screen height over the canvas height: 133.3 x 1080 / 720 / 2 = 100.
        Assert.Equal("1920X1080  (960.00, 540.00)  left:760  right:1160  top:640  bottom:440", text.Text);
        // Reading Material gives this renderer its own copy, which holds the values, while the
        // shared material stays empty.
        Assert.Equal(760f, effect.Material!.GetFloat(UIParticlesClip.PosLeft));
        Assert.Equal(440f, effect.Material.GetFloat(UIParticlesClip.PosBottom));
        Assert.Empty(shared.Floats);

        // The panel needs a graphic for the pointer to hit before it can be dragged. It then
        // follows by 50 pixels, which is 50 / 1.5 = 33.3 canvas units.
        panelObj.AddComponent<Image>();
        _ui.Host.Step();
        _ui.Drag(new Vector2(960, 540), new Vector2(1010, 540), 5);
        Assert.Equal(50f / 1.5f, panelObj.GetComponent<RectTransform>()!.AnchoredPosition.X, 1);
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    private static RectF Round(RectF r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
