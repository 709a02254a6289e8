using System.Numerics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>Places UI objects: local rectangles, their transforms to canvas units, opacity and clipping from the root canvas down.</summary>
public static class UILayout
{
    /// <summary>The rectangle and transform of a child inside its parent's local rectangle.</summary>
    public static void ChildOf(SceneObject child, RectF parentLocal, UIXform parentXf, out RectF local, out UIXform xf)
    {
        if (child.GetComponent<RectTransform>() is { } rt)
        {
            local = rt.Resolve(parentLocal);
            var s = child.Transform.LocalScale;
            xf = parentXf.Child(local, rt.Pivot, new Vector2(s.X, s.Y));
        }
        else
        {
            local = parentLocal;
            xf = parentXf;
        }
    }

    /// <summary>
    /// Resolves an object from the root canvas above it (or the screen when there is none): its local
    /// rectangle, transform, group opacity, whether it takes hits and the clip of the masks above it
    /// (screen pixels; its own mask does not clip itself).
    /// </summary>
    public static void Resolve(SceneObject obj, out RectF local, out UIXform xf, out float alpha, out bool blocks, out bool hasClip, out RectF clip)
    {
        var parent = obj.Parent;
        if (parent is null || !HasRectAbove(obj))
        {
            local = new RectF(0, 0, RectTransform.RootSize.X, RectTransform.RootSize.Y);
            xf = UIXform.Identity;
            alpha = 1f;
            blocks = true;
            hasClip = false;
            clip = default;
            ApplyGroup(obj, ref alpha, ref blocks);
            return;
        }

        Resolve(parent, out var parentLocal, out var parentXf, out alpha, out blocks, out hasClip, out clip);
        if (parent.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
        {
            var screen = ToScreen(parentXf.Apply(parentLocal));
            clip = hasClip ? UIRects.Intersect(clip, screen) : screen;
            hasClip = true;
        }

        ChildOf(obj, parentLocal, parentXf, out local, out xf);
        ApplyGroup(obj, ref alpha, ref blocks);
    }

    /// <summary>The object's rectangle in canvas units (y up), including every scale above it.</summary>
    public static RectF CanvasRect(SceneObject obj)
    {
        Resolve(obj, out var local, out var xf, out _, out _, out _, out _);
        return xf.Apply(local);
    }

    /// <summary>A point in canvas units expressed in the object's local layout units.</summary>
    public static Vector2 CanvasToLocal(SceneObject obj, Vector2 canvasPoint)
    {
        Resolve(obj, out _, out var xf, out _, out _, out _, out _);
        return xf.Invert(canvasPoint);
    }

    /// <summary>The object's local rectangle (in the units its anchored position uses).</summary>
    public static RectF LocalRect(SceneObject obj)
    {
        Resolve(obj, out var local, out _, out _, out _, out _, out _);
        return local;
    }

    private static bool HasRectAbove(SceneObject obj)
    {
        if (obj.GetComponent<Canvas>() is { } c && c.IsRootCanvas)
        {
            return false;
        }

        return obj.Parent?.GetComponent<RectTransform>() is not null || obj.Parent?.GetComponent<Canvas>() is not null;
    }

    private static void ApplyGroup(SceneObject obj, ref float alpha, ref bool blocks)
    {
        if (obj.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }
    }

    private static RectF ToScreen(RectF r)
    {
        var canvasHeight = RectTransform.RootSize.Y;
        var k = ScreenScale;
        return new RectF(r.X * k, (canvasHeight - r.Y - r.Height) * k, r.Width * k, r.Height * k);
    }

    /// <summary>Screen pixels per canvas unit of the root canvases, as last drawn.</summary>
    public static float ScreenScale
    {
        get => EngineContext.Current.ScreenScale;
        internal set => EngineContext.Current.ScreenScale = value;
    }
}
