namespace GameHall.Engine.Input;

/// <summary>Static view of the current frame's input.</summary>
public static class PlayerInput
{
    private static InputState State => Runtime.Current.Input;

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    /// <summary>The pointer's button went down in this frame.</summary>
    public static bool GetPointerDown() => State.PointerDown;

    /// <summary>The pointer's button is down now.</summary>
    public static bool GetPointerHeld() => State.PointerHeld;

    /// <summary>The pointer in screen pixels (y down from the top left).</summary>
    public static System.Numerics.Vector2 GetPointerPosition() => State.PointerPosition;
}
