using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic draws within its object's rectangle, is tinted by
/// its colour and by the selectable that drives it, fades with the groups above it, is clipped by
/// rectangle masks above it while <see cref="Maskable"/>, and takes hits while <see cref="RaycastTarget"/>.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Rgba Color { get; set; } = Rgba.White;

    public bool RaycastTarget { get; set; } = true;

    public bool Maskable { get; set; } = true;

    /// <summary>Colour a selectable multiplies in for its state (normal, highlighted, pressed, disabled).</summary>
    public Rgba Tint { get; set; } = Rgba.White;

    public RectTransform? RectTransform => _rect is { IsDestroyed: false } ? _rect : _rect = SceneObject.GetComponent<RectTransform>();

    /// <summary>Natural size in layout units, for <see cref="SetNativeSize"/>.</summary>
    public virtual Vector2? NativeSize => null;

    /// <summary>Resizes the rectangle to the natural size (anchors joined at their minimum).</summary>
    public void SetNativeSize()
    {
        if (NativeSize is { } size && RectTransform is { } rt)
        {
            rt.AnchorMax = rt.AnchorMin;
            rt.SizeDelta = size;
        }
    }

    private bool _hasForwardedClip;
    private RectF _forwardedClip;
    private bool _forwardedCull;

    /// <summary>A clip set from outside (screen pixels), applied on top of the masks above; false clears it.</summary>
    public virtual void SetClipRect(RectF clipRect, bool validRect)
    {
        _hasForwardedClip = validRect;
        _forwardedClip = clipRect;
    }

    /// <summary>Hides the graphic (from outside) until called with false.</summary>
    public virtual void Cull(bool cull) => _forwardedCull = cull;

    /// <summary>
    /// Told each frame, before drawing, what the masks above clip it to (screen pixels) and
    /// whether that leaves nothing visible; only for maskable graphics.
    /// </summary>
    protected virtual void OnMaskClip(bool hasClip, RectF clip, bool culled)
    {
    }

    internal void Emit(in UIDrawContext ctx, bool culledByMask)
    {
        if (Maskable)
        {
            OnMaskClip(ctx.HasClip, ctx.Clip, culledByMask);
        }

        if (culledByMask || _forwardedCull)
        {
            return;
        }

        if (_hasForwardedClip)
        {
            var clip = ctx.HasClip ? UIRects.Intersect(ctx.Clip, _forwardedClip) : _forwardedClip;
            OnDraw(new UIDrawContext(ctx.List, ctx.ScreenRect, ctx.ScaleX, ctx.ScaleY, ctx.Alpha, true, clip));
            return;
        }

        OnDraw(ctx);
    }

    protected abstract void OnDraw(in UIDrawContext ctx);

    protected Rgba DrawColor(in UIDrawContext ctx) => Color.Multiply(Tint).WithAlpha(ctx.Alpha);

    /// <summary>Adds a quad: a plain rectangle without a texture, else a part of the texture.</summary>
    protected void AddQuad(in UIDrawContext ctx, RectF screen, Texture2D? texture, RectF source, Rgba color)
    {
        if (screen.Width <= 0f || screen.Height <= 0f || color.A == 0)
        {
            return;
        }

        var clipped = ctx.HasClip && Maskable;
        var rotation = ScreenRotation(ctx, out var origin);
        ctx.List.Add(new DrawCommand(texture is null ? DrawKind.Rectangle : DrawKind.Texture, screen, color, color)
        {
            Texture = texture,
            Source = source,
            HasClip = clipped,
            Clip = clipped ? ctx.Clip : default,
            Owner = SceneObject,
            Rotation = rotation,
            Origin = origin,
        });
    }

    /// <summary>
    /// The object's turn about the view axis (its own and its parents'), as degrees clockwise on
    /// screen about its pivot. Layout and hit rectangles stay upright; only the drawing turns.
    /// </summary>
    private float ScreenRotation(in UIDrawContext ctx, out Vector2 origin)
    {
        origin = default;
        var q = Transform.Rotation;
        if (q.Z == 0f && q.X == 0f && q.Y == 0f)
        {
            return 0f;
        }

        var degrees = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z)))) * 180f / MathF.PI;
        var pivot = SceneObject.GetComponent<RectTransform>()?.Pivot ?? new Vector2(0.5f, 0.5f);
        var r = ctx.ScreenRect;
        origin = new Vector2(r.X + (pivot.X * r.Width), r.Y + ((1f - pivot.Y) * r.Height));
        return -degrees;
    }

    protected void AddText(in UIDrawContext ctx, RectF screen, string text, float pixelSize, Rgba color, Font font, bool bold)
    {
        if (color.A == 0 || text.Length == 0)
        {
            return;
        }

        var clipped = ctx.HasClip && Maskable;
        ctx.List.Add(new DrawCommand(DrawKind.Text, screen, color, color, text, pixelSize)
        {
            Font = font,
            Bold = bold,
            HasClip = clipped,
            Clip = clipped ? ctx.Clip : default,
            Owner = SceneObject,
        });
    }
}
