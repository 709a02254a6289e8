namespace GameHall.Engine.Scripting;

/// <summary>
/// The types scripts may reach through the "CS" table, and nothing else. Types of namespaces under
/// "GameHall." and the base library's value types (Vector2) are known by their simple names
/// (CS.LuaHelperUtil, CS.Vector2); types of other namespaces by their namespace path
/// (CS.Nimbo.LocalizationManager). Objects of other types that reach a script through
/// a listed member are opaque there.
/// </summary>
public sealed class ScriptTypeMap
{
    private const string OwnPrefix = "GameHall.";
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, int> _byType = [];
    private readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);
    private readonly List<Type> _types = [];
    private readonly List<string> _names = [];
    private ScriptClass[]? _read;

    public ScriptTypeMap(IEnumerable<Type> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        foreach (var type in types)
        {
            if (_byType.ContainsKey(type) || type.IsGenericTypeDefinition)
            {
                continue;
            }

            var name = ScriptName(type);
            if (!_byName.TryAdd(name, _types.Count))
            {
                throw new ArgumentException("Two script types share the name " + name + ".", nameof(types));
            }

            _byType.Add(type, _types.Count);
            _types.Add(type);
            _names.Add(name);
            var dot = name.LastIndexOf('.');
            for (var ns = dot < 0 ? null : name[..dot]; ns is not null; ns = ns.Contains('.', StringComparison.Ordinal) ? ns[..ns.LastIndexOf('.')] : null)
            {
                _namespaces.Add(ns);
            }
        }
    }

    /// <summary>
    /// Reads every listed type's script members once (a worker at launch), so a runtime's first look
    /// at a type on the main thread finds reflection's answers ready. The members read are kept: the
    /// runtime holds its per-type reflection data only while something refers to it.
    /// </summary>
    public void ReadMembers()
    {
        var read = new ScriptClass[_types.Count];
        for (var id = 0; id < _types.Count; id++)
        {
            read[id] = new ScriptClass(id, _names[id], _types[id], []);
        }

        _read = read;
    }

    /// <summary>The listed types, in list order.</summary>
    public IReadOnlyList<Type> Types => _types;

    /// <summary>How scripts name a type: "LuaHelperUtil", "Nimbo.LocalizationManager".</summary>
    public static string ScriptName(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var ns = type.Namespace ?? string.Empty;
        var name = type.IsNested ? type.DeclaringType!.Name + "." + type.Name : type.Name;
        var simple = ns.Length == 0 || ns == "GameHall" || ns.StartsWith(OwnPrefix, StringComparison.Ordinal) || ns.StartsWith("System", StringComparison.Ordinal);
        return simple ? name : ns + "." + name;
    }

    public Type? FindType(string name) => _byName.TryGetValue(name, out var id) ? _types[id] : null;

    public bool IsNamespace(string name) => _namespaces.Contains(name);

    public bool IsListed(Type type) => _byType.ContainsKey(type);

    internal int IdOf(string name) => _byName.TryGetValue(name, out var id) ? id : -1;

    internal int IdOf(Type type) => _byType.TryGetValue(type, out var id) ? id : -1;

    internal string NameOf(int id) => _names[id];
}
