using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Content;

/// <summary>Component types a template may name: every concrete component with a public parameterless constructor in the loaded assemblies, by short or full name.</summary>
public static class SceneTemplateTypes
{
    private static readonly ConcurrentDictionary<string, Type> Registered = new(StringComparer.Ordinal);
    private static readonly Lock ScanGate = new();

    // The assemblies looked at so far and what they hold; replaced whole, so a reader never sees half a scan.
    private static Scan _scanned = new([], new Dictionary<string, Type>(StringComparer.Ordinal), []);

    /// <summary>Registers a type under a name of its own (for names the type's own name does not give).</summary>
    public static void Register(string name, Type type)
    {
        // Build casts the created instance to Component, so other types are refused here. The type
        // also needs a public parameterless constructor, as Build creates it through Activator.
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

        return Current().Types.GetValueOrDefault(name);
    }

    /// <summary>Looks at the loaded assemblies now (a worker at launch), so a first template build on the main thread finds them done.</summary>
    public static void ScanLoaded() => Current();

    // Each assembly is looked at once, in load order (the first type of a name keeps it). The base
    // library's own assemblies hold no components and are left out.
    private static Scan Current()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        var scanned = Volatile.Read(ref _scanned);
        if (assemblies.All(scanned.Assemblies.Contains))
        {
            return scanned;
        }

        lock (ScanGate)
        {
            scanned = _scanned;
            var seen = new HashSet<Assembly>(scanned.Assemblies);
            var map = new Dictionary<string, Type>(scanned.Types, StringComparer.Ordinal);
            var members = new List<MemberInfo[]>(scanned.Members);
            var runtimeFolder = Path.TrimEndingDirectorySeparator(RuntimeEnvironment.GetRuntimeDirectory());
            foreach (var assembly in assemblies)
            {
                if (!seen.Add(assembly) || assembly.IsDynamic || Path.GetDirectoryName(assembly.Location) == runtimeFolder)
                {
                    continue;
                }

                Add(map, members, assembly);
            }

            scanned = new Scan(seen, map, members);
            Volatile.Write(ref _scanned, scanned);
            return scanned;
        }
    }

    // A component's settable members are read here too (what a template names is looked up there)
    // and kept: the runtime holds a type's reflection data only while something refers to it.
    private static void Add(Dictionary<string, Type> map, List<MemberInfo[]> members, Assembly assembly)
    {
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

            members.Add([.. t.GetProperties(BindingFlags.Public | BindingFlags.Instance), .. t.GetFields(BindingFlags.Public | BindingFlags.Instance)]);
            map.TryAdd(t.Name, t);
            if (t.FullName is { } full)
            {
                map.TryAdd(full, t);
            }
        }
    }

    private sealed record Scan(HashSet<Assembly> Assemblies, Dictionary<string, Type> Types, List<MemberInfo[]> Members);
}
