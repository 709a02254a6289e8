using System.Text.Json.Nodes;

namespace GameHall.Engine.Content;

/// <summary>One component of a template node: its type name and its settings (property name to value).</summary>
public sealed class SceneTemplateComponent
{
    public required string Type { get; init; }

    public JsonObject Settings { get; init; } = [];
}
