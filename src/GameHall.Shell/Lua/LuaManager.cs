using System.Collections;
using System.Globalization;
using GameHall.Engine.Content;
using GameHall.Engine.Scene;
using GameHall.Engine.Scripting;
using GameHall.Engine.Storage;
using GameHall.Shell.Core;
using NLua;

namespace GameHall.Shell.Lua;

/// <summary>
/// Owns the process's Lua runtime: the module loader over the games' Lua bundles (or loose files in
/// development mode), the hall's entry, three per-frame hooks for the scripts, periodic housekeeping
/// and a wait-then-call service.
/// </summary>
public class LuaManager : Manager
{
    private static ScriptTypeMap? _scriptTypes;

    public LuaRuntime? luaEnv;

    public float nowGCTime;

    public float GCInterval = 1.0f;

    public bool IsStartGC;

    public Action? UpdateBeat;

    public Action? LateUpdateBeat;

    public Action? FixedUpdateBeat;

    /// <summary>The script surface: the shell and engine types scripts reach through "CS".</summary>
    public static ScriptTypeMap ScriptTypes => LazyInitializer.EnsureInitialized(ref _scriptTypes, static () => new ScriptTypeMap(ScriptSurface.Types));

    public override void StartUp(Action? cb)
    {
        luaEnv?.Dispose();
        luaEnv = new LuaRuntime(ScriptTypes, name =>
        {
            var path = name;
            return CustomLoader(ref path);
        });
        IsStartGC = true;
    }

    public override void ShutDown(Action? cb)
    {
        LuaEvents.RemoveAll();
        luaEnv?.Dispose();
        luaEnv = null;
    }

    /// <summary>With hot update, loads the game's Lua bundle and calls back once it is in memory; else calls back at once.</summary>
    public void LoadLuaAssetBundle(int gameID, Action? callback)
    {
        if (!AppConst.IsUseHotUpdate)
        {
            callback?.Invoke();
            return;
        }

        var resources = ResourceManager;
        if (resources is null)
        {
            Debuger.LogError("--- LuaManager: ResourceManager is not registered");
            return;
        }

        // No asset names: the request asks for the bundle itself, so the asset type selects nothing.
        var bundleName = "lua/" + PathDefine.GetGameNamePath(gameID) + "_lua.lua";
        resources.LoadAssets(gameID, null, bundleName, AssetType.TextAsset, _ => callback?.Invoke());
    }

    /// <summary>Requires the hall module in a fresh environment table and returns that table.</summary>
    public LuaTable DoString(string fileName, string chunkName)
    {
        var runtime = luaEnv ?? throw new InvalidOperationException("The Lua runtime is not started.");
        var env = runtime.NewEnvironment();
        runtime.RunInEnvironment(string.Format(CultureInfo.InvariantCulture, "require'H/{0}'", fileName), chunkName, env);
        return env;
    }

    /// <summary>Calls lt[funcName] without arguments when it is a function; otherwise nothing.</summary>
    public void CallFunction(LuaTable lt, string funcName)
    {
        if (lt is null)
        {
            return;
        }

        if (luaEnv is { IsDisposed: false } runtime)
        {
            // The environment's look-up may run script metamethods: it goes through a protected call too.
            if (runtime.GetField(lt, funcName) is LuaFunction function)
            {
                runtime.Invoke(function);
            }
        }
        else if (lt[funcName] is LuaFunction function)
        {
            function.Call();
        }
    }

    /// <summary>Waits for to_yield (a routine runs nested; null waits a frame), then calls callback.</summary>
    public void YieldAndCallback(object? to_yield, Action? callback) => StartRoutine(YieldThenCall(to_yield, callback));

    public void StopLuaRoutines() => StopAllRoutines();

    /// <summary>The module loader: the chunk bytes of a module name, or null when it cannot be served.</summary>
    public byte[]? CustomLoader(ref string filepath) => LuaByteLoader(filepath);

    protected override void Update()
    {
        if (luaEnv is null)
        {
            return;
        }

        if (IsStartGC)
        {
            nowGCTime += Time.DeltaTime;
            if (nowGCTime >= GCInterval)
            {
                nowGCTime = 0f;
                luaEnv.Tick();
            }
        }

        UpdateBeat?.Invoke();
    }

    protected override void LateUpdate() => LateUpdateBeat?.Invoke();

    protected override void OnDestroy()
    {
        LuaEvents.RemoveAll();
        luaEnv?.Dispose();
        luaEnv = null;
    }

    protected override void FixedUpdate() => FixedUpdateBeat?.Invoke();

    /// <summary>"H/p" is a hall module, "G/&lt;id&gt;/p" a module of that game; anything else finds nothing.</summary>
    private byte[]? LuaByteLoader(string filePath)
    {
        var slash = filePath.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
        {
            return null;
        }

        var prefix = filePath[..slash];
        var afterPrefix = filePath[(slash + 1)..];
        int gameID;
        string rest;
        if (prefix == "H")
        {
            gameID = 0;
            rest = afterPrefix;
        }
        else if (prefix == "G")
        {
            var idEnd = afterPrefix.IndexOf('/', StringComparison.Ordinal);
            var idText = idEnd < 0 ? afterPrefix : afterPrefix[..idEnd];
            if (idEnd < 0 || !int.TryParse(idText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out gameID))
            {
                return null;
            }

            rest = afterPrefix[(idEnd + 1)..];
        }
        else
        {
            gameID = -1;
            rest = string.Empty;
        }

        var folder = PathDefine.GetGameNamePath(gameID);
        if (AppConst.IsUseHotUpdate)
        {
            var asset = rest[(rest.LastIndexOf('/') + 1)..] + ".lua.bytes";
            var resources = ResourceManager;
            if (resources is null)
            {
                return null;
            }

            var path = resources.GetRealAssetPath(gameID, "lua/" + folder + "_lua.lua");
            return resources.GetLoadedAssetBundle(gameID, path)?.m_AssetBundle.LoadAsset<TextAsset>(asset)?.Bytes;
        }

        // Development layout: loose files below the app data folder; module names never leave it.
        if (rest.Contains("..", StringComparison.Ordinal) || rest.StartsWith('/'))
        {
            Debuger.LogError("--- LuaManager: refused module path " + filePath);
            return null;
        }

        var file = AppPaths.DataPath + "/AssetBundle/" + folder + "/Lua/" + rest + ".lua";
        return File.Exists(file) ? File.ReadAllBytes(file) : null;
    }

    private static IEnumerator YieldThenCall(object? toYield, Action? callback)
    {
        yield return toYield;
        callback?.Invoke();
    }
}
