namespace GameHall.Engine.UI.Events;

/// <summary>The button came up after a drag.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
