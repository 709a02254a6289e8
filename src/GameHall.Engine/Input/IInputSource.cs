namespace GameHall.Engine.Input;

/// <summary>Where a host's input comes from; polled once at the start of every frame.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}
