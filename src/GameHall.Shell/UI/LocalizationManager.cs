using GameHall.Engine.Logging;
using GameHall.Engine.Storage;
using GameHall.Shell.Core;

namespace Nimbo;

/// <summary>
/// Translation tables per game ID and language, and the chosen language. Look-ups never fail: a
/// missing table, language or key gives the key back. Main thread only.
/// </summary>
public static class LocalizationManager
{
    public const string LocalizationLanguageKeyChange = "LocalizationLanguageKeyChange";

    public const string Key_LanguageKey = "Key_LanguageKey";

    public const string DefaultLanguage = "English";

    public const string InternalDataName = "DB/Localization_Internal";

    public static Dictionary<string, LocalizationLanguageDict> allLanguageDict
    {
        get => ShellContext.Current.LanguageDicts;
        set => ShellContext.Current.LanguageDicts = value;
    }

    public static string LanguageKey
    {
        get => ShellContext.Current.LanguageKey;
        set => ShellContext.Current.LanguageKey = value;
    }

    private const string RowSeparator = "\r\n";

    /// <summary>Reads the chosen language, empties the tables and loads the built-in hall table.</summary>
    public static void Init()
    {
        LanguageKey = StoredSettings.HasKey(Key_LanguageKey) ? StoredSettings.GetString(Key_LanguageKey, DefaultLanguage) : DefaultLanguage;
        allLanguageDict.Clear();
        EngineLog.Info("-------- LocalizationManager 初始化完成");
        LoadData();
    }

    /// <summary>Loads the built-in hall table, when the app carries one.</summary>
    public static void LoadData()
    {
        var text = BuiltInResources.LoadText(InternalDataName);
        if (text is null)
        {
            return;
        }

        HandleDataContent("0", text.Trim(), "Resources/" + InternalDataName);
        EngineLog.Info("-------- LocalizationManager  LoadData 加载完成");
    }

    /// <summary>Adds a table to the game's tables; a repeated key replaces the earlier text. Raises the change event when done.</summary>
    public static void HandleDataContent(string gameID, string contentStr, string dataPath)
    {
        if (gameID is null)
        {
            EngineLog.Error("-------- 该数据表内容有误请检查:  " + dataPath + " (no game ID)");
            return;
        }

        if (!allLanguageDict.TryGetValue(gameID, out var languages))
        {
            languages = new LocalizationLanguageDict();
            allLanguageDict[gameID] = languages;
        }

        var rows = (contentStr ?? string.Empty).Split(RowSeparator);
        if (rows.Length < 2)
        {
            EngineLog.Error("-------- 该数据表内容有误请检查:  " + dataPath);
            return;
        }

        var header = rows[0].Split('|');
        for (var c = 1; c < header.Length; c++)
        {
            if (!languages.languageDict.ContainsKey(header[c]))
            {
                languages.languageDict[header[c]] = new LocalizationItemDict();
            }
        }

        for (var r = 1; r < rows.Length; r++)
        {
            if (rows[r].Length == 0)
            {
                continue;
            }

            var columns = rows[r].Split('|');
            if (columns.Length == 1)
            {
                continue;
            }

            var key = columns[0];
            for (var c = 1; c < columns.Length; c++)
            {
                if (c >= header.Length)
                {
                    EngineLog.Warning("数据越界，请检查  Key == " + key + "   GameID == " + gameID);
                    continue;
                }

                var items = languages.languageDict[header[c]].itemDict;
                if (items.ContainsKey(key))
                {
                    EngineLog.Warning("------------  多语言 Key 冲突, Key == " + key + "  GameID == " + gameID);
                }

                items[key] = columns[c];
            }
        }

        GlobalDispatcher.GetInstance().DispatchEvent(LocalizationLanguageKeyChange, LanguageKey);
    }

    /// <summary>Drops every table of the game.</summary>
    public static void RemoveABData(string gameID)
    {
        if (gameID is not null)
        {
            allLanguageDict.Remove(gameID);
        }
    }

    /// <summary>The text of the key in the current language from the game's tables, or the key itself.</summary>
    public static string Get(string key, string gameID)
    {
        if (key is null || gameID is null)
        {
            return key ?? string.Empty;
        }

        if (allLanguageDict.TryGetValue(gameID, out var languages)
            && languages.languageDict.TryGetValue(LanguageKey, out var items)
            && items.itemDict.TryGetValue(key, out var text))
        {
            return text;
        }

        return key;
    }

    public static string GetLanguageKey() => LanguageKey;

    /// <summary>Switches the language, remembers it in the stored settings and tells every setting component.</summary>
    public static void SetLanguageKey(string languageKey)
    {
        if (languageKey is null || languageKey == LanguageKey)
        {
            return;
        }

        LanguageKey = languageKey;
        StoredSettings.SetString(Key_LanguageKey, languageKey);
        GlobalDispatcher.GetInstance().DispatchEvent(LocalizationLanguageKeyChange, languageKey);
        EngineLog.Info("------------  LanguageKeyChange == " + languageKey);
    }

    public static void ClearAllLanguageDictData() => allLanguageDict.Clear();
}
