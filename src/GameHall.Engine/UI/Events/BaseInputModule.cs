using GameHall.Engine.Input;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI.Events;

/// <summary>Base of the component that turns input into UI events; the event system calls <see cref="Process"/> once per frame.</summary>
public abstract class BaseInputModule : Component
{
    private EventSystem? _eventSystem;

    protected EventSystem EventSystem => _eventSystem is { IsDestroyed: false } es ? es : _eventSystem = SceneObject.GetComponent<EventSystem>()!;

    protected static InputState Input => Runtime.Current.Input;

    /// <summary>False skips the frame (the window has no focus, say).</summary>
    public virtual bool ShouldActivate() => true;

    public abstract void Process();
}
