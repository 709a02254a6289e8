/*
 * Measures a panel once at start and publishes its pixel edges in three places: the public fields,
 * the label if there is one, and the clip properties of the materials on the renderers found from
 * this object down. A drag shifts this object's own rectangle, which need not be the panel, and
 * does not measure again, so the published edges keep their values from Start.
 */
using System.Globalization;
using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Engine.UI.Events;
using GameHall.Shell.Core;

namespace GameHall.Shell.UI;

/// <summary>
/// Development aid: shows the screen rectangle of a fixed panel in pixels and sets it on the own
/// materials of the renderers below it; dragging moves the panel.
/// </summary>
public sealed class MaskTesk : Component, IDragHandler
{
    public RectTransform? panel;
    public Label? text;
    public List<Renderer> renderers = [];
    public int pos_left;
    public int pos_right;
    public int pos_top;
    public int pos_bottom;

    protected override void Start()
    {
        renderers.Clear();
        SceneObject.GetComponentsInChildren(renderers);
        panel ??= SceneObject.GetComponent<RectTransform>();
        text ??= SceneObject.GetComponentInChildren<Label>();
        if (panel is null)
        {
            return;
        }

        var list = Engine.Runtime.Current.RenderList;
        var screen = UISpace.WorldToScreenPoint(Camera.Main, UISpace.GetWorldPosition(panel));
        var size = UILayout.LocalRect(panel.SceneObject);
        // Canvas units become pixels through the height ratio, for the width as well. With a
        // screen twice as high as the canvas, a width of 200 units gives a half width of 200
        // pixels.
        var halfWidth = size.Width * list.ScreenHeight / AppConst.CanvasHeight * 0.5f;
        var halfHeight = size.Height * list.ScreenHeight / AppConst.CanvasHeight * 0.5f;
        pos_left = (int)(screen.X - halfWidth);
        pos_right = (int)(screen.X + halfWidth);
        // Screen y grows upwards here, so the bottom is the smaller value.
        pos_bottom = (int)(screen.Y - halfHeight);
        pos_top = (int)(screen.Y + halfHeight);
        if (text is not null)
        {
            text.Text = string.Create(CultureInfo.InvariantCulture, $"{list.ScreenWidth}X{list.ScreenHeight}  ({screen.X:F2}, {screen.Y:F2})  left:{pos_left}  right:{pos_right}  top:{pos_top}  bottom:{pos_bottom}");
        }

        foreach (var r in renderers)
        {
            if (r.Material is { } material)
            {
                material.SetFloat(UIParticlesClip.PosLeft, pos_left);
                material.SetFloat(UIParticlesClip.PosRight, pos_right);
                material.SetFloat(UIParticlesClip.PosTop, pos_top);
                material.SetFloat(UIParticlesClip.PosBottom, pos_bottom);
            }
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (SceneObject.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        var canvas = SceneObject.GetRootCanvas();
        // Pointer y grows downwards and anchored y upwards: without a root canvas a delta of (10,
        // 5) moves the rectangle by (10, -5), unscaled.
        var delta = canvas is null ? new Vector2(eventData.Delta.X, -eventData.Delta.Y) : canvas.ScreenDeltaToCanvas(eventData.Delta);
        rt.AnchoredPosition += delta;
    }
}
