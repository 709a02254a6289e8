using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI.Events;

namespace GameHall.Engine.UI;

/// <summary>
/// A control that can be hovered, pressed and selected, and be switched off. Its state tints the
/// target graphic (its own graphic unless set). A group above it that is not interactable makes it
/// not interactable either.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private Graphic? _target;

    public bool Interactable { get; set; } = true;

    public Graphic? TargetGraphic
    {
        get => _target is { IsDestroyed: false } ? _target : _target = SceneObject.GetComponent<Graphic>();
        set => _target = value;
    }

    public Rgba NormalColor { get; set; } = Rgba.White;

    public Rgba HighlightedColor { get; set; } = new(245, 245, 245);

    public Rgba PressedColor { get; set; } = new(200, 200, 200);

    public Rgba SelectedColor { get; set; } = new(245, 245, 245);

    public Rgba DisabledColor { get; set; } = new(200, 200, 200, 128);

    public bool IsHovered { get; private set; }

    public bool IsPressed { get; private set; }

    public bool IsSelected { get; private set; }

    /// <summary>Interactable itself and not switched off by a group above.</summary>
    public bool IsInteractable()
    {
        if (!Interactable)
        {
            return false;
        }

        for (var o = SceneObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, Interactable: false })
            {
                return false;
            }
        }

        return true;
    }

    protected override void Update()
    {
        if (TargetGraphic is { } g)
        {
            g.Tint = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : IsSelected ? SelectedColor : NormalColor;
        }
    }

    protected override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => IsHovered = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsHovered = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsPressed = true;
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    public virtual void OnSelect(BaseEventData eventData) => IsSelected = true;

    public virtual void OnDeselect(BaseEventData eventData) => IsSelected = false;
}
