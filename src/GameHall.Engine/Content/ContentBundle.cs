/*
 * Reads named, typed assets out of a zip archive held in memory. LoadFromMemory opens the archive,
 * parses its table and lets the constructor check the rows; LoadAsset then finds a row, decodes it
 * and caches the object. Sprites and atlases load the textures and sprites they name through
 * LoadAsset too, so these are shared through the same cache. Unload closes the archive, after
 * which LoadAsset throws. The caches are plain dictionaries without locks, so loads must not
 * overlap on several threads.
 */
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameHall.Engine.Scene;
using StbImageSharp;

namespace GameHall.Engine.Content;

/// <summary>
/// A bundle opened from bytes in memory (already unscrambled). Assets are decoded on first load
/// and kept, so loading the same name twice gives the same object.
/// </summary>
public sealed class ContentBundle
{
    /// <summary>
    /// Stays open until Unload, because entries are read only when their asset is decoded.
    /// </summary>
    private readonly ZipArchive _archive;
    /// <summary>
    /// Keyed by type and upper-cased name: a texture and a sprite may both be called "hero", but
    /// the textures "Hero" and "hero" collide.
    /// </summary>
    private readonly Dictionary<(AssetType, string), BundleAssetEntry> _rows = [];
    private readonly Dictionary<(AssetType, string), ContentAsset> _loaded = [];

    /// <summary>
    /// Checks the table up front, so a duplicate row or a missing zip entry fails the opening of
    /// the bundle and not some later load.
    /// </summary>
    private ContentBundle(ZipArchive archive, BundleTable table)
    {
        _archive = archive;
        Table = table;
        foreach (var row in table.Assets)
        {
            if (!_rows.TryAdd((row.Type, Key(row.Name)), row))
            {
                throw new InvalidDataException("bundle.json lists the " + row.Type + " \"" + row.Name + "\" twice.");
            }

            // EntryBytes relies on this check when it takes the entry to be present. Rows without
            // an entry, such as sprites described by metadata alone, are allowed.
            if (row.Entry is not null && archive.GetEntry(row.Entry) is null)
            {
                throw new InvalidDataException("bundle.json names the entry \"" + row.Entry + "\", which the bundle does not hold.");
            }
        }
    }

    public BundleTable Table { get; }

    public string Name => Table.Name;

    public bool IsUnloaded { get; private set; }

    /// <summary>Opens a bundle; bytes that are not a bundle give an <see cref="InvalidDataException"/>.</summary>
    public static ContentBundle LoadFromMemory(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException("The bytes are not a content bundle: " + ex.Message, ex);
        }

        try
        {
            var tableEntry = archive.GetEntry(BundleTable.EntryName) ?? throw new InvalidDataException("The bundle has no bundle.json.");
            var table = BundleTable.Parse(ReadEntry(tableEntry));
            return new ContentBundle(archive, table);
        }
        catch
        {
            // No bundle exists yet to own the archive, so it is closed here whatever went wrong.
            archive.Dispose();
            throw;
        }
    }

    /// <summary>Like <see cref="LoadFromMemory"/>, but gives null and the reason instead of throwing.</summary>
    public static ContentBundle? TryLoadFromMemory(byte[] data, out string? error)
    {
        // Only bad bundle data becomes a null result; a null array still throws
        // ArgumentNullException.
        try
        {
            error = null;
            return LoadFromMemory(data);
        }
        catch (InvalidDataException ex)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>Names of all assets, in table order.</summary>
    public string[] GetAllAssetNames() => [.. Table.Assets.Select(a => a.Name)];

    /// <summary>
    /// Answers from the table without decoding, so true does not promise that the data is intact.
    /// </summary>
    public bool Contains(string name, AssetType type) => _rows.ContainsKey((type, Key(name)));

    /// <summary>
    /// The asset of that name (compared without case) and type, or null when the bundle has none.
    /// Corrupt asset data gives an <see cref="InvalidDataException"/>.
    /// </summary>
    public ContentAsset? LoadAsset(string name, AssetType type)
    {
        ObjectDisposedException.ThrowIf(IsUnloaded, this);
        var key = (type, Key(name));
        // A cached asset that was destroyed in the meantime counts as absent and is decoded
        // afresh, giving a new object.
        if (_loaded.TryGetValue(key, out var cached) && EngineObject.IsAlive(cached))
        {
            return cached;
        }

        if (!_rows.TryGetValue(key, out var row))
        {
            return null;
        }

        var asset = Decode(row);
        // Reached only when decoding succeeded, so a corrupt asset is not remembered and throws
        // again on the next request.
        _loaded[key] = asset;
        return asset;
    }

    /// <summary>
    /// Decodes every asset of the given types into the bundle's cache, so later loads of them cost
    /// nothing. For a worker that opens the bundle before any other thread sees it; an asset that
    /// does not decode is left for <see cref="LoadAsset(string, AssetType)"/> to report.
    /// </summary>
    public void Preload(params AssetType[] types)
    {
        ArgumentNullException.ThrowIfNull(types);
        foreach (var ((type, key), row) in _rows)
        {
            // Decoding a sprite may already have cached its texture; the ContainsKey test then
            // skips the texture's own row. Such nested loads add to _loaded and not to _rows, so
            // the loop over _rows stays valid.
            if (Array.IndexOf(types, type) >= 0 && !_loaded.ContainsKey((type, key)))
            {
                try
                {
                    _loaded[(type, key)] = Decode(row);
                }
                catch (InvalidDataException)
                {
                    // Reported when the asset is asked for.
                }
            }
        }
    }

    /// <summary>
    /// The asset type follows from T, which must be one of the concrete classes listed in TypeOf;
    /// ContentAsset itself throws ArgumentException.
    /// </summary>
    public T? LoadAsset<T>(string name)
        where T : ContentAsset => LoadAsset(name, TypeOf<T>()) as T;

    /// <summary>The load as an operation a routine can wait on.</summary>
    public AssetLoadRequest LoadAssetAsync(string name, AssetType type) => new(LoadAsset(name, type));

    /// <summary>
    /// Releases the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it
    /// is destroyed too; otherwise those assets stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        // Only the first call has an effect: after Unload(false) the cache is empty, so a later
        // Unload(true) destroys nothing.
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        _archive.Dispose();
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _loaded.Values)
            {
                // Reaches only assets still in the cache, including textures and sprites that were
                // loaded on behalf of others.
                EngineObject.DestroyImmediate(asset);
            }
        }

        _loaded.Clear();
    }

    internal static AssetType TypeOf<T>()
        where T : ContentAsset => typeof(T) switch
        {
            // Matches the exact type and not base classes. A new asset class needs a line here, a
            // member in AssetType and a case in Decode.
            var t when t == typeof(TextAsset) => AssetType.TextAsset,
            var t when t == typeof(TextureAsset) => AssetType.Texture,
            var t when t == typeof(SpriteAsset) => AssetType.Sprite,
            var t when t == typeof(SpriteAtlasAsset) => AssetType.SpriteAtlas,
            var t when t == typeof(FontAsset) => AssetType.Font,
            var t when t == typeof(AudioClipAsset) => AssetType.AudioClip,
            var t when t == typeof(SceneTemplate) => AssetType.SceneTemplate,
            var t when t == typeof(BundleManifest) => AssetType.BundleManifest,
            _ => throw new ArgumentException("No asset type for " + typeof(T).Name + "."),
        };

    /// <summary>
    /// Invariant casing keeps lookups the same under every system culture. Code that touches _rows
    /// or _loaded must build its keys with this.
    /// </summary>
    private static string Key(string name) => name.ToUpperInvariant();

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        // The recorded length only sizes the buffer in advance; CopyTo decides how many bytes are
        // returned.
        using var buffer = new MemoryStream(entry.Length > 0 && entry.Length < int.MaxValue ? (int)entry.Length : 0);
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }

    private byte[] EntryBytes(BundleAssetEntry row)
    {
        if (row.Entry is null)
        {
            throw new InvalidDataException(row.Type + " \"" + row.Name + "\" has no entry.");
        }

        return ReadEntry(_archive.GetEntry(row.Entry)!);
    }

    /// <summary>
    /// Turns the errors that malformed metadata causes into InvalidDataException, the one type
    /// Preload swallows and callers are told to expect. A missing "texture" value, for example,
    /// surfaces as NullReferenceException and a value of the wrong kind as
    /// InvalidOperationException. An InvalidDataException thrown further down passes the filter
    /// unwrapped and keeps its own message.
    /// </summary>
    private ContentAsset Decode(BundleAssetEntry row)
    {
        try
        {
            return row.Type switch
            {
                AssetType.TextAsset => new TextAsset(row.Name, EntryBytes(row)),
                AssetType.Texture => DecodeTexture(row),
                AssetType.Sprite => DecodeSprite(row),
                AssetType.SpriteAtlas => DecodeAtlas(row),
                AssetType.Font => new FontAsset(row.Name, EntryBytes(row)),
                AssetType.AudioClip => new AudioClipAsset(row.Name, row.Metadata["format"]?.GetValue<string>() ?? string.Empty, EntryBytes(row)),
                AssetType.SceneTemplate => DecodeTemplate(row),
                AssetType.BundleManifest => BundleManifest.Parse(row.Name, EntryBytes(row)),
                _ => throw new InvalidDataException("Unknown asset type " + row.Type + "."),
            };
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or JsonException or NullReferenceException or IndexOutOfRangeException)
        {
            throw new InvalidDataException(row.Type + " \"" + row.Name + "\" does not decode: " + ex.Message, ex);
        }
    }

    private TextureAsset DecodeTexture(BundleAssetEntry row)
    {
        ImageResult image;
        try
        {
            // Four channels are requested whatever the file holds, so a 2 by 2 picture gives 16
            // bytes.
            image = ImageResult.FromMemory(EntryBytes(row), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            // The image decoder has its own exception types, so whatever is not yet an
            // InvalidDataException is wrapped here.
            throw new InvalidDataException("Texture \"" + row.Name + "\" does not decode: " + ex.Message, ex);
        }

        return new TextureAsset(row.Name, image.Width, image.Height, image.Data);
    }

    private SpriteAsset DecodeSprite(BundleAssetEntry row)
    {
        var m = row.Metadata;
        var textureName = m["texture"]!.GetValue<string>();
        // Going through LoadAsset gives sprites cut from one texture the same TextureAsset. The
        // texture must be in this bundle; no other bundle is searched.
        var texture = LoadAsset(textureName, AssetType.Texture) as TextureAsset
            ?? throw new InvalidDataException("Sprite \"" + row.Name + "\" names the missing texture \"" + textureName + "\".");
        var rect = Floats(m["rect"], 4);
        var pivot = Floats(m["pivot"], 2);
        var border = Floats(m["border"], 4);
        var settings = new SpriteSettings(
            new RectF(rect[0], rect[1], rect[2], rect[3]),
            pivot[0],
            pivot[1],
            m["pixelsPerUnit"]!.GetValue<float>(),
            new SpriteBorder(border[0], border[1], border[2], border[3]));
        return new SpriteAsset(row.Name, texture, settings);
    }

    private SpriteAtlasAsset DecodeAtlas(BundleAssetEntry row)
    {
        var textureName = row.Metadata["texture"]!.GetValue<string>();
        var texture = LoadAsset(textureName, AssetType.Texture) as TextureAsset
            ?? throw new InvalidDataException("Atlas \"" + row.Name + "\" names the missing texture \"" + textureName + "\".");
        var sprites = new List<SpriteAsset>();
        // Sprites keep the order of the metadata list. One missing or corrupt sprite fails the
        // whole atlas, though sprites decoded before it stay cached.
        foreach (var spriteName in row.Metadata["sprites"]!.AsArray())
        {
            var name = spriteName!.GetValue<string>();
            sprites.Add(LoadAsset(name, AssetType.Sprite) as SpriteAsset
                ?? throw new InvalidDataException("Atlas \"" + row.Name + "\" names the missing sprite \"" + name + "\"."));
        }

        return new SpriteAtlasAsset(row.Name, texture, sprites);
    }

    private SceneTemplate DecodeTemplate(BundleAssetEntry row)
    {
        var node = JsonNode.Parse(EntryBytes(row));
        // Validate returns null for a usable template and a description of the problem otherwise;
        // the cast to JsonObject below depends on it having run first.
        if (SceneTemplate.Validate(node) is { } problem)
        {
            throw new InvalidDataException("Scene template \"" + row.Name + "\" is malformed: " + problem);
        }

        return new SceneTemplate(row.Name, (JsonObject)node!);
    }

    private static float[] Floats(JsonNode? node, int count)
    {
        // An absent node counts as an empty list, so a missing "rect" is reported as "expected 4
        // numbers, found 0". The exact count lets DecodeSprite index the result without bounds
        // checks.
        var values = node?.AsArray().Select(v => v!.GetValue<float>()).ToArray() ?? [];
        return values.Length == count ? values : throw new InvalidDataException("expected " + count + " numbers, found " + values.Length);
    }
}
