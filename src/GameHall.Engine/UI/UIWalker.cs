/*
 * Draws a canvas subtree depth first and records hit rectangles in the same order, so a parent's
 * graphics come before its children's. WalkSelf enters at the starting object, and Visit then
 * recurses. Opacity, hit blocking and clip are passed by value, so a change reaches descendants
 * but not siblings.
 */
using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>Walks a canvas subtree once per frame: lays out each rectangle, draws its graphics and records hit rectangles.</summary>
internal readonly struct UIWalker(Canvas canvas, RenderList list, float k, float screenHeight, List<UIHit> hits)
{
    public void WalkSelf(SceneObject obj, RectF local, UIXform xf, float alpha, bool blocks, bool hasClip, RectF clip) =>
        Visit(obj, local, xf, alpha, blocks, hasClip, clip, isStart: true);

    private void Visit(SceneObject obj, RectF local, UIXform xf, float alpha, bool blocks, bool hasClip, RectF clip, bool isStart)
    {
        var screen = ToScreen(xf.Apply(local));
        // Groups are applied in a pass of their own, so one listed after a graphic still affects
        // it.
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    alpha *= group.Alpha;
                    blocks &= group.BlocksRaycasts;
                    break;
                // Skips this canvas and its whole subtree; isStart exempts the object the walk
                // began at.
                case Canvas nested when !isStart && nested.OverrideSorting && nested.IsActiveAndEnabled:
                    return;
            }
        }

        // Also leaves the subtree without hit rectangles.
        if (alpha <= 0f)
        {
            return;
        }

        var ctx = new UIDrawContext(list, screen, k * xf.Scale.X, k * xf.Scale.Y, alpha, hasClip, clip);
        var visible = !hasClip || UIRects.Overlaps(screen, clip);
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } g)
            {
                // A non-maskable graphic ignores the clip for both drawing and hits.
                var clipped = hasClip && g.Maskable;
                g.Emit(ctx, clipped && !visible);

                if (blocks && g.RaycastTarget)
                {
                    hits.Add(new UIHit(g, screen, clipped, clip));
                }
            }
        }

        // Set after the object's own graphics, so a mask clips only its descendants.
        if (obj.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
        {
            clip = hasClip ? UIRects.Intersect(clip, screen) : screen;
            hasClip = true;
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }

            UILayout.ChildOf(child, local, xf, out var childLocal, out var childXf);
            Visit(child, childLocal, childXf, alpha, blocks, hasClip, clip, isStart: false);
        }

        _ = canvas;
    }

    /// <summary>
    /// Flips y: with screenHeight 1080 and k 2, Y 10 and Height 20 give a top of 1020.
    /// </summary>
    private RectF ToScreen(RectF r) => new(r.X * k, screenHeight - ((r.Y + r.Height) * k), r.Width * k, r.Height * k);
}
