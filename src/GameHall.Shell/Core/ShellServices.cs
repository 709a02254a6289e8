namespace GameHall.Shell.Core;

/// <summary>
/// The shell's singletons, keyed by their type rather than by a name, so a look-up can never give
/// an instance of another type: each is made once per shell context, on first use.
/// </summary>
public sealed class ShellServices
{
    private readonly Dictionary<Type, object> _byType = [];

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
