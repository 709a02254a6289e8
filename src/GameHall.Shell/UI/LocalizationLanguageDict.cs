namespace Nimbo;

/// <summary>The tables of one game: language name to its texts.</summary>
public class LocalizationLanguageDict
{
    public Dictionary<string, LocalizationItemDict> languageDict = new(StringComparer.Ordinal);
}
