using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>
/// World and screen positions of UI rectangles. On a screen-overlay canvas a world point is in
/// screen pixels (y up from the bottom); on a canvas rendered by a camera it is the world point the
/// camera shows at that pixel, so the camera maps it back to the same pixel.
/// </summary>
public static class UISpace
{
    /// <summary>Fills the four world corners of a rectangle: lower left, upper left, upper right, lower right.</summary>
    public static void GetWorldCorners(RectTransform rect, Span<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var r = UILayout.CanvasRect(rect.SceneObject);
        var canvas = rect.SceneObject.GetRootCanvas();
        corners[0] = CanvasToWorld(canvas, new Vector2(r.X, r.Y));
        corners[1] = CanvasToWorld(canvas, new Vector2(r.X, r.YMax));
        corners[2] = CanvasToWorld(canvas, new Vector2(r.XMax, r.YMax));
        corners[3] = CanvasToWorld(canvas, new Vector2(r.XMax, r.Y));
    }

    /// <summary>The world position of a rectangle's pivot.</summary>
    public static Vector3 GetWorldPosition(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var r = UILayout.CanvasRect(rect.SceneObject);
        var pivot = new Vector2(r.X + (r.Width * rect.Pivot.X), r.Y + (r.Height * rect.Pivot.Y));
        return CanvasToWorld(rect.SceneObject.GetRootCanvas(), pivot);
    }

    /// <summary>Screen pixels (y up) of a world point: through the camera, or as they are without one.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null)
        {
            return new Vector2(world.X, world.Y);
        }

        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The camera a canvas is rendered by, or null for a screen-overlay canvas.</summary>
    public static Camera? CameraOf(Canvas? canvas)
    {
        var root = canvas;
        while (root?.ParentCanvas is { } p)
        {
            root = p;
        }

        return root is { RenderMode: not CanvasRenderMode.ScreenSpaceOverlay } ? root.WorldCamera ?? Camera.Main : null;
    }

    private static Vector3 CanvasToWorld(Canvas? canvas, Vector2 canvasPoint)
    {
        var k = canvas?.ScaleFactor ?? UILayout.ScreenScale;
        var pixels = new Vector3(canvasPoint.X * k, canvasPoint.Y * k, 0f);
        return CameraOf(canvas) is { } camera ? camera.ScreenToWorldPoint(pixels) : pixels;
    }
}
