namespace Nimbo;

/// <summary>Translation tables per game and language, and the chosen language.</summary>
public static class LocalizationManager
{
    public const string LocalizationLanguageKeyChange = "LocalizationLanguageKeyChange";

    public const string Key_LanguageKey = "Key_LanguageKey";

    public static string LanguageKey = "English";

    /// <summary>Loads the built-in tables; the tables arrive with the localization work.</summary>
    public static void Init()
    {
    }

    /// <summary>Drops the tables of one game.</summary>
    public static void RemoveABData(string gameID)
    {
    }

    /// <summary>The text of a key in a game's table; the key itself while no table is loaded.</summary>
    public static string Get(string key, string gameID) => key;
}
