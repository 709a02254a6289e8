namespace GameHall.Shell.Core;

/// <summary>One lazily made instance of T per shell context; main thread only, so no locking.</summary>
public class Singleton<T>
    where T : class, new()
{
    public static T? m_Instance
    {
        get => ShellContext.Current.Services.Find<T>();
        set => ShellContext.Current.Services.Set(value);
    }

    public static T Instance => ShellContext.Current.Services.GetOrAdd<T>();
}
