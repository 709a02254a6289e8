using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.Tweening;
using GameHall.Engine.UI;

namespace GameHall.Shell.UI;

/// <summary>What the two snapping carousels share: the item layout, the nearest-item search and the centre scaling.</summary>
internal static class CarouselMath
{
    /// <summary>Scale 1 at the centre easing to 0.5 one half view away, flat at both ends.</summary>
    public static AnimationCurve DefaultScaleCurve() => new(new Keyframe(0f, 1f), new Keyframe(1f, 0.5f));

    public static float ViewportWidth(ScrollRect scroll, out Vector2 size)
    {
        var view = scroll.Viewport is { IsDestroyed: false } v ? v : scroll.SceneObject.GetComponent<RectTransform>();
        var r = view is null ? default : UILayout.LocalRect(view.SceneObject);
        size = new Vector2(r.Width, r.Height);
        return r.Width;
    }

    /// <summary>
    /// Lays the items out left to right with the first centred, fills the centres and sizes the content
    /// so the last item can be centred too.
    /// </summary>
    public static void Layout(RectTransform content, List<RectTransform> items, List<Vector2> centres, Vector2 itemSize, float space, float halfView)
    {
        var n = items.Count;
        var w = itemSize.X;
        var h = itemSize.Y;
        content.SizeDelta = new Vector2((w * n) + (space * (n - 1)) + (2f * halfView) - w, content.SizeDelta.Y);
        content.AnchoredPosition = new Vector2(0f, content.AnchoredPosition.Y);
        var y0 = items[0].AnchoredPosition.Y;
        centres.Clear();
        for (var c = 0; c < n; c++)
        {
            var item = items[c];
            var position = new Vector2(halfView - (w * 0.5f) + ((w + space) * c), y0);
            item.AnchorMin = new Vector2(0f, 1f);
            item.AnchorMax = new Vector2(0f, 1f);
            item.Pivot = new Vector2(0f, 1f);
            item.AnchoredPosition = position;
            centres.Add(new Vector2(position.X + (w * 0.5f), position.Y + (h * 0.5f)));
        }
    }

    /// <summary>The item whose centre is nearest to the view centre; the lower index wins a tie.</summary>
    public static int Nearest(List<Vector2> centres, float viewCentre, List<RectTransform>? activeOnly = null)
    {
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < centres.Count; i++)
        {
            if (activeOnly is not null && !activeOnly[i].SceneObject.ActiveSelf)
            {
                continue;
            }

            var d = MathF.Abs(viewCentre - centres[i].X);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }

    /// <summary>
    /// Scales the items near the centre by the curve of their distance (keeping each centred on its
    /// slot) and returns the nearest one, or -1 when none is near.
    /// </summary>
    public static int Scale(List<RectTransform> items, List<Vector2> centres, AnimationCurve curve, Vector2 itemSize, float halfView, float viewCentre, bool activeOnly)
    {
        var w = itemSize.X;
        var h = itemSize.Y;
        var nearest = -1;
        var minDistance = float.MaxValue;
        for (var i = 0; i < items.Count && i < centres.Count; i++)
        {
            var item = items[i];
            if (activeOnly && !item.SceneObject.ActiveSelf)
            {
                continue;
            }

            var centre = centres[i];
            var d = MathF.Abs(viewCentre - centre.X);
            if (d > halfView + w)
            {
                continue;
            }

            var s = curve.Evaluate(halfView > 0f ? d / halfView : 0f);
            item.Transform.LocalScale = new Vector3(s, s, 1f);
            item.AnchoredPosition = new Vector2(centre.X - (w * 0.5f * s), centre.Y + (h * ((s * 0.5f) - 1f)));
            if (d < minDistance)
            {
                minDistance = d;
                nearest = i;
            }
        }

        return nearest;
    }
}
