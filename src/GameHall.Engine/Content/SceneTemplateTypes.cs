using System.Collections.Concurrent;
using System.Reflection;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Content;

/// <summary>Component types a template may name: every concrete component with a public parameterless constructor in the loaded assemblies, by short or full name.</summary>
public static class SceneTemplateTypes
{
    private static readonly ConcurrentDictionary<string, Type> Registered = new(StringComparer.Ordinal);
    private static Dictionary<string, Type>? _scanned;
    private static int _scannedAssemblies;

    /// <summary>Registers a type under a name of its own (for names the type's own name does not give).</summary>
    public static void Register(string name, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException(type + " is not a component.", nameof(type));
        }

        Registered[name] = type;
    }

    public static Type? Find(string name)
    {
        if (Registered.TryGetValue(name, out var type))
        {
            return type;
        }

        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (_scanned is null || assemblies.Length != _scannedAssemblies)
        {
            _scanned = Scan(assemblies);
            _scannedAssemblies = assemblies.Length;
        }

        return _scanned.GetValueOrDefault(name);
    }

    private static Dictionary<string, Type> Scan(Assembly[] assemblies)
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = ex.Types.Where(t => t is not null).ToArray()!;
            }

            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null)
                {
                    continue;
                }

                map.TryAdd(t.Name, t);
                if (t.FullName is { } full)
                {
                    map.TryAdd(full, t);
                }
            }
        }

        return map;
    }
}
