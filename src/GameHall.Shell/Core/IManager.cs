namespace GameHall.Shell.Core;

/// <summary>A manager's start and shut-down phases; cb (may be null) is called when a phase is complete.</summary>
public interface IManager
{
    void StartUp(Action? cb);

    void ShutDown(Action? cb);
}
