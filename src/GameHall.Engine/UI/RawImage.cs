using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>Shows a whole texture (or the part named by <see cref="UvRect"/>, fractions with y up from the bottom).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    public RectF UvRect { get; set; } = new(0, 0, 1, 1);

    public override Vector2? NativeSize => Texture is { } t ? new Vector2(t.Width, t.Height) : null;

    protected override void OnDraw(in UIDrawContext ctx)
    {
        var color = DrawColor(ctx);
        if (Texture is not { } t)
        {
            AddQuad(ctx, ctx.ScreenRect, null, default, color);
            return;
        }

        var uv = UvRect;
        var src = new RectF(uv.X * t.Width, (1f - uv.Y - uv.Height) * t.Height, uv.Width * t.Width, uv.Height * t.Height);
        AddQuad(ctx, ctx.ScreenRect, t, src, color);
    }
}
