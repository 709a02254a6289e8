/*
 * Gathers assets in memory and turns them into a zip whose layout follows from a sorted list. The
 * Add methods check what can be judged from one asset alone, then pass a record to the private
 * Add, which rejects duplicates. References between assets are checked only in WriteTo, which is
 * why a sprite may be added before its texture. Writing leaves the collected assets as they are,
 * so more can be added and the bundle written again. ContentBundle reads the result and relies on
 * the metadata keys and number orders chosen here.
 */
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using StbImageSharp;

namespace GameHall.Engine.Content;

/// <summary>
/// Collects assets and writes one bundle file: a zip holding "bundle.json" and the asset entries.
/// The bytes depend only on the assets added, not on the order of the calls.
/// </summary>
public sealed class BundleWriter
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly List<Pending> _assets = [];
    /// <summary>
    /// Pairs of type and upper-cased name. The type is part of the key, so a texture and a sprite
    /// may share a name.
    /// </summary>
    private readonly HashSet<(AssetType, string)> _keys = [];
    /// <summary>
    /// Sizes found by AddTexture, kept so CheckReferences can test sprite rectangles without
    /// decoding the images again. The lookup ignores case, like the duplicate check.
    /// </summary>
    private readonly Dictionary<string, (int Width, int Height)> _textures = new(StringComparer.OrdinalIgnoreCase);

    public BundleWriter(string name)
    {
        Name = name;
    }

    /// <summary>The bundle's path, recorded in its table.</summary>
    public string Name { get; }

    /// <summary>When set, every entry uses this level instead of the level chosen per asset type.</summary>
    public CompressionLevel? CompressionOverride { get; set; }

    public int Count => _assets.Count;

    public void AddTextAsset(string name, byte[] bytes) =>
        Add(name, AssetType.TextAsset, bytes, ".bytes", new JsonObject(), CompressionLevel.Optimal);

    /// <summary>Adds a PNG and returns its size; throws <see cref="InvalidDataException"/> when it does not decode.</summary>
    public (int Width, int Height) AddTexture(string name, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        // Decoded before anything is stored, so a damaged image leaves the writer unchanged. The
        // size is recorded only after Add has accepted the name, which keeps a refused duplicate
        // from overwriting the first texture's size.
        var (width, height) = ReadPngSize(png);
        // PNG data is already deflated, so compressing it again would cost time for little gain.
        Add(name, AssetType.Texture, png, ".png", new JsonObject { ["width"] = width, ["height"] = height }, CompressionLevel.NoCompression);
        _textures[name] = (width, height);
        return (width, height);
    }

    /// <summary>Adds a sprite cut from a texture of this bundle (added before or after).</summary>
    public void AddSprite(string name, string textureName, SpriteSettings settings)
    {
        var r = settings.Rect;
        // A sprite has no bytes of its own; this metadata is the whole asset.
        // ContentBundle.DecodeSprite reads the arrays by position, so a changed order here, such
        // as left, bottom, right, top for the border, must be changed there too.
        var metadata = new JsonObject
        {
            ["texture"] = textureName,
            ["rect"] = new JsonArray(r.X, r.Y, r.Width, r.Height),
            ["pivot"] = new JsonArray(settings.PivotX, settings.PivotY),
            ["pixelsPerUnit"] = settings.PixelsPerUnit,
            ["border"] = new JsonArray(settings.Border.Left, settings.Border.Bottom, settings.Border.Right, settings.Border.Top),
        };
        Add(name, AssetType.Sprite, null, null, metadata, CompressionLevel.NoCompression);
    }

    /// <summary>Adds an atlas over a page texture and sprites of this bundle.</summary>
    public void AddSpriteAtlas(string name, string textureName, IEnumerable<string> spriteNames)
    {
        // The sprite names are sorted so that the caller's enumeration order does not affect the
        // bytes. The loaded atlas receives its sprites in this order.
        var metadata = new JsonObject
        {
            ["texture"] = textureName,
            ["sprites"] = new JsonArray([.. spriteNames.Order(StringComparer.Ordinal).Select(s => (JsonNode?)s)]),
        };
        Add(name, AssetType.SpriteAtlas, null, null, metadata, CompressionLevel.NoCompression);
    }

    public void AddFont(string name, byte[] ttf) =>
        Add(name, AssetType.Font, ttf, ".ttf", new JsonObject(), CompressionLevel.Optimal);

    /// <summary>Adds an encoded sound; <paramref name="format"/> is the file extension without the dot.</summary>
    public void AddAudioClip(string name, byte[] data, string format)
    {
        ArgumentException.ThrowIfNullOrEmpty(format);
        // Wav usually holds raw samples, which deflate can shrink; other formats are stored as
        // they are. "WAV" counts as wav, and the extension and metadata are written in lower case.
        var level = format.Equals("wav", StringComparison.OrdinalIgnoreCase) ? CompressionLevel.Optimal : CompressionLevel.NoCompression;
        Add(name, AssetType.AudioClip, data, "." + format.ToLowerInvariant(), new JsonObject { ["format"] = format.ToLowerInvariant() }, level);
    }

    /// <summary>Adds a scene template; throws <see cref="InvalidDataException"/> when the JSON is not a valid tree.</summary>
    public void AddSceneTemplate(string name, byte[] json)
    {
        JsonNode? root;
        try
        {
            // The parse serves only the check: the bundle stores the caller's bytes unchanged,
            // with their own spacing and key order.
            root = JsonNode.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("not JSON: " + ex.Message, ex);
        }

        if (SceneTemplate.Validate(root) is { } problem)
        {
            throw new InvalidDataException("not a scene template: " + problem);
        }

        Add(name, AssetType.SceneTemplate, json, ".json", new JsonObject(), CompressionLevel.Optimal);
    }

    public void AddManifest(BundleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        Add(manifest.Name, AssetType.BundleManifest, manifest.ToJsonBytes(), ".json", new JsonObject(), CompressionLevel.Optimal);
    }

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        WriteTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>Writes the bundle; sprites and atlases must name textures and sprites of this bundle.</summary>
    public TimeSpan WriteTo(Stream output)
    {
        // Runs before anything is written, so a broken reference leaves the output untouched.
        CheckReferences();
        // Name and type together are unique, so this order is total and does not depend on the
        // order of adding. The type matters only when two assets have exactly the same name.
        var ordered = _assets.OrderBy(a => a.Name, StringComparer.Ordinal).ThenBy(a => a.Type).ToList();
        var rows = new List<BundleAssetEntry>(ordered.Count);
        var entries = new List<(string Entry, Pending Asset)>();
        for (var i = 0; i < ordered.Count; i++)
        {
            var asset = ordered[i];
            string? entry = null;
            if (asset.Data is not null)
            {
                // The number is the position in the full sorted list, so assets without data leave
                // gaps: with a sprite "a" and a texture "b", the only entry is "assets/0001.png".
                // Numbers above 9999 simply take more digits.
                entry = "assets/" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + asset.Extension;
                entries.Add((entry, asset));
            }

            rows.Add(new BundleAssetEntry(asset.Name, asset.Type, entry, asset.Metadata));
        }

        using var zip = new DeterministicZipWriter(output, leaveOpen: true);
        // The table is added first, ahead of the asset data, and the override applies to it too.
        zip.AddEntry(BundleTable.EntryName, new BundleTable(Name, rows).ToJsonBytes(), CompressionOverride ?? CompressionLevel.Optimal);
        foreach (var (entry, asset) in entries)
        {
            zip.AddEntry(entry, asset.Data!, CompressionOverride ?? asset.Level);
        }

        return zip.CompressTime;
    }

    /// <summary>Decodes a PNG fully (so a damaged one is caught) and returns its size.</summary>
    public static (int Width, int Height) ReadPngSize(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        // Needed because the image decoder also accepts other formats, such as JPEG and BMP; those
        // would otherwise be stored with a ".png" extension.
        if (png.Length < PngSignature.Length || !png.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature))
        {
            throw new InvalidDataException("not a PNG file");
        }

        try
        {
            var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
            return (image.Width, image.Height);
        }
        catch (Exception ex)
        {
            // The decoder's failures are all turned into one type, so callers can treat a damaged
            // image as bad data.
            throw new InvalidDataException("the PNG does not decode: " + ex.Message, ex);
        }
    }

    /// <summary>
    /// Null data marks an asset that consists of metadata only and gets no zip entry.
    /// </summary>
    private void Add(string name, AssetType type, byte[]? data, string? extension, JsonObject metadata, CompressionLevel level)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Tests and records the key in one step, before the asset is stored. Once a texture "Icon"
        // is held, a texture "icon" is refused; the first keeps the case it was given.
        if (!_keys.Add((type, name.ToUpperInvariant())))
        {
            throw new ArgumentException("The bundle already holds a " + type + " named \"" + name + "\" (names are compared without case).", nameof(name));
        }

        _assets.Add(new Pending(name, type, data, extension ?? string.Empty, metadata, level));
    }

    private void CheckReferences()
    {
        // Compared without case because ContentBundle finds assets the same way, so an atlas may
        // spell a sprite's name in another case.
        var sprites = new HashSet<string>(_assets.Where(a => a.Type == AssetType.Sprite).Select(a => a.Name), StringComparer.OrdinalIgnoreCase);
        foreach (var asset in _assets)
        {
            if (asset.Type is AssetType.Sprite or AssetType.SpriteAtlas)
            {
                var texture = asset.Metadata["texture"]!.GetValue<string>();
                if (!_textures.TryGetValue(texture, out var size))
                {
                    throw new InvalidOperationException(asset.Type + " \"" + asset.Name + "\" names the texture \"" + texture + "\", which the bundle does not hold.");
                }

                if (asset.Type == AssetType.Sprite)
                {
                    var rect = asset.Metadata["rect"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
                    // The far edges may touch the border of the texture: in one 64 wide, x 48 with
                    // width 16 reaches 64 and passes, while width 17 reaches 65 and fails. Zero
                    // width or height is refused.
                    if (rect[0] < 0 || rect[1] < 0 || rect[2] <= 0 || rect[3] <= 0 || rect[0] + rect[2] > size.Width || rect[1] + rect[3] > size.Height)
                    {
                        throw new InvalidOperationException("Sprite \"" + asset.Name + "\" does not lie inside its texture \"" + texture + "\".");
                    }
                }
                else
                {
                    foreach (var sprite in asset.Metadata["sprites"]!.AsArray())
                    {
                        if (!sprites.Contains(sprite!.GetValue<string>()))
                        {
                            throw new InvalidOperationException("Atlas \"" + asset.Name + "\" names the sprite \"" + sprite + "\", which the bundle does not hold.");
                        }
                    }
                }
            }
        }
    }

    private sealed record Pending(string Name, AssetType Type, byte[]? Data, string Extension, JsonObject Metadata, CompressionLevel Level);
}
