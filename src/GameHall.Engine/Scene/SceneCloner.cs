/*
 * Duplicates a scene subtree in two passes that share two maps from originals to copies. CopyTree
 * first builds the nodes and components, parents before children, and records each component pair.
 * CopySettings then walks the pairs and writes the values that Remap has redirected through the
 * maps, so the maps must be complete before the first setting is written. MembersOf picks by
 * reflection what counts as a setting and caches the answer per type.
 */
using System.Collections;
using System.Reflection;
using GameHall.Engine.Logging;

namespace GameHall.Engine.Scene;

/// <summary>
/// Copies an object with its children and components. Settings are the public writable fields
/// and properties of each component; references to objects and components inside the copied tree
/// point to their copies, lists and arrays are copied, callbacks and running tweens are not (they
/// belong to the original). Components are attached (and hear their creation) before their settings are copied.
/// </summary>
internal static class SceneCloner
{
    private static readonly Dictionary<Type, MemberInfo[]> Members = [];

    public static SceneObject Clone(SceneObject original, SceneObject? parent)
    {
        var objects = new Dictionary<SceneObject, SceneObject>();
        var components = new Dictionary<Component, Component>();
        var pairs = new List<(Component From, Component To)>();
        var root = CopyTree(original, parent, objects, components, pairs);
        // A component may refer to one further on in the tree, say from the first child to the
        // third. Copied during the walk, that reference would find no map entry yet and keep
        // pointing at the original.
        foreach (var (from, to) in pairs)
        {
            CopySettings(from, to, objects, components);
        }

        return root;
    }

    private static SceneObject CopyTree(SceneObject from, SceneObject? parent, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components, List<(Component, Component)> pairs)
    {
        var to = new SceneObject(from.Name, parent, from.Scene);
        // Comes before the components are attached: Attach runs the enable hook only on a node
        // that is active in its hierarchy, so the copy of a hidden object does not enable its
        // components on the way.
        if (!from.ActiveSelf)
        {
            to.SetActive(false);
        }

        to.Layer = from.Layer;
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        objects[from] = to;
        foreach (var c in from.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var type = c.GetType();
            // Finds only a public parameterless constructor. A component left out here gets no map
            // entry, so copied references to it still point at the original.
            if (type.GetConstructor(Type.EmptyTypes) is null)
            {
                EngineLog.Warning($"Clone of \"{from.Path}\": {type.Name} cannot be made without arguments; it is left out");
                continue;
            }

            var copy = (Component)Activator.CreateInstance(type)!;
            // Attach reads this flag to decide on the enable hook, and CopySettings does not carry
            // it over, because MembersOf stops before Component.
            copy.Enabled = c.Enabled;
            to.Attach(copy);
            components[c] = copy;
            pairs.Add((c, copy));
        }

        foreach (var child in from.Children)
        {
            if (!child.IsDestroyed)
            {
                CopyTree(child, to, objects, components, pairs);
            }
        }

        return to;
    }

    private static void CopySettings(Component from, Component to, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        foreach (var member in MembersOf(from.GetType()))
        {
            // A failing member costs only itself; the loop goes on with the next. Reflection wraps
            // an exception thrown by a getter or setter, which is why the inner message is
            // preferred in the log.
            try
            {
                if (member is FieldInfo f)
                {
                    f.SetValue(to, Remap(f.GetValue(from), objects, components));
                }
                else if (member is PropertyInfo p)
                {
                    p.SetValue(to, Remap(p.GetValue(from), objects, components));
                }
            }
            catch (Exception ex) when (ex is TargetInvocationException or ArgumentException or InvalidOperationException)
            {
                EngineLog.Warning($"Clone of \"{from.SceneObject.Path}\": {from.GetType().Name}.{member.Name} was not copied: {ex.InnerException?.Message ?? ex.Message}");
            }
        }
    }

    /// <summary>
    /// References leading out of the tree stay as they are: a list of [child, outsider] becomes
    /// [copy of child, outsider]. The recursion covers nested lists and arrays.
    /// </summary>
    private static object? Remap(object? value, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        switch (value)
        {
            case SceneObject o:
                return objects.GetValueOrDefault(o, o);
            case Component c:
                return components.GetValueOrDefault(c, c);
            case Transform t:
                // A cached transform of the copied tree is the copy's, or the copy would move the original.
                return objects.TryGetValue(t.SceneObject, out var owner) ? owner.Transform : t;
            case Array array:
                // The clone is shallow, so its elements are remapped one by one, which leaves the
                // original's array untouched.
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    copy.SetValue(Remap(copy.GetValue(i), objects, components), i);
                }

                return copy;
            // Matches List<T> itself only; a class derived from it falls to the default case.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    newList.Add(Remap(item, objects, components));
                }

                return newList;
            default:
                // Numbers and strings pass through; an object of another reference type ends up
                // shared by original and copy.
                return value;
        }
    }

    /// <summary>Settings are copied; callbacks and running tweens belong to the original.</summary>
    private static bool Copied(Type type) => !typeof(Delegate).IsAssignableFrom(type) && !typeof(Tweening.Tweener).IsAssignableFrom(type);

    private static MemberInfo[] MembersOf(Type type)
    {
        // The cache is static, so one lock covers both lookup and fill.
        lock (Members)
        {
            if (Members.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var list = new List<MemberInfo>();
            // DeclaredOnly limits each lookup to one level, hence the climb through the base
            // types.
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
                foreach (var f in t.GetFields(flags))
                {
                    if (!f.IsInitOnly && Copied(f.FieldType))
                    {
                        list.Add(f);
                    }
                }

                foreach (var p in t.GetProperties(flags))
                {
                    // CanWrite is true for a non-public setter too, so the setter is checked
                    // separately. In RectTransform, Pivot passes, Size has no setter and the
                    // static RootSize is not among the instance members.
                    if (p.CanRead && p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0 && Copied(p.PropertyType))
                    {
                        list.Add(p);
                    }
                }
            }

            return Members[type] = [.. list];
        }
    }
}
