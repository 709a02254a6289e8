/*
 * Turns one image component into quads for the draw list. OnDraw works out the colour once and
 * picks a path by ImageType, and each path ends in AddQuad, which drops quads that are empty or
 * fully transparent and attaches the clip. Rectangles here, on screen and in the texture, have y
 * running down, so Y is the top edge and YMax the bottom. Sizes in sprite pixels become screen
 * units through 100 / PixelsPerUnit and then the context's scale.
 */
using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>Shows a sprite (or a plain colour without one): simple, sliced, tiled or filled.</summary>
public class Image : Graphic
{
    /// <summary>More tiles than this are drawn as one stretched quad, so a tiny sprite cannot flood the frame.</summary>
    public const int MaxTiles = 1024;

    public Sprite? Sprite { get; set; }

    public ImageType ImageType { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }

    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    private float _fill = 1f;

    /// <summary>Keep the sprite's proportions inside the rectangle (simple images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Whether the slice borders are drawn at all (sliced images).</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>
    /// At 100 pixels per unit a sprite pixel is one layout unit; a 64 pixel wide sprite at 50
    /// pixels per unit gives 128.
    /// </summary>
    public override Vector2? NativeSize => Sprite is { } s ? new Vector2(s.Rect.Width, s.Rect.Height) * (100f / s.PixelsPerUnit) : null;

    protected override void OnDraw(in UIDrawContext ctx)
    {
        var color = DrawColor(ctx);
        var r = ctx.ScreenRect;
        if (Sprite is not { } sprite)
        {
            // Without a sprite only Filled changes the shape; the other types draw the whole
            // rectangle in the plain colour.
            if (ImageType == ImageType.Filled)
            {
                r = FillRect(r, _fill);
            }

            AddQuad(ctx, r, null, default, color);
            return;
        }

        switch (ImageType)
        {
            // A sliced image whose sprite has no border fails this guard and lands in the default
            // case, where PreserveAspect applies too.
            case ImageType.Sliced when sprite.HasBorder:
                DrawSliced(ctx, sprite, r, color);
                break;
            case ImageType.Tiled:
                DrawTiled(ctx, sprite, r, color);
                break;
            case ImageType.Filled:
                DrawFilled(ctx, sprite, r, color);
                break;
            default:
                if (PreserveAspect)
                {
                    r = Fit(r, sprite.Rect.Width / sprite.Rect.Height);
                }

                AddQuad(ctx, r, sprite.Texture, sprite.Rect, color);
                break;
        }
    }

    /// <summary>
    /// Cuts the rectangle along one axis and keeps the chosen edge fixed. With X 100, width 200 and
    /// amount 0.25, origin 0 gives X 100 and width 50, while any other origin gives X 250 and width
    /// 50.
    /// </summary>
    private RectF FillRect(RectF r, float amount) => FillMethod == FillMethod.Horizontal
        ? FillOrigin == 0 ? r with { Width = r.Width * amount } : new RectF(r.XMax - (r.Width * amount), r.Y, r.Width * amount, r.Height)
        : FillOrigin == 0 ? new RectF(r.X, r.YMax - (r.Height * amount), r.Width, r.Height * amount) : r with { Height = r.Height * amount };

    private void DrawFilled(in UIDrawContext ctx, Sprite sprite, RectF r, Rgba color)
    {
        var s = sprite.Rect;
        // Screen and source rectangles are cut by the same fraction from the same edge, so the
        // sprite is uncovered at constant scale instead of being squeezed.
        var dst = FillRect(r, _fill);
        RectF src;
        if (FillMethod == FillMethod.Horizontal)
        {
            src = FillOrigin == 0 ? s with { Width = s.Width * _fill } : new RectF(s.XMax - (s.Width * _fill), s.Y, s.Width * _fill, s.Height);
        }
        else
        {
            // Source rows run top down, so filling from the bottom keeps the lower rows.
            src = FillOrigin == 0 ? new RectF(s.X, s.YMax - (s.Height * _fill), s.Width, s.Height * _fill) : s with { Height = s.Height * _fill };
        }

        AddQuad(ctx, dst, sprite.Texture, src, color);
    }

    private void DrawSliced(in UIDrawContext ctx, Sprite sprite, RectF r, Rgba color)
    {
        var unit = 100f / sprite.PixelsPerUnit;
        var b = sprite.Border;
        // The border holds left, bottom, right and top in sprite pixels. A 10 pixel border at 100
        // pixels per unit and scale 2 covers 20 screen units.
        var left = b.X * unit * ctx.ScaleX;
        var bottom = b.Y * unit * ctx.ScaleY;
        var right = b.Z * unit * ctx.ScaleX;
        var top = b.W * unit * ctx.ScaleY;

        // A rectangle smaller than its borders shrinks them in proportion.
        if (left + right > r.Width && left + right > 0)
        {
            // With left 30, right 10 and a width of 20 the factor is 0.5, giving 15 and 5, so the
            // two columns meet without overlapping.
            var f = r.Width / (left + right);
            left *= f;
            right *= f;
        }

        if (top + bottom > r.Height && top + bottom > 0)
        {
            var f = r.Height / (top + bottom);
            top *= f;
            bottom *= f;
        }

        var s = sprite.Rect;
        // Four cut positions per axis make three strips, strip i running from entry i to entry i +
        // 1. Row 0 is the top one, which is why the y arrays start with the top border.
        Span<float> dx = [r.X, r.X + left, r.XMax - right, r.XMax];
        Span<float> dy = [r.Y, r.Y + top, r.YMax - bottom, r.YMax];
        Span<float> sx = [s.X, s.X + b.X, s.XMax - b.Z, s.XMax];
        Span<float> sy = [s.Y, s.Y + b.W, s.YMax - b.Y, s.YMax];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !FillCenter)
                {
                    continue;
                }

                var dst = new RectF(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                var src = new RectF(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                // A border side of zero gives a source strip with no area, which has nothing to
                // show.
                if (src.Width > 0 && src.Height > 0)
                {
                    AddQuad(ctx, dst, sprite.Texture, src, color);
                }
            }
        }
    }

    private void DrawTiled(in UIDrawContext ctx, Sprite sprite, RectF r, Rgba color)
    {
        var unit = 100f / sprite.PixelsPerUnit;
        var tileW = sprite.Rect.Width * unit * ctx.ScaleX;
        var tileH = sprite.Rect.Height * unit * ctx.ScaleY;
        // The size tests come first so that the divisions and the loops below never work with a
        // step near zero. A 100 by 100 area with 2 by 2 tiles would need 2500 quads, so it is
        // stretched instead.
        if (tileW <= 0.5f || tileH <= 0.5f || MathF.Ceiling(r.Width / tileW) * MathF.Ceiling(r.Height / tileH) > MaxTiles)
        {
            AddQuad(ctx, r, sprite.Texture, sprite.Rect, color);
            return;
        }

        var s = sprite.Rect;
        // Tiling starts at the top left; the 0.01 margin keeps float rounding from adding a sliver
        // of a tile at the far edge.
        for (var y = r.Y; y < r.YMax - 0.01f; y += tileH)
        {
            var h = MathF.Min(tileH, r.YMax - y);
            for (var x = r.X; x < r.XMax - 0.01f; x += tileW)
            {
                var w = MathF.Min(tileW, r.XMax - x);
                // A cut tile takes the same fraction of the source: with tiles 40 wide in a width
                // of 100, the third is 20 wide and shows the left half of the sprite.
                var src = new RectF(s.X, s.Y, s.Width * (w / tileW), s.Height * (h / tileH));
                AddQuad(ctx, new RectF(x, y, w, h), sprite.Texture, src, color);
            }
        }
    }

    private static RectF Fit(RectF r, float aspect)
    {
        // Compares shapes to find the limiting side. A 200 by 100 rectangle with aspect 1 is
        // limited by height, giving a width of 100 moved 50 to the right to stay centred.
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new RectF(r.X + ((r.Width - w) / 2f), r.Y, w, r.Height);
        }

        var h = r.Width / aspect;
        return new RectF(r.X, r.Y + ((r.Height - h) / 2f), r.Width, h);
    }
}
