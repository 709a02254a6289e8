namespace GameHall.Engine.Input;

/// <summary>Keys the shell and its scripts read.</summary>
public enum KeyCode
{
    None = 0,
    Escape,
    Return,
    Space,
    Backspace,
    Tab,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    W,
    A,
    S,
    D,
}
