using System.Text.Json.Nodes;

namespace GameHall.Engine.Content;

/// <summary>One row of the asset table of "bundle.json": name, type, zip entry (if any) and metadata.</summary>
public sealed record BundleAssetEntry(string Name, AssetType Type, string? Entry, JsonObject Metadata);
