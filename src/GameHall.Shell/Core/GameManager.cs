using GameHall.Engine;
using GameHall.Engine.Input;
using GameHall.Engine.Storage;
using GameHall.Shell.Assets;
using Nimbo;

namespace GameHall.Shell.Core;

/// <summary>Enters the hall script and turns Escape, focus changes and quitting into named events.</summary>
public class GameManager : Manager
{
    public override void StartUp(Action? cb)
    {
        var resources = ResourceManager;
        if (resources is null)
        {
            Debuger.LogError("--- GameManager: ResourceManager is not registered");
            return;
        }

        resources.InitGameAssetBundle(0, EnterGame);
    }

    public void EnterGame()
    {
        SceneObject.KeepOnSceneChange();
        Application.TargetFrameRate = AppConst.GameFrameRate;
        var lua = LuaManager;
        if (lua is null)
        {
            Debuger.LogError("--- GameManager: LuaManager is not registered");
            return;
        }

        NLua.LuaTable env;
        try
        {
            env = lua.DoString("GameLoader", "chunk");
        }
        catch (NLua.Exceptions.LuaException ex)
        {
            ScriptFailed(ex);
            return;
        }

        // The entry's Init (the lobby's first build) runs two frames later: loading the hall's
        // modules, collecting what the start-up left (downloads, unpacking, compilation) and
        // running them each take a frame of their own, so the collection does not fall into the
        // frames that build the lobby. A runtime replaced meanwhile (a retry) has its own entry.
        var runtime = lua.luaEnv;
        void Then(Action step) => lua.YieldAndCallback(null, () =>
        {
            if (ReferenceEquals(lua.luaEnv, runtime))
            {
                step();
            }
        });

        Then(() =>
        {
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            Then(() =>
            {
                try
                {
                    lua.CallFunction(env, "Init");
                }
                catch (NLua.Exceptions.LuaException ex)
                {
                    ScriptFailed(ex);
                }
            });
        });
    }

    // A broken hall script is logged with its traceback, and the loading view offers a retry
    // instead of a loading bar that never moves again.
    private static void ScriptFailed(NLua.Exceptions.LuaException ex)
    {
        Debuger.LogError("--- GameLoader failed: " + ex.Message);
        GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.Load_Script_Failed, 0, ex.Message);
    }

    /// <summary>
    /// Enters the hall again after its entry script failed: a fresh Lua runtime (nothing the failed
    /// run registered or required survives) and the hall's Lua bundle read again, so content fixed
    /// in the meantime is what runs.
    /// </summary>
    public void ReEnterGame()
    {
        var lua = LuaManager;
        if (lua is null)
        {
            Debuger.LogError("--- GameManager: LuaManager is not registered");
            return;
        }

        Debuger.Log("--- GameLoader: retry");
        lua.UpdateBeat = null;
        lua.LateUpdateBeat = null;
        lua.FixedUpdateBeat = null;
        lua.ShutDown(null);
        lua.StartUp(null);
        if (AppConst.IsUseHotUpdate && ResourceManager is { } resources && resources.IsInitialised(0))
        {
            resources.UnloadAssetBundleForce(0, "lua/" + PathDefine.GetGameNamePath(0) + "_lua.lua", true);
        }

        lua.LoadLuaAssetBundle(0, EnterGame);
    }

    protected override void Update()
    {
        if (PlayerInput.GetKeyDown(KeyCode.Escape))
        {
            // Listeners run inside this call, so a slow one delays the frame; with no listener
            // nothing happens.
            GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.KEYCODE_ESCAPE);
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            Debuger.Log("--- 切换前台");
            GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.BACK_TO_FRONT_STAGE);
        }
        else
        {
            Debuger.Log("--- 切换后台");
            GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.FRONT_TO_BACK_STAGE);
        }
    }

    protected override void OnApplicationQuit()
    {
        Debuger.Log("--- 退出应用程序,先保存数据");
        StoredSettings.Save();
        AppFacade.Instance.GetManager<AtlasManager>(ManagerName.AtlasManager)?.RemoveSpriteAtlas(0);
        LocalizationManager.RemoveABData("0");
        // A stop before the hall's bundles were set up has nothing to unload: no error for that.
        if (ResourceManager is { } resources && resources.IsInitialised(0))
        {
            resources.UnloadAllAssetBundle(0, false);
        }

        Application.UnloadUnusedAssets();
    }
}
