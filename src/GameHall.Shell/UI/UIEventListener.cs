/*
 * Scripts obtain a listener through Get, which also looks up the control that gates it, and then
 * fill in the callback fields. Each interface method takes its callback into a local, asks Passes
 * and invokes the callback directly, so script code runs inside the event dispatch. Down and up
 * share one callback, as do select and deselect, with a bool telling the two apart. The callback
 * fields and the control reference are the state the methods share.
 */
using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Engine.UI.Events;

namespace GameHall.Shell.UI;

/// <summary>
/// Relays the pointer events of its object to script callbacks, each with the object first. Nothing
/// is passed on while the object's selectable control is not interactable. The handlers are
/// explicit, so the scripts' callback fields keep their names.
/// </summary>
public sealed class UIEventListener : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, ISubmitHandler, ISelectHandler, IDeselectHandler, IScrollHandler, IDropHandler
{
    /// <summary>
    /// A null callback drops its event. The fields are plain public delegates, so assigning with
    /// "=" replaces the handlers already there, while "+=" adds to them.
    /// </summary>
    public Action<SceneObject>? onClick;
    public Action<SceneObject, bool>? onPress;
    public Action<SceneObject>? onPointerEnter;
    public Action<SceneObject>? onPointerExit;
    public Action<SceneObject>? onBeginDrag;
    public Action<SceneObject, Vector2>? onDrag;
    public Action<SceneObject>? onEndDrag;
    public Action<SceneObject>? onSubmit;
    public Action<SceneObject, bool>? onSelect;
    public Action<SceneObject, Vector2>? onScroll;
    public Action<SceneObject, SceneObject?>? onDrop;
    /// <summary>
    /// Set by Get. While it is null, Passes lets events through, as on an object without a control.
    /// </summary>
    public Selectable? m_Selectable;

    /// <summary>The listener on the object, added when missing.</summary>
    public static UIEventListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var listener = go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
        // Looked up on each call, even for an existing listener, so calling Get again picks up a
        // control that was added or replaced since.
        listener.m_Selectable = go.GetComponent<Selectable>();
        return listener;
    }

    /// <summary>
    /// The gate opens when there is no control, when the control converts to false, or when it is
    /// interactable. It is evaluated per event, so a change of interactability applies from the
    /// next event on.
    /// </summary>
    private bool Passes => m_Selectable is null || !m_Selectable || m_Selectable.IsInteractable();

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        // The callback is tested first, so the control is not queried for events without a
        // handler.
        if (onClick is { } cb && Passes)
        {
            cb(SceneObject);
        }
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (onPress is { } cb && Passes)
        {
            cb(SceneObject, true);
        }
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        // The release uses the press callback with false and checks the gate afresh, independently
        // of the press.
        if (onPress is { } cb && Passes)
        {
            cb(SceneObject, false);
        }
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData)
    {
        if (onPointerEnter is { } cb && Passes)
        {
            cb(SceneObject);
        }
    }

    void IPointerExitHandler.OnPointerExit(PointerEventData eventData)
    {
        if (onPointerExit is { } cb && Passes)
        {
            cb(SceneObject);
        }
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData)
    {
        if (onBeginDrag is { } cb && Passes)
        {
            cb(SceneObject);
        }
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (onDrag is { } cb && Passes)
        {
            cb(SceneObject, eventData.Delta);
        }
    }

    void IEndDragHandler.OnEndDrag(PointerEventData eventData)
    {
        if (onEndDrag is { } cb && Passes)
        {
            cb(SceneObject);
        }
    }

    void ISubmitHandler.OnSubmit(BaseEventData eventData)
    {
        if (onSubmit is { } cb && Passes)
        {
            cb(SceneObject);
        }
    }

    void ISelectHandler.OnSelect(BaseEventData eventData)
    {
        if (onSelect is { } cb && Passes)
        {
            cb(SceneObject, true);
        }
    }

    void IDeselectHandler.OnDeselect(BaseEventData eventData)
    {
        if (onSelect is { } cb && Passes)
        {
            cb(SceneObject, false);
        }
    }

    void IScrollHandler.OnScroll(PointerEventData eventData)
    {
        if (onScroll is { } cb && Passes)
        {
            cb(SceneObject, eventData.Delta);
        }
    }

    void IDropHandler.OnDrop(PointerEventData eventData)
    {
        if (onDrop is { } cb && Passes)
        {
            // The second argument comes from the event's PointerDrag and may be null, so handlers
            // must check it.
            cb(SceneObject, eventData.PointerDrag);
        }
    }
}
