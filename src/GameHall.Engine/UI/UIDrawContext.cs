using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>What a graphic needs to draw itself: its rectangle on screen, its scale, opacity and clip.</summary>
public readonly struct UIDrawContext
{
    internal UIDrawContext(RenderList list, RectF screenRect, float scaleX, float scaleY, float alpha, bool hasClip, RectF clip)
    {
        List = list;
        ScreenRect = screenRect;
        ScaleX = scaleX;
        ScaleY = scaleY;
        Alpha = alpha;
        HasClip = hasClip;
        Clip = clip;
    }

    /// <summary>The same context for another screen rectangle (a part of the graphic's own).</summary>
    public UIDrawContext WithScreenRect(RectF screenRect) => new(List, screenRect, ScaleX, ScaleY, Alpha, HasClip, Clip);

    public RenderList List { get; }

    /// <summary>The graphic's rectangle in screen pixels, y down.</summary>
    public RectF ScreenRect { get; }

    /// <summary>Screen pixels per layout unit.</summary>
    public float ScaleX { get; }

    public float ScaleY { get; }

    /// <summary>Product of the group transparencies above.</summary>
    public float Alpha { get; }

    public bool HasClip { get; }

    public RectF Clip { get; }
}
