using GameHall.Shell.Core;

namespace GameHall.ContentBuilder.Build;

/// <summary>Bundle names and the paths the client derives from them.</summary>
internal static class BundlePaths
{
    /// <summary>
    /// The bundle path of a bundle name, as the client's bundle manager computes it: prefixed with
    /// the game folder unless the name already begins with it, lower-cased, and everything from the
    /// first "." replaced by the bundle extension.
    /// </summary>
    public static string ToBundlePath(string folderName, string abName)
    {
        var path = abName.StartsWith(folderName, StringComparison.Ordinal) ? abName : folderName + "/" + abName;
        path = path.ToLowerInvariant();
        var dot = path.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? path : path[..dot] + AppConst.ExtName;
    }

    public static string LuaBundleName(string folderName) => "lua/" + folderName + "_lua.lua";

    public static string ManifestBundleName(string folderName) => "manifest_" + folderName;

    public static string AtlasBundleName(string atlasName) => "Common/Atlas/" + atlasName + ".spriteatlas";

    /// <summary>Rejects path characters the MD5 list cannot carry.</summary>
    public static void CheckTreePath(string treePath, string sourceFile)
    {
        if (treePath.AsSpan().IndexOfAny("|$\r\n\\") >= 0)
        {
            throw new ContentBuildException(sourceFile, "its path in the game tree (\"" + treePath + "\") holds \"|\", \"$\", \"\\\" or a line break, which the MD5 list cannot carry");
        }
    }
}
