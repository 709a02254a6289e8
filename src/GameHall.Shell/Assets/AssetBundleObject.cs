/*
 * Holds one game's loading state, keyed by bundle path; ResourceManager creates it on
 * initialisation and drops it on full unload.
 */
using GameHall.Engine.Content;

namespace GameHall.Shell.Assets;

/// <summary>The bundle books of one game.</summary>
public sealed class AssetBundleObject
{
    public bool IsCanLoadRes;

    public BundleManifest? ABManifest;

    public string[] AllManifests = [];

    public Dictionary<string, string[]> Dependencies = new(StringComparer.Ordinal);

    public Dictionary<string, AssetBundleInfo> AllABInfoDict = new(StringComparer.Ordinal);

    /// <summary>
    /// A path listed here has a serving routine; later requests join its list.
    /// </summary>
    public Dictionary<string, List<LoadABRequest>> AllLoadABRequestDict = new(StringComparer.Ordinal);

    public Dictionary<string, ABRequestErrorInfo> AllABRequestErrorInfoDict = new(StringComparer.Ordinal);
}
