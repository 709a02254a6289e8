namespace GameHall.Shell.Core;

/// <summary>One lazily made instance of T; main thread only, so no locking.</summary>
public class Singleton<T>
    where T : class, new()
{
    public static T? m_Instance;

    public static T Instance => m_Instance ??= new T();
}
