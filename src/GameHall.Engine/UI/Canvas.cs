using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>
/// The root of a UI tree. A root canvas covers the screen and scales the reference size
/// (1280 x 720) to the window, matching width and height by <see cref="MatchWidthOrHeight"/> on a
/// log scale. It draws its subtree in hierarchy order (parents before children, siblings in
/// order). A nested canvas draws inline with its parent unless it overrides the sorting, in which
/// case it draws on its own at its <see cref="SortingOrder"/>.
/// </summary>
public sealed class Canvas : Component, IDrawable
{
    private readonly List<UIHit> _hits = [];

    public int SortingOrder { get; set; }

    /// <summary>On the screen (its world points are screen pixels) or rendered by <see cref="WorldCamera"/>.</summary>
    public CanvasRenderMode RenderMode { get; set; }

    /// <summary>The camera of a canvas rendered by one; it maps the canvas's world points to the screen.</summary>
    public Rendering.Camera? WorldCamera { get; set; }

    public bool OverrideSorting { get; set; }

    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 matches the width, 1 the height; values between blend them.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Screen pixels per canvas unit, as last drawn.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Screen height in pixels of the last frame (the canvas y axis points up, the screen's down).</summary>
    public float ScreenHeight { get; private set; } = 720f;

    /// <summary>The graphics that took part in hit testing in the last frame, in drawing order.</summary>
    public IReadOnlyList<UIHit> Hits => _hits;

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var p = SceneObject.Parent; p is not null; p = p.Parent)
            {
                if (p.GetComponent<Canvas>() is { IsDestroyed: false } c)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>The canvas whose drawing includes this one.</summary>
    public Canvas DrawingCanvas
    {
        get
        {
            var c = this;
            while (!c.OverrideSorting && c.ParentCanvas is { } parent)
            {
                c = parent;
            }

            return c;
        }
    }

    bool IDrawable.IsDrawRoot => OverrideSorting || IsRootCanvas;

    int IDrawable.SortingOrder => SortingOrder;

    /// <summary>Computes the scale for a screen size.</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        var w = MathF.Log2(screenWidth / ReferenceResolution.X);
        var h = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2f, w + ((h - w) * Math.Clamp(MatchWidthOrHeight, 0f, 1f)));
    }

    public void Draw(RenderList list)
    {
        _hits.Clear();
        ScreenHeight = list.ScreenHeight;
        var root = this;
        while (root.ParentCanvas is { } p)
        {
            root = p;
        }

        var k = root.ComputeScale(list.ScreenWidth, list.ScreenHeight);
        root.ScaleFactor = k;
        ScaleFactor = k;
        RectTransform.RootSize = new Vector2(list.ScreenWidth / k, list.ScreenHeight / k);
        UILayout.ScreenScale = k;

        UILayout.Resolve(SceneObject, out var local, out var xf, out var alpha, out var blocks, out var hasClip, out var clip);
        var walker = new UIWalker(this, list, k, list.ScreenHeight, _hits);
        walker.WalkSelf(SceneObject, local, xf, alpha, blocks, hasClip, clip);
    }

    /// <summary>Converts a screen point (pixels, y down) to canvas units (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => new(screen.X / ScaleFactor, (ScreenHeight - screen.Y) / ScaleFactor);

    /// <summary>Converts a screen movement to canvas units.</summary>
    public Vector2 ScreenDeltaToCanvas(Vector2 delta) => new(delta.X / ScaleFactor, -delta.Y / ScaleFactor);
}
