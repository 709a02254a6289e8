namespace GameHall.Engine.UI.Events;

/// <summary>A navigation move (arrow keys) while the object was selected.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}
