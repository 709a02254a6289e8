using GameHall.Engine;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;
using Nimbo;

namespace GameHall.Shell.Startup;

/// <summary>The entry component of the first scene: starts the shell once and shuts it down when destroyed.</summary>
public sealed class Main : Component
{
    public bool m_IsEnableLog = true;

    protected override void Start()
    {
        Application.ScreenMaySleep = false;
        AppConst.IsDebug = m_IsEnableLog;
        LocalizationManager.Init();
        AppFacade.Instance.StartUp();
    }

    protected override void OnDestroy() => AppFacade.Instance.ShutDown();
}
