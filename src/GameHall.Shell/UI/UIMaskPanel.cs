using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Shell.UI;

/// <summary>Turns a UI rectangle into a rectangle of screen pixels (y up) for the effects clipped to it.</summary>
public sealed class UIMaskPanel : Component
{
    public RectTransform? panel;
    public Vector2 POS;
    public float pos_left;
    public float pos_right;
    public float pos_top;
    public float pos_bottom;
    public Canvas? canvas;
    public Vector2 screenSize;
    public Vector3[] corners = new Vector3[4];
    public Camera? canvasCamera;
    public Vector2 min;
    public Vector2 max;

    protected override void Awake() => canvas = SceneObject.GetComponentInParentCanvas();

    /// <summary>Computes <see cref="screenSize"/> (and, on a canvas rendered by a camera, <see cref="min"/> and <see cref="max"/>) from a rectangle.</summary>
    public void SetScreenSpaceSize(RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        UISpace.GetWorldCorners(rt, corners);
        canvas ??= SceneObject.GetComponentInParentCanvas();
        if (canvas is null)
        {
            return;
        }

        var root = canvas.SceneObject.GetRootCanvas() ?? canvas;
        if (root.RenderMode != CanvasRenderMode.ScreenSpaceOverlay)
        {
            canvasCamera = UISpace.CameraOf(root);
            min = UISpace.WorldToScreenPoint(canvasCamera, corners[0]);
            max = UISpace.WorldToScreenPoint(canvasCamera, corners[2]);
            screenSize = new Vector2(MathF.Abs(max.X - min.X), MathF.Abs(max.Y - min.Y));
            return;
        }

        canvasCamera = null;
        screenSize = new Vector2(MathF.Abs(corners[2].X - corners[0].X), MathF.Abs(corners[2].Y - corners[0].Y));
    }

    /// <summary>Recomputes the four edges of the panel (its own rectangle when none is set); the pivot is taken to be the centre.</summary>
    public void SetClipData()
    {
        panel ??= SceneObject.GetComponent<RectTransform>();
        if (panel is null)
        {
            return;
        }

        SetScreenSpaceSize(panel);
        POS = UISpace.WorldToScreenPoint(canvasCamera, UISpace.GetWorldPosition(panel));
        pos_left = POS.X - (screenSize.X * 0.5f);
        pos_right = POS.X + (screenSize.X * 0.5f);
        pos_top = POS.Y + (screenSize.Y * 0.5f);
        pos_bottom = POS.Y - (screenSize.Y * 0.5f);
    }

    public float GetPos_left() => pos_left;

    public float GetPos_right() => pos_right;

    public float GetPos_top() => pos_top;

    public float GetPos_bottom() => pos_bottom;
}
