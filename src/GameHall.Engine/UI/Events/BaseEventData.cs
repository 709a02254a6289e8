using GameHall.Engine.Scene;

namespace GameHall.Engine.UI.Events;

/// <summary>Data of a UI event; a handler may mark it used.</summary>
public class BaseEventData(EventSystem eventSystem)
{
    public EventSystem EventSystem { get; } = eventSystem;

    public bool Used { get; private set; }

    public SceneObject? SelectedObject => EventSystem.CurrentSelected;

    public void Use() => Used = true;

    public void Reset() => Used = false;
}
