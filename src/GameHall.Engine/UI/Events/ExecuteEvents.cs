/*
 * Routes UI events to components by handler interface. Execute calls the matching components of
 * one object, GetEventHandler searches from an object up through its parents without calling
 * anything, and ExecuteHierarchy joins the two, so only the nearest object with a handler receives
 * the event. The delegates at the end tie each handler interface to its method and are passed as
 * the call argument, which also lets the compiler infer T.
 */
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI.Events;

/// <summary>Delivers an event to the handlers on an object, or to the first object up the hierarchy that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every active handler of <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> call)
        where T : class, IEventSystemHandler
    {
        // A missing, destroyed or inactive target counts as having no handler, so callers can pass
        // a null selection or press object without checking first.
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return false;
        }

        var found = false;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // The active state is tested just before each call, so a handler that disables a later
            // component on the same object keeps the event from it.
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
            {
                // Set before the call, so a handler that throws still counts as found and the
                // result stays true.
                found = true;
                // Each call has its own try, so an exception is logged and the remaining handlers
                // still get the event.
                try
                {
                    call(handler, data);
                }
                catch (Exception ex)
                {
                    Logging.EngineLog.Error($"UI event {typeof(T).Name} on \"{target.Path}\": {ex}");
                }
            }
        }

        return found;
    }

    /// <summary>The object itself or the nearest parent with an active handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start)
        where T : class, IEventSystemHandler
    {
        // The search starts at the object itself and a null start gives null. With a handler on a
        // panel and none on the label inside it, starting at the label returns the panel.
        for (var o = start; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return o;
                }
            }
        }

        return null;
    }

    /// <summary>Delivers to the nearest handler up the hierarchy; returns the object that handled it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, BaseEventData data, Action<T, BaseEventData> call)
        where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        // If Execute refuses the object found, the result is null and the search does not go on to
        // its parents.
        return target is not null && Execute(target, data, call) ? target : null;
    }

    /// <summary>
    /// The pointer delegates cast the data, so the caller must supply a PointerEventData; with
    /// another type the cast throws inside Execute, which logs it and still returns true.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnter = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExit = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDown = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUp = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClick = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDrag = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> Drag = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDrag = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> Scroll = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> Drop = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> Select = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = static (h, d) => h.OnDeselect(d);
    public static readonly Action<ICancelHandler, BaseEventData> Cancel = static (h, d) => h.OnCancel(d);
    /// <summary>
    /// Needs an AxisEventData, while the selection, submit and cancel delegates around it accept
    /// any BaseEventData.
    /// </summary>
    public static readonly Action<IMoveHandler, BaseEventData> Move = static (h, d) => h.OnMove((AxisEventData)d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = static (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<ISubmitHandler, BaseEventData> Submit = static (h, d) => h.OnSubmit(d);
}
