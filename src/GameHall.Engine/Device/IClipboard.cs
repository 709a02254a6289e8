namespace GameHall.Engine.Device;

/// <summary>Text clipboard of a host.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
