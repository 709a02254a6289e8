using GameHall.Shell.Core;

namespace GameHall.Shell.Update;

/// <summary>The manager of the version update. Until its own work is built it keeps the base phases, so the start-up chain waits here.</summary>
public class VersionUpdateManager : Manager
{
    /// <summary>Offers an app update when the app is older than the server requires; else calls back.</summary>
    public virtual void CheckUpdateInstallationPackage(Action? back)
    {
    }

    /// <summary>Installs the packs shipped inside the app when they are not behind the server's; else calls back.</summary>
    public virtual void StartCheckLocalPackageVersion(Action? back, int gameID)
    {
    }

    /// <summary>Full or incremental update from the server; calls back when done or when nothing is needed.</summary>
    public virtual void StartCheckServerVersion(Action? back, int gameID)
    {
    }

    /// <summary>Dialog "retry": fetches the server version again from the first usable server base.</summary>
    public virtual void ReGetServerVersionInfo(int gameID)
    {
    }

    /// <summary>Dialog "cancel" when no local copy exists.</summary>
    public virtual void CancelGetServerVersionInfo1()
    {
    }

    /// <summary>Dialog "cancel" when a local copy exists.</summary>
    public virtual void CancelGetServerVersionInfo2()
    {
    }

    /// <summary>Dialog "retry" after a pack job failed.</summary>
    public virtual void ReStartCheckServerPackageVersion(int gameID, bool isServerRes)
    {
    }

    /// <summary>Dialog "retry" after unpacking failed.</summary>
    public virtual void ReStartExtractResPackage(int gameID)
    {
    }

    /// <summary>Dialog "retry" after an incremental job failed.</summary>
    public virtual void ReStartCheckServerVersion(int gameID)
    {
    }

    /// <summary>Dialog "retry" after a failed web-cache job.</summary>
    public virtual void ReStartCheckWebGLServerVersion(int gameID)
    {
    }
}
