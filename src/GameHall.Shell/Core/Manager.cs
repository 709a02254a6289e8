namespace GameHall.Shell.Core;

/// <summary>
/// Base of every manager. The base phases do nothing and do not call the continuation: only a
/// manager that overrides <see cref="StartUp"/> can stand in the start-up chain.
/// </summary>
public class Manager : ManagerBase, IManager
{
    public virtual void StartUp(Action? cb)
    {
    }

    public virtual void ShutDown(Action? cb)
    {
    }
}
