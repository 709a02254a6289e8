namespace Nimbo;

/// <summary>The texts of one language: key to translated text.</summary>
public class LocalizationItemDict
{
    public Dictionary<string, string> itemDict = new(StringComparer.Ordinal);
}
