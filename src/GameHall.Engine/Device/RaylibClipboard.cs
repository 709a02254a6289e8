using Raylib_cs;

namespace GameHall.Engine.Device;

/// <summary>The window's clipboard; usable only while the raylib window is open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        if (!Raylib.IsWindowReady())
        {
            return string.Empty;
        }

        return Raylib.GetClipboardText_() ?? string.Empty;
    }

    public void SetText(string text)
    {
        if (Raylib.IsWindowReady())
        {
            Raylib.SetClipboardText(text ?? string.Empty);
        }
    }
}
