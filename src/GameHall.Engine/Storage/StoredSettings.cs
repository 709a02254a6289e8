/*
 * Forwards static calls to the one SettingsStore held by the current EngineContext. The first
 * access opens it from the JSON file in the persistent data folder, and later calls share that
 * instance. Sets and deletes change memory alone until Save writes the file.
 */
namespace GameHall.Engine.Storage;

/// <summary>The app's stored settings, kept in the persistent data folder.</summary>
public static class StoredSettings
{
    public const string FileName = "settings.json";

    public static SettingsStore Store
    {
        // The folder path is read when the store is created, so a later folder change needs
        // Reopen, which does not carry over unsaved changes.
        get => EngineContext.Current.Settings ??= new SettingsStore(Path.Combine(AppPaths.PersistentDataPath, FileName));
        set => EngineContext.Current.Settings = value;
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();

    /// <summary>Opens the settings file of the current persistent data folder again (after the folder changed).</summary>
    public static void Reopen() => EngineContext.Current.Settings = new SettingsStore(Path.Combine(AppPaths.PersistentDataPath, FileName));
}
