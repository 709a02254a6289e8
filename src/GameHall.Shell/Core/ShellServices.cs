namespace GameHall.Shell.Core;

/// <summary>
/// The shell's singletons by type: each is made once per context, and a second registration of
/// the same type is refused instead of quietly replacing the first.
/// </summary>
public sealed class ShellServices
{
    private readonly Dictionary<Type, object> _byType = [];

    public int Count => _byType.Count;

    /// <summary>The instance of T, made on first use.</summary>
    public T GetOrAdd<T>()
        where T : class, new()
    {
        if (_byType.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }

        var made = new T();
        _byType.Add(typeof(T), made);
        return made;
    }

    public T? Find<T>()
        where T : class => _byType.TryGetValue(typeof(T), out var existing) ? (T)existing : null;

    /// <summary>Registers an instance; refused when T already has one.</summary>
    public void Add<T>(T instance)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (!_byType.TryAdd(typeof(T), instance))
        {
            throw new InvalidOperationException(typeof(T).Name + " is registered already.");
        }
    }

    /// <summary>Replaces or (with null) drops the instance of T.</summary>
    public void Set<T>(T? instance)
        where T : class
    {
        if (instance is null)
        {
            _byType.Remove(typeof(T));
        }
        else
        {
            _byType[typeof(T)] = instance;
        }
    }
}
