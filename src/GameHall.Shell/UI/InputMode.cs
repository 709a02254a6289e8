namespace GameHall.Shell.UI;

/// <summary>What drove the input module last: the pointer (mouse or touch) or the navigation buttons.</summary>
public enum InputMode
{
    Mouse = 0,
    Buttons = 1,
}
