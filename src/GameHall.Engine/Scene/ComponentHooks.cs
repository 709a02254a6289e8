/*
 * Works out by reflection which frame hooks a component type overrides and caches the flags, which
 * ComponentRegistry uses to choose its lists.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace GameHall.Engine.Scene;

/// <summary>Finds, once per type, which per-frame hooks a component type overrides.</summary>
internal static class ComponentHooks
{
    private static readonly ConcurrentDictionary<Type, HookFlags> Cache = new();

    public static HookFlags Of(Type type) => Cache.GetOrAdd(type, Inspect);

    private static HookFlags Inspect(Type type)
    {
        var flags = HookFlags.None;
        if (Overrides(type, "Update"))
        {
            flags |= HookFlags.Update;
        }

        if (Overrides(type, "LateUpdate"))
        {
            flags |= HookFlags.LateUpdate;
        }

        if (Overrides(type, "FixedUpdate"))
        {
            flags |= HookFlags.FixedUpdate;
        }

        return flags;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // Accepts an override inherited from an intermediate base class. The base definition check
        // rejects a method that merely hides the hook with "new", and the last check rejects the
        // empty one in Component.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
