using GameHall.Engine.Scene;
using GameHall.Engine.Scripting;
using GameHall.Shell.Assets;
using GameHall.Shell.Core;
using GameHall.Shell.Lua;
using GameHall.Shell.Web;
using NLua.Exceptions;
using Xunit;

namespace GameHall.Shell.Tests.Lua;

/// <summary>A shell with its Lua runtime started over the script surface, for scripts that attack or stress it.</summary>
internal sealed class ScriptShell : IDisposable
{
    private readonly ShellHarness _shell = new();

    public ScriptShell()
    {
        _ = new SceneObject(AppFacade.HostObjectName);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.ResourceManager);
        AppFacade.Instance.AddManager<WebDataManager>(ManagerName.WebDataManager);
        Manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.LuaManager);
        Manager.StartUp(null);
    }

    public ShellHarness Shell => _shell;

    public LuaManager Manager { get; }

    public LuaRuntime Runtime => Manager.luaEnv!;

    public object? Eval(string expression) => Runtime.DoString("return " + expression)[0];

    /// <summary>Runs a chunk that must fail with a Lua error; returns the message.</summary>
    public string Fails(string chunk) => Assert.Throws<LuaScriptException>(() => Runtime.DoString(chunk)).Message;

    /// <summary>The runtime still answers, with a balanced stack.</summary>
    public void StillRuns()
    {
        var top = Runtime.StackTop;
        Assert.Equal(42L, Eval("6 * 7"));
        Assert.Equal("LuaManager", Eval("CS.ScriptUtil.TypeName(CS.LuaHelperUtil.GetLuaManager())"));
        Assert.Equal(top, Runtime.StackTop);
    }

    public void Dispose()
    {
        Manager.ShutDown(null);
        _shell.Dispose();
    }
}
