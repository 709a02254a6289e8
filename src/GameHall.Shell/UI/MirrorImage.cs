using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Shell.UI;

/// <summary>
/// An image whose sprite fills one part of the rectangle (the left half, the bottom half or the
/// bottom-left quarter) and is mirrored into the others, so a symmetric picture ships as one part.
/// Simple, sliced and tiled images are mirrored; other types draw nothing.
/// </summary>
public sealed class MirrorImage : Image
{
    public MirrorType _mirrorType = MirrorType.Horizontal;

    private bool _dirty = true;

    public MirrorType mirrorType
    {
        get => _mirrorType;
        set
        {
            if (_mirrorType != value)
            {
                _mirrorType = value;
                _dirty = true;
            }
        }
    }

    /// <summary>True after a setting changed until the next draw rebuilt the quads.</summary>
    public bool IsDirty => _dirty;

    public override Vector2? NativeSize
    {
        get
        {
            if (base.NativeSize is not { } size)
            {
                return null;
            }

            return _mirrorType switch
            {
                MirrorType.Horizontal => size with { X = size.X * 2f },
                MirrorType.Vertical => size with { Y = size.Y * 2f },
                _ => size * 2f,
            };
        }
    }

    protected override void OnDraw(in UIDrawContext ctx)
    {
        _dirty = false;
        if (Sprite is null)
        {
            base.OnDraw(ctx);
            return;
        }

        if (ImageType is not (ImageType.Simple or ImageType.Sliced or ImageType.Tiled))
        {
            return;
        }

        var r = ctx.ScreenRect;
        var halfW = _mirrorType == MirrorType.Vertical ? r.Width : r.Width * 0.5f;
        var halfH = _mirrorType == MirrorType.Horizontal ? r.Height : r.Height * 0.5f;

        // The first part is the left, bottom or bottom-left one; screen y grows downwards.
        var first = new RectF(r.X, r.YMax - halfH, halfW, halfH);
        var list = ctx.List;
        var start = list.Commands.Count;
        base.OnDraw(ctx.WithScreenRect(first));
        var end = list.Commands.Count;
        var splitX = r.X + halfW;
        var splitY = r.YMax - halfH;
        for (var i = start; i < end; i++)
        {
            var c = list.Commands[i];
            if (_mirrorType is MirrorType.Horizontal or MirrorType.Quarter)
            {
                list.Add(MirrorX(c, splitX));
            }

            if (_mirrorType is MirrorType.Vertical or MirrorType.Quarter)
            {
                list.Add(MirrorY(c, splitY));
            }

            if (_mirrorType == MirrorType.Quarter)
            {
                list.Add(MirrorY(MirrorX(c, splitX), splitY));
            }
        }
    }

    /// <summary>Reflects a quad across a vertical line; a negative source width shows the texture mirrored.</summary>
    private static DrawCommand MirrorX(in DrawCommand c, float line) => c with
    {
        Rect = c.Rect with { X = (2f * line) - c.Rect.XMax },
        Source = c.Source with { Width = -c.Source.Width },
    };

    private static DrawCommand MirrorY(in DrawCommand c, float line) => c with
    {
        Rect = c.Rect with { Y = (2f * line) - c.Rect.YMax },
        Source = c.Source with { Height = -c.Source.Height },
    };
}
