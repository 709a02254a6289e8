using System.Text.Json.Nodes;

namespace GameHall.Engine.Content;

/// <summary>
/// A JSON tree of scene objects to instantiate: each node has "name", optional "active",
/// "components" (objects with a "type" and their settings) and "children".
/// </summary>
public sealed class SceneTemplate : ContentAsset
{
    public SceneTemplate(string name, JsonObject root)
        : base(name)
    {
        Root = root;
    }

    public override AssetType Type => AssetType.SceneTemplate;

    /// <summary>The root node; callers that instantiate it must not modify it.</summary>
    public JsonObject Root { get; private set; }

    /// <summary>Checks the shape every node must have; returns the first problem or null.</summary>
    public static string? Validate(JsonNode? node, string path = "$")
    {
        if (node is not JsonObject obj)
        {
            return path + " is not an object";
        }

        if (obj["name"] is not JsonValue nameValue || !nameValue.TryGetValue(out string? name) || name.Length == 0)
        {
            return path + ".name is missing or not a text";
        }

        if (obj["active"] is { } active && (active is not JsonValue av || !av.TryGetValue(out bool _)))
        {
            return path + ".active is not true or false";
        }

        if (obj["components"] is { } componentsNode)
        {
            if (componentsNode is not JsonArray components)
            {
                return path + ".components is not an array";
            }

            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not JsonObject c || c["type"] is not JsonValue tv || !tv.TryGetValue(out string? _))
                {
                    return path + ".components[" + i + "] is not an object with a \"type\" text";
                }
            }
        }

        if (obj["children"] is { } childrenNode)
        {
            if (childrenNode is not JsonArray children)
            {
                return path + ".children is not an array";
            }

            for (var i = 0; i < children.Count; i++)
            {
                if (Validate(children[i], path + ".children[" + i + "]") is { } problem)
                {
                    return problem;
                }
            }
        }

        return null;
    }

    protected override void ReleaseData() => Root = new JsonObject();
}
