using System.Text;
using GameHall.Engine.Logging;
using NLua;
using KeraState = KeraLua.Lua;
using RawLuaFunction = KeraLua.LuaFunction;

namespace GameHall.Engine.Scripting;

/// <summary>
/// One Lua 5.4 runtime with the engine's bridge: a module searcher that asks <see cref="ModuleLoader"/>
/// for chunk bytes, the "CS" table of reachable types, environment tables and a housekeeping step.
/// Main thread only. The bridge's generic type and assembly loading is removed from the scripts' reach.
/// </summary>
public sealed class LuaRuntime : IDisposable
{
    private const string BootScript = """
        local resolve, import_type = ...
        local function space(prefix)
          return setmetatable({}, { __index = function(t, k)
            if type(k) ~= "string" then return nil end
            local full = prefix and (prefix .. "." .. k) or k
            local v = resolve(full)
            if v == true then v = space(full) elseif type(v) == "string" then v = import_type(v) end
            if v ~= nil then rawset(t, k, v) end
            return v
          end })
        end
        CS = space(nil)
        table.insert(package.searchers, 2, __gamehall_searcher)
        __gamehall_searcher = nil
        luanet = nil
        return function(text, name, env)
          local f, err = load(text, name, "t", env)
          if not f then error(err, 0) end
          return f()
        end, function()
          return setmetatable({}, { __index = _G })
        end
        """;

    // Kept in a static field so the delegate outlives every native call into it.
    private static readonly RawLuaFunction SearcherFunction = Searcher;

    private readonly ScriptTypeMap _types;
    private readonly LuaFunction _runInEnv;
    private readonly LuaFunction _newEnv;
    private bool _disposed;

    public LuaRuntime(ScriptTypeMap types, Func<string, byte[]?> moduleLoader)
    {
        _types = types;
        ModuleLoader = moduleLoader;
        Lua = new Lua();
        Lua.State.Encoding = Encoding.UTF8;

        // Script errors carry the Lua traceback into their message, so the log shows where they came from.
        Lua.UseTraceback = true;
        EngineContext.Current.ActiveLua = this;

        foreach (var assembly in types.Assemblies)
        {
            Lua.DoString("luanet.load_assembly('" + assembly.GetName().Name + "')");
        }

        var importType = (LuaFunction)Lua.DoString("return luanet.import_type")[0];
        Lua.State.PushCFunction(SearcherFunction);
        Lua.State.SetGlobal("__gamehall_searcher");
        var boot = Lua.LoadString(BootScript, "=boot");
        var resolver = Lua.RegisterFunction("__gamehall_resolve", this, typeof(LuaRuntime).GetMethod(nameof(Resolve))!);
        Lua.DoString("__gamehall_resolve = nil");
        var results = boot.Call(resolver, importType);
        _runInEnv = (LuaFunction)results[0];
        _newEnv = (LuaFunction)results[1];
        boot.Dispose();
        importType.Dispose();
    }

    /// <summary>The NLua runtime, for the host's own use (globals, calls).</summary>
    public Lua Lua { get; }

    /// <summary>Answers a module name with its chunk bytes, or null when it cannot be served.</summary>
    public Func<string, byte[]?> ModuleLoader { get; }

    /// <summary>How many housekeeping steps ran.</summary>
    public int TickCount { get; private set; }

    public bool IsDisposed => _disposed;

    /// <summary>A new table whose missing fields read through to the global table.</summary>
    public LuaTable NewEnvironment() => (LuaTable)_newEnv.Call()[0];

    /// <summary>Runs a chunk text under a chunk name with env as its environment; errors reach the caller.</summary>
    public object[] RunInEnvironment(string text, string chunkName, LuaTable env) => _runInEnv.Call(text, chunkName, env);

    /// <summary>Periodic housekeeping: a garbage-collection step, which also releases proxies of objects scripts no longer hold.</summary>
    public void Tick()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Lua.State.GarbageCollector(KeraLua.LuaGC.Step, 0);
        TickCount++;
    }

    /// <summary>For the "CS" table: the type's full name, true for a namespace, or nothing.</summary>
    public object? Resolve(string name)
    {
        if (_types.FindType(name) is { } type)
        {
            return type.FullName;
        }

        return _types.IsNamespace(name) ? true : null;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _runInEnv.Dispose();
        _newEnv.Dispose();
        Lua.Dispose();
        if (ReferenceEquals(EngineContext.Current.ActiveLua, this))
        {
            EngineContext.Current.ActiveLua = null;
        }
    }

    /// <summary>
    /// The module searcher: returns a loader for the chunk, or a message. No exception may leave a
    /// native callback, so everything is caught here.
    /// </summary>
    private static int Searcher(IntPtr luaState)
    {
        var state = KeraState.FromIntPtr(luaState);
        try
        {
            var name = state.ToString(1);
            var runtime = EngineContext.Current.ActiveLua;
            var bytes = runtime is null || name is null ? null : runtime.ModuleLoader(name);
            if (bytes is null)
            {
                state.PushString("\n\tno module '" + name + "' in the game content");
                return 1;
            }

            if (state.LoadBuffer(bytes, "@" + name, "t") != KeraLua.LuaStatus.OK)
            {
                var message = state.ToString(-1);
                state.Pop(1);
                EngineLog.Error("Lua module \"" + name + "\" does not load: " + message);
                state.PushString("\n\terror loading module '" + name + "': " + message);
                return 1;
            }

            state.PushString(name);
            return 2;
        }
        catch (Exception ex)
        {
            state.PushString("\n\tmodule search failed: " + ex.Message);
            return 1;
        }
    }
}
