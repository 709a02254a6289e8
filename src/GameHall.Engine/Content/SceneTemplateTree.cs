/*
 * Turns JSON into a tree of nodes, and that tree into live scene objects. Parse, FromAsset and
 * LoadBuiltIn all end in ReadNode, which copies names and settings out of the JSON. Instantiate
 * then works in two passes: Build creates objects and components depth first and applies plain
 * settings, while "@" references collect in a pending list that ResolveReference works through
 * once the objects exist. Atlas sprites go a separate way, set by a callback that may run after
 * Instantiate has returned.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;

namespace GameHall.Engine.Content;

/// <summary>
/// A tree of scene objects with their components and settings, read from JSON:
/// <code>
/// { "objects": [ { "name": "Panel", "active": true, "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0], "pos": [0, 0], "pivot": [0.5, 0.5] },
///     "position": [x, y, z], "scale": [x, y, z],
///     "components": [ { "type": "Image", "color": "#ffffff", "sprite": { "texture": "UI/panel", "border": [8, 8, 8, 8] } } ],
///     "children": [ … ] } ] }
/// </code>
/// A sprite may also name an atlas sprite, { "atlas": "0_Hall", "name": "button" }: it is bound late
/// through <see cref="AtlasBinding"/> and set when the atlas is answered.
/// Settings name public properties or fields of the component (case does not matter). A value
/// beginning with "@" names another object of the instance by its path from the component's object
/// ("@Fill Area/Fill", "@." for the object itself). A curve setting is a list of keys, each
/// [time, value] or [time, value, in tangent, out tangent]. Problems (an unknown type, a setting that does
/// not exist or does not fit, a picture that cannot be loaded) are logged with the template and
/// the node, and the rest is built.
/// </summary>
public sealed class SceneTemplateTree
{
    private SceneTemplateTree(string name) => Name = name;

    public string Name { get; }

    public List<SceneTemplateNode> Objects { get; } = [];

    /// <summary>Reads a template; null (and a log line) when the text is not a template.</summary>
    public static SceneTemplateTree? Parse(string json, string name)
    {
        try
        {
            // The JSON text null parses to a null node rather than throwing, so root is read with
            // ?. and that case ends in the same "no objects list" error.
            var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (root?["objects"] is not JsonArray objects)
            {
                EngineLog.Error($"SceneTemplate \"{name}\": no \"objects\" list");
                return null;
            }

            var template = new SceneTemplateTree(name);
            foreach (var o in objects)
            {
                // A rejected node is dropped together with its subtree while its siblings stay. If
                // none is usable, the template is still returned, with an empty list.
                if (ReadNode(o, name, string.Empty) is { } node)
                {
                    template.Objects.Add(node);
                }
            }

            return template;
        }
        catch (JsonException ex)
        {
            EngineLog.Error($"SceneTemplate \"{name}\": not valid JSON: {ex.Message}");
            return null;
        }
    }

    /// <summary>The tree of a scene template loaded from a content bundle (its root is one object).</summary>
    public static SceneTemplateTree? FromAsset(SceneTemplate asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var tree = new SceneTemplateTree(asset.Name);
        // The asset's root is itself a node, without an "objects" list around it. ReadNode has
        // already logged the reason when it gives null, so nothing more is logged here.
        if (ReadNode(asset.Root, asset.Name, string.Empty) is not { } node)
        {
            return null;
        }

        tree.Objects.Add(node);
        return tree;
    }

    /// <summary>Reads a template from the built-in resources; null (and a log line) when it is missing or broken.</summary>
    public static SceneTemplateTree? LoadBuiltIn(string name)
    {
        var text = BuiltInResources.LoadText(name);
        if (text is null)
        {
            EngineLog.Error($"SceneTemplate \"{name}\": the built-in resource is missing (looked in {AppPaths.BuiltInPath})");
            return null;
        }

        return Parse(text, name);
    }

    /// <summary>Builds the objects below <paramref name="parent"/> (as roots when null) and returns the top objects.</summary>
    public IReadOnlyList<SceneObject> Instantiate(SceneObject? parent = null, SceneTemplateAssets? assets = null)
    {
        // The default loader lives for this one call: two nodes naming the same texture share it,
        // but a second Instantiate loads it again unless the caller passes in a loader of its own.
        assets ??= new SceneTemplateBuiltInAssets();
        // Filled by Apply during the first pass. Path is the text after the "@"; NodePath is the
        // object's path at build time and serves only the error message.
        var pending = new List<(Component Component, MemberInfo Member, string Path, string NodePath)>();
        var result = new List<SceneObject>();
        foreach (var node in Objects)
        {
            result.Add(Build(node, parent, assets, pending));
        }

        // References wait for this second pass because a target may be a later sibling, a child or
        // part of another top object, none of which exists while the referring component is being
        // built.
        foreach (var (component, member, path, nodePath) in pending)
        {
            ResolveReference(component, member, path, nodePath);
        }

        return result;
    }

    /// <summary>
    /// Reads one node and, recursively, its children. The path is used only in log messages: a
    /// child "Fill" of top node "Panel" is reported as "Panel/Fill". On null the problem is already
    /// logged and the caller just leaves the node out.
    /// </summary>
    private static SceneTemplateNode? ReadNode(JsonNode? json, string template, string parentPath)
    {
        if (json is not JsonObject o || o["name"]?.GetValueKind() != JsonValueKind.String)
        {
            EngineLog.Error($"SceneTemplate \"{template}\": an object below \"{parentPath}\" has no name; it is left out");
            return null;
        }

        var name = o["name"]!.GetValue<string>();
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var settings = new JsonObject();
        foreach (var key in new[] { "position", "scale", "rect" })
        {
            if (o[key] is { } v)
            {
                // A JsonNode can have only one parent, and assigning one that already sits in a
                // tree throws; the clone avoids that and leaves the source JSON intact.
                settings[key] = v.DeepClone();
            }
        }

        // Only a literal false makes the node inactive. A missing key, true, and also 0 or the
        // text "false" leave it active.
        var node = new SceneTemplateNode
        {
            Name = name,
            Active = o["active"]?.GetValueKind() != JsonValueKind.False,
            Settings = settings,
        };
        if (o["components"] is JsonArray components)
        {
            foreach (var c in components)
            {
                if (c is JsonObject co && co["type"]?.GetValueKind() == JsonValueKind.String)
                {
                    var cs = new JsonObject();
                    foreach (var (k, v) in co)
                    {
                        // Apply takes each key in Settings for a member name, so "type" must not
                        // be among them. A null value is kept, so that Apply still sees its key.
                        if (k != "type")
                        {
                            cs[k] = v?.DeepClone();
                        }
                    }

                    node.Components.Add(new SceneTemplateComponent { Type = co["type"]!.GetValue<string>(), Settings = cs });
                }
                else
                {
                    EngineLog.Error($"SceneTemplate \"{template}\": node \"{path}\": a component without a \"type\" is left out");
                }
            }
        }

        if (o["children"] is JsonArray children)
        {
            foreach (var child in children)
            {
                if (ReadNode(child, template, path) is { } c)
                {
                    node.Children.Add(c);
                }
            }
        }

        return node;
    }

    /// <summary>
    /// Builds one node: the object, its rect, position and scale, then its components in template
    /// order, then its children below it. The pending list is handed down the recursion, so
    /// references from the whole tree gather in one place.
    /// </summary>
    private SceneObject Build(SceneTemplateNode node, SceneObject? parent, SceneTemplateAssets assets, List<(Component, MemberInfo, string, string)> pending)
    {
        var obj = new SceneObject(node.Name, parent);
        if (!node.Active)
        {
            // Done before components are added, so they join an object that is already inactive.
            obj.SetActive(false);
        }

        if (node.Settings["rect"] is { } rect)
        {
            // A rect that is not null adds the component, whatever its form. The text "stretch"
            // calls Stretch, an object is applied as settings, and another kind of value leaves
            // the component as created.
            var rt = obj.AddComponent<RectTransform>();
            if (rect is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() == "stretch")
            {
                rt.Stretch();
            }
            else if (rect is JsonObject ro)
            {
                // The template's short names become member names: { "size": [100, 40], "pivot":
                // [0, 0] } is applied as sizeDelta and pivot. The values are cloned because they
                // still belong to the node's settings.
                var renamed = new JsonObject();
                foreach (var (k, val) in ro)
                {
                    renamed[k switch { "size" => "sizeDelta", "pos" => "anchoredPosition", _ => k }] = val?.DeepClone();
                }

                Apply(rt, renamed, obj, assets, pending);
            }
        }

        if (node.Settings["position"] is { } position)
        {
            SetTransform(obj, position, isScale: false);
        }

        if (node.Settings["scale"] is { } scale)
        {
            SetTransform(obj, scale, isScale: true);
        }

        foreach (var c in node.Components)
        {
            var type = SceneTemplateTypes.Find(c.Type);
            if (type is null)
            {
                EngineLog.Error($"SceneTemplate \"{Name}\": node \"{obj.Path}\": unknown component type \"{c.Type}\"; it is left out");
                continue;
            }

            Component component;
            // An entry for RectTransform reuses the one made for "rect" instead of attaching a
            // second. Its settings are applied later, so they win over those in "rect".
            if (type == typeof(RectTransform) && obj.GetComponent<RectTransform>() is { } existing)
            {
                component = existing;
            }
            else
            {
                // Needs a public parameterless constructor. The assembly scan accepts only types
                // that have one; a type added through SceneTemplateTypes.Register must have one
                // too.
                component = (Component)Activator.CreateInstance(type)!;
                // Attached before Apply, so property setters run when the component already
                // belongs to its object.
                obj.Attach(component);
            }

            Apply(component, c.Settings, obj, assets, pending);
        }

        foreach (var child in node.Children)
        {
            Build(child, obj, assets, pending);
        }

        return obj;
    }

    private void SetTransform(SceneObject obj, JsonNode value, bool isScale)
    {
        // A vector needs no texture or font, so NoAssets fills the loader parameter.
        if (SceneTemplateValues.TryConvert(value, typeof(System.Numerics.Vector3), NoAssets.Instance, out var v, out var error))
        {
            var vector = (System.Numerics.Vector3)v!;
            if (isScale)
            {
                // A scale of two numbers gets Z = 1, so [2, 3] becomes (2, 3, 1) and depth is not
                // scaled. A position keeps the Z that the conversion gave.
                obj.Transform.LocalScale = value is JsonArray { Count: 2 } ? vector with { Z = 1f } : vector;
            }
            else
            {
                obj.Transform.LocalPosition = vector;
            }
        }
        else
        {
            EngineLog.Error($"SceneTemplate \"{Name}\": node \"{obj.Path}\": {(isScale ? "scale" : "position")}: {error}");
        }
    }

    /// <summary>
    /// Sends each setting one of three ways: an "@" reference is queued, an atlas sprite is
    /// requested, and the rest is converted and set at once. A setting that fails is logged and
    /// skipped without stopping the others.
    /// </summary>
    private void Apply(Component component, JsonObject settings, SceneObject obj, SceneTemplateAssets assets, List<(Component, MemberInfo, string, string)> pending)
    {
        var type = component.GetType();
        foreach (var (key, value) in settings)
        {
            var member = FindMember(type, key);
            if (member is null)
            {
                EngineLog.Error($"SceneTemplate \"{Name}\": node \"{obj.Path}\": {type.Name} has no setting \"{key}\"");
                continue;
            }

            var memberType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
            if (value?.GetValueKind() == JsonValueKind.String && value.GetValue<string>() is { Length: > 0 } text && text[0] == '@'
                && (typeof(Scene.EngineObject).IsAssignableFrom(memberType) || memberType == typeof(SceneObject) || memberType == typeof(Transform)))
            {
                pending.Add((component, member, text[1..], obj.Path));
                continue;
            }

            // Must come before the general conversion, which would otherwise receive the atlas
            // form. A sprite object without an "atlas" text goes on to that conversion.
            if (memberType == typeof(Rendering.Sprite) && value is JsonObject o && o["atlas"] is JsonValue atlasValue && atlasValue.TryGetValue(out string? atlas))
            {
                BindAtlasSprite(component, member, atlas, o["name"]?.GetValueKind() == JsonValueKind.String ? o["name"]!.GetValue<string>() : string.Empty, obj);
                continue;
            }

            if (!SceneTemplateValues.TryConvert(value, memberType, assets, out var converted, out var error))
            {
                EngineLog.Error($"SceneTemplate \"{Name}\": node \"{obj.Path}\": {type.Name}.{member.Name}: {error}");
                continue;
            }

            SetMember(component, member, converted, obj);
        }
    }

    /// <summary>
    /// An atlas sprite ({ "atlas": "0_Hall", "name": "button" }) is bound late: the atlas is asked for
    /// by name and the sprite set when it is answered, at once when the atlas is already loaded.
    /// </summary>
    private void BindAtlasSprite(Component component, MemberInfo member, string atlas, string spriteName, SceneObject obj)
    {
        // Taken now because the callback may run later, when the object may have moved or be gone.
        var nodePath = obj.Path;
        var asked = AtlasBinding.Request(atlas, found =>
        {
            // The captured reference itself was not null, so this test can succeed only through an
            // equality operator that the component type inherits; "is null" would miss a destroyed
            // component.
            if (component == null)
            {
                return; // destroyed before the atlas came
            }

            // Catches both a missing atlas and an atlas without that sprite; the message tells
            // them apart by its ending.
            if (found?.GetSprite(spriteName) is not { } asset)
            {
                EngineLog.Error($"SceneTemplate \"{Name}\": node \"{nodePath}\": {component.GetType().Name}.{member.Name}: no sprite \"{spriteName}\" in atlas \"{atlas}\"{(found is null ? " (the atlas was not found)" : string.Empty)}");
                return;
            }

            SetMember(component, member, Rendering.Sprite.FromAsset(asset), obj);
        });
        if (!asked)
        {
            EngineLog.Error($"SceneTemplate \"{Name}\": node \"{nodePath}\": {component.GetType().Name}.{member.Name}: nobody answers requests for atlas \"{atlas}\"; the picture stays empty");
        }
    }

    private void ResolveReference(Component component, MemberInfo member, string path, string nodePath)
    {
        var from = component.SceneObject;
        // "." means the component's own object. Other paths are tried below that object first and
        // through SceneObject.Find only when that gives nothing, so a match inside the instance
        // wins over one elsewhere.
        var target = path is "." or "" ? from : from.FindChild(path) ?? SceneObject.Find(path);
        var memberType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        object? value = null;
        if (target is not null)
        {
            if (memberType == typeof(SceneObject))
            {
                value = target;
            }
            else if (memberType == typeof(Transform))
            {
                value = target.Transform;
            }
            else
            {
                // The first component that fits the member's type is taken, in list order; a
                // member typed as a base class therefore accepts a derived component.
                foreach (var c in target.Components)
                {
                    if (memberType.IsInstanceOfType(c))
                    {
                        value = c;
                        break;
                    }
                }
            }
        }

        // Reached both when no object lies at the path and when the object has no fitting
        // component; the member then keeps its value.
        if (value is null)
        {
            EngineLog.Error($"SceneTemplate \"{Name}\": node \"{nodePath}\": {component.GetType().Name}.{member.Name}: no {memberType.Name} at \"{path}\"");
            return;
        }

        SetMember(component, member, value, from);
    }

    private void SetMember(Component component, MemberInfo member, object? value, SceneObject obj)
    {
        // Reflection wraps an exception thrown by a property setter in TargetInvocationException,
        // so a throwing setter costs one log line and building goes on. A value of the wrong type
        // raises a different exception, which is not caught here, so callers must pass one that
        // fits the member.
        try
        {
            if (member is PropertyInfo p)
            {
                p.SetValue(component, value);
            }
            else
            {
                ((FieldInfo)member).SetValue(component, value);
            }
        }
        catch (TargetInvocationException ex)
        {
            EngineLog.Error($"SceneTemplate \"{Name}\": node \"{obj.Path}\": {component.GetType().Name}.{member.Name}: {ex.InnerException?.Message}");
        }
    }

    /// <summary>
    /// Looks for a public instance property first, then a field, ignoring case, so "color" finds
    /// Color.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        // CanWrite is also true for a private or protected setter, hence the second check. A
        // property that fails either one is passed over and a field of that name is tried.
        if (type.GetProperty(name, flags) is { CanWrite: true } p && p.SetMethod!.IsPublic)
        {
            return p;
        }

        return type.GetField(name, flags) is { IsInitOnly: false } f ? f : null;
    }

    /// <summary>
    /// Stands in where the target type cannot need a picture or font: a look-up fails with a
    /// reason, so the conversion gets a proper error instead of a null loader.
    /// </summary>
    private sealed class NoAssets : SceneTemplateAssets
    {
        public static readonly NoAssets Instance = new();

        public override Rendering.Texture2D? LoadTexture(string name, out string? failure)
        {
            failure = "no pictures here";
            return null;
        }

        public override Rendering.Font? LoadFont(string name, out string? failure)
        {
            failure = "no fonts here";
            return null;
        }
    }
}
