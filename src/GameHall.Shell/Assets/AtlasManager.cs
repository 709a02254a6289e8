/*
 * Resolves sprite atlases by the part of their name before the first underscore and hands them to
 * callbacks. LoadSpriteAtlas looks in the per-game cache first, then reads a built-in bundle at
 * once or queues a request with ResourceManager, whose answer can arrive later. While the manager
 * is enabled, it serves AtlasBinding's requests through the same path. Whatever reaches the cache
 * stays there, null included, until RemoveSpriteAtlas drops the game's entry or a new load
 * replaces it.
 */
using GameHall.Engine;
using GameHall.Engine.Content;
using GameHall.Engine.Storage;
using GameHall.Shell.Core;

namespace GameHall.Shell.Assets;

/// <summary>
/// Answers requests for sprite atlases by name: "APK_…" atlases are built into the app, "&lt;game ID&gt;_…"
/// atlases come from that game's bundles. Each atlas is loaded once and cached per game.
/// </summary>
public class AtlasManager : Manager
{
    /// <summary>
    /// The outer key is the game ID, with built-in atlases under 0; a null atlas records a load
    /// that found nothing, so it is not tried again.
    /// </summary>
    public Dictionary<int, Dictionary<string, SpriteAtlasAsset?>> m_AllAtlasDict = [];

    /// <summary>
    /// The action runs before this returns for built-in and cached atlases, possibly later for
    /// bundle atlases, and not at all for a refused name or a missing ResourceManager.
    /// </summary>
    public void LoadSpriteAtlas(string atlasName, Action<SpriteAtlasAsset?>? action)
    {
        Debuger.Log("--- atlasName == " + atlasName);
        var underscore = atlasName.IndexOf('_', StringComparison.Ordinal);
        if (underscore < 0)
        {
            Debuger.LogError("--- 图集命名有问题: " + atlasName);
            return;
        }

        var prefix = atlasName[..underscore];
        if (prefix == "APK")
        {
            if (!TryGetCached(0, atlasName, out var builtIn))
            {
                builtIn = LoadBuiltInAtlas(atlasName);
                AddSpriteAtlas(0, atlasName, builtIn);
            }

            action?.Invoke(builtIn);
            return;
        }

        if (!int.TryParse(prefix, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var gameID))
        {
            // Neither built in nor a game's: refused like a name without "_".
            Debuger.LogError("--- 图集命名有问题: " + atlasName);
            return;
        }

        if (TryGetCached(gameID, atlasName, out var cached))
        {
            action?.Invoke(cached);
            return;
        }

        var resources = ResourceManager;
        if (resources is null)
        {
            Debuger.LogError("--- AtlasManager: ResourceManager is not registered");
            return;
        }

        // For "12_Icons" the prefix gives game 12, and the request asks for asset "12_Icons" in
        // "Common/Atlas/12_Icons.spriteatlas".
        resources.LoadSpriteAtlas(gameID, atlasName, "Common/Atlas/" + atlasName + ".spriteatlas", objects =>
        {
            if (objects.Length == 0)
            {
                return;
            }

            var atlas = objects[0] as SpriteAtlasAsset;
            AddSpriteAtlas(gameID, atlasName, atlas);
            action?.Invoke(atlas);
        });
    }

    /// <summary>The engine's late-binding request.</summary>
    public void OnAtlasRequest(string atlasName, Action<SpriteAtlasAsset?> callBack) => LoadSpriteAtlas(atlasName, callBack);

    /// <summary>
    /// Reads the cache without loading; null means either not cached or cached as missing, which
    /// TryGetCached tells apart.
    /// </summary>
    public SpriteAtlasAsset? GetSpriteAtlas(int gameID, string atlasName) =>
        m_AllAtlasDict.TryGetValue(gameID, out var atlases) ? atlases.GetValueOrDefault(atlasName) : null;

    public void AddSpriteAtlas(int gameID, string atlasName, SpriteAtlasAsset? spriteAtlas)
    {
        if (!m_AllAtlasDict.TryGetValue(gameID, out var atlases))
        {
            atlases = new Dictionary<string, SpriteAtlasAsset?>(StringComparer.Ordinal);
            m_AllAtlasDict[gameID] = atlases;
        }

        atlases[atlasName] = spriteAtlas;
    }

    /// <summary>Drops a game's cached atlases and lets the engine release what nothing references.</summary>
    public virtual void RemoveSpriteAtlas(int gameID)
    {
        // The entry goes first, since a cached atlas would still count as referenced.
        if (m_AllAtlasDict.Remove(gameID))
        {
            Application.UnloadUnusedAssets();
        }
    }

    /// <summary>
    /// Paired with OnDisable, so a disabled manager no longer answers and enabling it again does
    /// not subscribe twice.
    /// </summary>
    protected override void OnEnable() => AtlasBinding.Requested += OnAtlasRequest;

    protected override void OnDisable() => AtlasBinding.Requested -= OnAtlasRequest;

    private bool TryGetCached(int gameID, string atlasName, out SpriteAtlasAsset? atlas)
    {
        atlas = null;
        return m_AllAtlasDict.TryGetValue(gameID, out var atlases) && atlases.TryGetValue(atlasName, out atlas);
    }

    /// <summary>A built-in atlas is a bundle "Atlas_APK/&lt;name&gt;" among the built-in resources holding the atlas of that name.</summary>
    private static SpriteAtlasAsset? LoadBuiltInAtlas(string atlasName)
    {
        var bytes = BuiltInResources.LoadBytes("Atlas_APK/" + atlasName);
        if (bytes is null)
        {
            return null;
        }

        var bundle = ContentBundle.TryLoadFromMemory(bytes, out var error);
        if (bundle is null)
        {
            Debuger.LogError("--- built-in atlas " + atlasName + " is not readable: " + error);
            return null;
        }

        try
        {
            return bundle.LoadAsset<SpriteAtlasAsset>(atlasName);
        }
        catch (InvalidDataException ex)
        {
            // An unreadable atlas becomes null like a missing one, so the caller caches it and
            // still runs its action.
            Debuger.LogError("--- built-in atlas " + atlasName + " is not readable: " + ex.Message);
            return null;
        }
    }
}
