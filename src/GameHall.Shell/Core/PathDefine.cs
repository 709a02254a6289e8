/*
 * Composes content locations by joining strings, so the separators each method adds or omits
 * matter to the others. The persistent path, language and platform are read again on every call,
 * which means a result kept across a language change still points to the old language folder. No
 * method creates a folder or checks that one exists.
 */
using GameHall.Engine.Storage;
using Nimbo;

namespace GameHall.Shell.Core;

/// <summary>Folders and addresses of the content, derived from a game ID and the current language.</summary>
public static class PathDefine
{
    public static string GetPersistentDataPath() => AppPaths.PersistentDataPath;

    /// <summary>
    /// Ends with a slash, so callers append the next folder directly; "English" gives
    /// "English/Phone/AssetBundle/".
    /// </summary>
    public static string GetLanguagePath() => LocalizationManager.LanguageKey + "/";

    public static string AssetBundlePath() => GetPersistentDataPath() + "/" + GetLanguagePath() + "Phone/AssetBundle/" + AppConst.PlatformPath();

    public static string AssetBundleLoadPath() => "file://" + AssetBundlePath();

    public static string AssetBundleDownPath() => AssetBundlePath() + "/download";

    public static string StreamingAssetsPath() => AppPaths.StreamingAssetsPath;

    /// <summary>
    /// Game 0 is the hall and uses its configured folder name; 7 gives "7" in every culture.
    /// </summary>
    public static string GetGameNamePath(int gameID) => gameID == 0 ? AppConst.Name_Hall : gameID.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string GetRelativePathByGameID(int gameID) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}Phone/AssetBundle/{1}/{2}", GetLanguagePath(), AppConst.PlatformPath(), GetGameNamePath(gameID));

    /// <summary>Package content address by platform; the desktop counts as "elsewhere".</summary>
    public static string AppContentPath()
    {
        if (OperatingSystem.IsIOS())
        {
            return AppPaths.DataPath + "/Raw";
        }

        if (OperatingSystem.IsAndroid())
        {
            // The part after "!" is a path inside the package archive, so ordinary file calls
            // cannot open this address.
            return "jar:file://" + AppPaths.DataPath + "!/assets";
        }

        return AppPaths.DataPath + "/StreamingAssets";
    }

    public static string GetBuildAssetBundlePath() => AppPaths.DataPath + "/../AssetBundle";

    public static string GetSourceAssetBundlePath() => AppPaths.DataPath + "/AssetBundle";
}
