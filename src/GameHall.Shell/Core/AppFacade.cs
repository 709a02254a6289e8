using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Shell.Startup;

namespace GameHall.Shell.Core;

/// <summary>The registry of managers: every manager is a component of the host object "GameManager".</summary>
public class AppFacade : Singleton<AppFacade>
{
    public const string HostObjectName = "GameManager";

    public static Dictionary<string, object> m_AllManagerDict
    {
        get => ShellContext.Current.Managers;
        set => ShellContext.Current.Managers = value;
    }

    public static SceneObject? m_GameManager
    {
        get => ShellContext.Current.GameManager;
        set => ShellContext.Current.GameManager = value;
    }

    /// <summary>The host object, found by name once and again whenever the cached one is gone.</summary>
    public SceneObject? AppGameManager
    {
        get
        {
            if (!EngineObject.IsAlive(m_GameManager))
            {
                m_GameManager = SceneObject.Find(HostObjectName);
            }

            return m_GameManager;
        }
    }

    /// <summary>
    /// Adding a name twice returns the first manager; if that one is not a T, the cast throws
    /// InvalidCastException.
    /// </summary>
    public T AddManager<T>(string typeName)
        where T : Component, new()
    {
        if (m_AllManagerDict.TryGetValue(typeName, out var existing))
        {
            return (T)existing;
        }

        var host = AppGameManager ?? throw new InvalidOperationException("The scene has no object named \"" + HostObjectName + "\".");
        var manager = host.AddComponent<T>();
        // Registered only after the component is attached, so a failed AddComponent leaves no
        // entry behind.
        m_AllManagerDict.Add(typeName, manager);
        Debuger.Log("--- AddManager " + typeName);
        return manager;
    }

    /// <summary>
    /// An unknown name gives null, but a known name with the wrong type throws instead of returning
    /// null.
    /// </summary>
    public T? GetManager<T>(string typeName)
        where T : class
    {
        return m_AllManagerDict.TryGetValue(typeName, out var obj) ? (T)obj : null;
    }

    public void RemoveManager(string typeName)
    {
        if (!m_AllManagerDict.TryGetValue(typeName, out var obj))
        {
            return;
        }

        if (obj is Component component)
        {
            EngineObject.Destroy(component);
        }

        m_AllManagerDict.Remove(typeName);
    }

    /// <summary>Reads the hall's skin name, then runs the start-up sequence.</summary>
    public void StartUp()
    {
        var skin = BuiltInResources.LoadText("Skin");
        if (skin is null)
        {
            Debuger.LogError("--- Built-in resource \"Skin\" is missing; the hall folder stays " + AppConst.Name_Hall);
        }
        else
        {
            // Set before Execute so the managers see the final name; Trim drops a trailing line
            // break that would otherwise become part of it.
            AppConst.Name_Hall = "hall_" + skin.Trim();
        }

        GameStartUp.Instance.Execute();
    }

    public void ShutDown() => GameShutDown.Instance.Execute();
}
