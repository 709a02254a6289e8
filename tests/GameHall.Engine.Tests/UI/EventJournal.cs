/*
 * Records the UI events an object receives as text lines of the form "Name.Event", so that a test
 * can compare a whole sequence at once. Each handler passes its label to Note, which appends it to
 * Journal; giving several components the same list shows the order of events across objects.
 */
using GameHall.Engine.Scene;
using GameHall.Engine.UI.Events;

namespace GameHall.Engine.Tests.UI;

/// <summary>A component that writes every UI event it receives into a shared journal.</summary>
internal sealed class EventJournal : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IDropHandler, ISelectHandler, IDeselectHandler, ISubmitHandler
{
    /// <summary>
    /// Starts as a list of its own; assign a shared one before the first event, or earlier entries
    /// stay behind in the old list.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    private void Note(string e) => Journal.Add(Name + "." + e);

    public void OnPointerEnter(PointerEventData eventData) => Note("Enter");

    public void OnPointerExit(PointerEventData eventData) => Note("Exit");

    public void OnPointerDown(PointerEventData eventData) => Note("Down");

    public void OnPointerUp(PointerEventData eventData) => Note("Up");

    public void OnPointerClick(PointerEventData eventData) => Note("Click");

    public void OnBeginDrag(PointerEventData eventData) => Note("BeginDrag");

    public void OnDrag(PointerEventData eventData) => Note("Drag");

    public void OnEndDrag(PointerEventData eventData) => Note("EndDrag");

    public void OnScroll(PointerEventData eventData) => Note("Scroll:" + eventData.ScrollDelta.Y);

    /// <summary>
    /// Adds the name of the dragged object, as in "B.Drop:A"; without one the entry ends after the
    /// colon.
    /// </summary>
    public void OnDrop(PointerEventData eventData) => Note("Drop:" + eventData.PointerDrag?.Name);

    public void OnSelect(BaseEventData eventData) => Note("Select");

    public void OnDeselect(BaseEventData eventData) => Note("Deselect");

    public void OnSubmit(BaseEventData eventData) => Note("Submit");
}
