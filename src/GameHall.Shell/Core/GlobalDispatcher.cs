namespace GameHall.Shell.Core;

/// <summary>The shell's dispatcher (one per shell context). Main thread only; only its creation takes the lock.</summary>
public sealed class GlobalDispatcher : EventDispatcher
{
    public static GlobalDispatcher? m_Instance
    {
        get => ShellContext.Current.Dispatcher;
        set => ShellContext.Current.Dispatcher = value;
    }

    public static readonly object m_LockObject = new();

    /// <summary>
    /// Throws once GetInstance has stored an instance, which guards against a second dispatcher
    /// with its own listeners.
    /// </summary>
    public GlobalDispatcher()
    {
        if (m_Instance is not null)
        {
            throw new InvalidOperationException(" Singleton Instance is not null!");
        }
    }

    public static GlobalDispatcher GetInstance()
    {
        if (m_Instance is null)
        {
            lock (m_LockObject)
            {
                // Checks again inside the lock, as another thread may have created the instance
                // while this one waited.
                m_Instance ??= new GlobalDispatcher();
            }
        }

        return m_Instance;
    }
}
