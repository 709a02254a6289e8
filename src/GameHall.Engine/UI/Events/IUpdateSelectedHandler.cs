namespace GameHall.Engine.UI.Events;

/// <summary>Called once per frame on the selected object.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
