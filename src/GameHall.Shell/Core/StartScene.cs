using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Shell.Device;

namespace GameHall.Shell.Core;

/// <summary>Builds the first scene in code: the host object of the managers and the entry object.</summary>
public static class StartScene
{
    public const string EntryObjectName = "Main";

    /// <summary>Creates the scene; the entry component starts the shell on the first frame.</summary>
    public static Main Create(bool enableLog = true)
    {
        var host = new SceneObject(AppFacade.HostObjectName);
        host.AddComponent<Backdrop>().Caption = "GameHall";
        new SceneObject(PhoneManager.ObjectName).AddComponent<PhoneManager>();
        StartVideoPanel.Ensure();
        var entry = new SceneObject(EntryObjectName);
        var main = entry.AddComponent<Main>();
        main.m_IsEnableLog = enableLog;
        return main;
    }
}
