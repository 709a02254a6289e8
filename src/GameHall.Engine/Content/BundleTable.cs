/*
 * Converts the list of assets in a bundle to and from JSON. BundleWriter builds a table and stores
 * the output of ToJsonBytes; ContentBundle calls Parse on opening and indexes the rows. Parse
 * checks the shape of each row but not whether names repeat or entries exist, which ContentBundle
 * does itself. The contents of the metadata are not examined here either; they are read when an
 * asset is decoded.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameHall.Engine.Content;

/// <summary>The asset table stored as "bundle.json" at the root of every bundle file.</summary>
public sealed class BundleTable
{
    public const string EntryName = "bundle.json";
    /// <summary>
    /// Written to each table and compared for equality on reading, so raising it makes bundles
    /// written with the earlier number unreadable.
    /// </summary>
    public const int CurrentFormat = 1;

    public BundleTable(string name, IReadOnlyList<BundleAssetEntry> assets)
    {
        Name = name;
        Assets = assets;
    }

    /// <summary>The bundle's own path as its writer named it (may be empty).</summary>
    public string Name { get; }

    public IReadOnlyList<BundleAssetEntry> Assets { get; }

    public byte[] ToJsonBytes()
    {
        var assets = new JsonArray();
        foreach (var asset in Assets)
        {
            var row = new JsonObject
            {
                ["name"] = asset.Name,
                ["type"] = asset.Type.ToString(),
            };
            // The key is left out for assets that live wholly in their metadata, and Parse turns
            // the missing key back into null.
            if (asset.Entry is not null)
            {
                row["entry"] = asset.Entry;
            }

            // A JSON node can have only one parent. Without the clone the metadata would be tied
            // to this row, and a second call would throw.
            row["metadata"] = asset.Metadata.DeepClone();
            assets.Add(row);
        }

        var root = new JsonObject
        {
            ["format"] = CurrentFormat,
            ["name"] = Name,
            ["assets"] = assets,
        };
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    /// <summary>Reads a table; anything malformed is an <see cref="InvalidDataException"/>.</summary>
    public static BundleTable Parse(ReadOnlySpan<byte> json)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("bundle.json is not JSON: " + ex.Message, ex);
        }

        if (node is not JsonObject root)
        {
            throw new InvalidDataException("bundle.json is not a JSON object.");
        }

        // Checked before the other fields, so a table of another format is reported as such and
        // not as a row error.
        var format = ReadInt(root, "format");
        if (format != CurrentFormat)
        {
            throw new InvalidDataException("bundle.json has format " + format + "; this engine reads format " + CurrentFormat + ".");
        }

        // The name is optional: a missing or non-text value becomes empty instead of failing the
        // bundle.
        var name = root["name"] is JsonValue nameValue && nameValue.TryGetValue(out string? n) ? n : string.Empty;
        if (root["assets"] is not JsonArray rows)
        {
            throw new InvalidDataException("bundle.json has no \"assets\" array.");
        }

        var assets = new List<BundleAssetEntry>(rows.Count);
        foreach (var rowNode in rows)
        {
            if (rowNode is not JsonObject row)
            {
                throw new InvalidDataException("bundle.json has an asset row that is not an object.");
            }

            var assetName = ReadString(row, "name");
            var typeText = ReadString(row, "type");
            // TryParse also accepts numbers written as text, so "99" would pass as an enum value
            // without the IsDefined check. Case matters: "texture" is refused.
            if (!Enum.TryParse<AssetType>(typeText, ignoreCase: false, out var type) || !Enum.IsDefined(type))
            {
                throw new InvalidDataException("bundle.json: asset \"" + assetName + "\" has the unknown type \"" + typeText + "\".");
            }

            // Only a missing or null entry means no data; an empty text fails in ReadString.
            string? entry = row["entry"] is null ? null : ReadString(row, "entry");
            // The clone detaches the metadata from the parsed document, so it can be placed under
            // another parent later.
            var metadata = row["metadata"] switch
            {
                null => new JsonObject(),
                JsonObject m => (JsonObject)m.DeepClone(),
                _ => throw new InvalidDataException("bundle.json: asset \"" + assetName + "\" has metadata that is not an object."),
            };
            assets.Add(new BundleAssetEntry(assetName, type, entry, metadata));
        }

        return new BundleTable(name ?? string.Empty, assets);
    }

    /// <summary>
    /// Refuses empty text as well as a missing or non-text value, so a row's name and type have at
    /// least one character.
    /// </summary>
    private static string ReadString(JsonObject obj, string key) =>
        obj[key] is JsonValue v && v.TryGetValue(out string? s) && s.Length > 0
            ? s
            : throw new InvalidDataException("bundle.json: \"" + key + "\" is missing or not a text.");

    /// <summary>
    /// A fraction such as 1.5 does not convert to int and is refused, not rounded.
    /// </summary>
    private static int ReadInt(JsonObject obj, string key) =>
        obj[key] is JsonValue v && v.TryGetValue(out int i)
            ? i
            : throw new InvalidDataException("bundle.json: \"" + key + "\" is missing or not an integer.");
}
