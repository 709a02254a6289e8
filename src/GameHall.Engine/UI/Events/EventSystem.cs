using System.Numerics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI.Events;

/// <summary>
/// Owns the selection and runs the input module each frame. Hit testing uses the rectangles the
/// canvases drew last frame, topmost canvas first, and within a canvas the last-drawn graphic first.
/// </summary>
public sealed class EventSystem : Component
{
    private BaseEventData? _selectData;

    public static EventSystem? Current
    {
        get => EngineContext.Current.EventSystem;
        private set => EngineContext.Current.EventSystem = value;
    }

    public SceneObject? CurrentSelected { get; private set; }

    /// <summary>Screen pixels the pointer must move while pressed before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public bool SendNavigationEvents { get; set; } = true;

    protected override void OnEnable() => Current ??= this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    protected override void Update()
    {
        if (!ReferenceEquals(Current, this))
        {
            Current ??= this;
            return;
        }

        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is BaseInputModule { IsActiveAndEnabled: true } module)
            {
                if (module.ShouldActivate())
                {
                    module.Process();
                }

                return;
            }
        }
    }

    public void SetSelected(SceneObject? selected)
    {
        if (selected == CurrentSelected)
        {
            return;
        }

        _selectData ??= new BaseEventData(this);
        _selectData.Reset();
        var old = CurrentSelected;
        CurrentSelected = selected;
        ExecuteEvents.Execute(old, _selectData, ExecuteEvents.Deselect);
        ExecuteEvents.Execute(selected, _selectData, ExecuteEvents.Select);
    }

    /// <summary>The topmost graphic under a screen point among the canvases that take hits.</summary>
    public static Graphic? Raycast(Vector2 screen)
    {
        if (!Runtime.HasCurrent)
        {
            return null;
        }

        var drawn = Runtime.Current.RenderList.Drawn;
        for (var i = drawn.Count - 1; i >= 0; i--)
        {
            if (drawn[i] is not Canvas { IsActiveAndEnabled: true } canvas || canvas.IsDestroyed)
            {
                continue;
            }

            if (canvas.DrawingCanvas.SceneObject.GetComponent<GraphicRaycaster>() is not { IsActiveAndEnabled: true })
            {
                continue;
            }

            var hits = canvas.Hits;
            for (var h = hits.Count - 1; h >= 0; h--)
            {
                var hit = hits[h];
                if (hit.Graphic.IsActiveAndEnabled && hit.Contains(screen))
                {
                    return hit.Graphic;
                }
            }
        }

        return null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }
}
