namespace GameHall.Engine.UI.Events;

/// <summary>The button went down over the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
