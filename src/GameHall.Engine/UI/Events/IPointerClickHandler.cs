namespace GameHall.Engine.UI.Events;

/// <summary>Down and up over the same object.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
