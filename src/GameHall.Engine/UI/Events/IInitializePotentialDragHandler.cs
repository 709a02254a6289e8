namespace GameHall.Engine.UI.Events;

/// <summary>A press that may turn into a drag; the handler may stop inertia here.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
