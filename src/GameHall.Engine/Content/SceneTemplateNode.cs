using System.Text.Json.Nodes;

namespace GameHall.Engine.Content;

/// <summary>One object of a scene template: name, active flag, transform, components and children.</summary>
public sealed class SceneTemplateNode
{
    public required string Name { get; init; }

    public bool Active { get; init; } = true;

    /// <summary>Settings of the node itself ("position", "scale", "rect").</summary>
    public JsonObject Settings { get; init; } = [];

    public List<SceneTemplateComponent> Components { get; } = [];

    public List<SceneTemplateNode> Children { get; } = [];
}
