using System.Reflection;

namespace GameHall.Engine.Scripting;

/// <summary>
/// The types scripts may reach through the "CS" table. Types of namespaces under "GameHall." are
/// known by their simple names (CS.LuaHelperUtil); types of other namespaces by their namespace
/// path (CS.Nimbo.LocalizationManager). Nothing outside the given assemblies is reachable.
/// </summary>
public sealed class ScriptTypeMap
{
    private const string OwnPrefix = "GameHall.";
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);

    public ScriptTypeMap(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies)
        {
            foreach (var type in assembly.GetExportedTypes())
            {
                if (type.IsNested || type.IsGenericTypeDefinition)
                {
                    continue;
                }

                var ns = type.Namespace ?? string.Empty;
                if (ns.Length == 0 || ns.StartsWith(OwnPrefix, StringComparison.Ordinal))
                {
                    // The first type of a simple name wins; names are unique across our assemblies by convention.
                    _types.TryAdd(type.Name, type);
                    continue;
                }

                _types.TryAdd(ns + "." + type.Name, type);
                for (var dot = ns.IndexOf('.', StringComparison.Ordinal); ; dot = ns.IndexOf('.', dot + 1))
                {
                    _namespaces.Add(dot < 0 ? ns : ns[..dot]);
                    if (dot < 0)
                    {
                        break;
                    }
                }
            }
        }
    }

    public IReadOnlyCollection<Assembly> Assemblies => _types.Values.Select(t => t.Assembly).Distinct().ToArray();

    public Type? FindType(string name) => _types.GetValueOrDefault(name);

    public bool IsNamespace(string name) => _namespaces.Contains(name);
}
