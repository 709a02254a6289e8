using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using GameHall.Engine.Logging;
using KeraLua;
using NLua;
using NLua.Exceptions;
using KeraState = KeraLua.Lua;
using NLuaFunction = NLua.LuaFunction;

namespace GameHall.Engine.Scripting;

/// <summary>
/// One sandboxed Lua 5.4 runtime with the engine's bridge: the "CS" table of the listed script types,
/// a module searcher that asks <see cref="ModuleLoader"/> for chunk bytes, environment tables, a time
/// and memory budget per script call and a housekeeping step. Every call into Lua from the host goes
/// through one protected call with a traceback handler and leaves the Lua stack as it found it.
/// Main thread only.
/// </summary>
public sealed class LuaRuntime : IDisposable
{
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(5);
    public const long DefaultMemoryLimit = 512L * 1024 * 1024;

    private static readonly ConcurrentDictionary<IntPtr, LuaRuntime> Runtimes = new();

    [ThreadStatic]
    private static LuaRuntime? _calling;

    private readonly Dictionary<Type, ScriptClass?> _classByType = [];
    private readonly ScriptClass?[] _classes;
    private readonly List<ScriptMethodGroup> _groups = [];
    private readonly IntPtr _handle;
    private readonly int _handlerRef;
    private bool _disposed;
    private bool _disposePending;
    private readonly ConcurrentQueue<int> _droppedCallbacks = new();
    private NLuaFunction? _getField;
    private NLuaFunction? _setField;

    public LuaRuntime(ScriptTypeMap types, Func<string, byte[]?> moduleLoader)
        : this(types, moduleLoader, DefaultTimeLimit, DefaultMemoryLimit)
    {
    }

    public LuaRuntime(ScriptTypeMap types, Func<string, byte[]?> moduleLoader, TimeSpan timeLimit, long memoryLimit)
    {
        ArgumentNullException.ThrowIfNull(types);
        Types = types;
        _classes = new ScriptClass?[types.Types.Count];
        ModuleLoader = moduleLoader;
        Lua = new NLua.Lua();
        var state = Lua.State;
        state.Encoding = Encoding.UTF8;
        Lua.UseTraceback = false;
        _handle = state.Handle;
        Runtimes[_handle] = this;
        var inUse = (long)state.GarbageCollector(LuaGC.Count, 0) * 1024 + state.GarbageCollector(LuaGC.Countb, 0);
        Budget = new ScriptBudget(_handle, timeLimit, memoryLimit, inUse);

        state.PushCFunction(ScriptBridge.MessageHandlerFunction);
        _handlerRef = state.Ref(LuaRegistry.Index);
        Boot(state);
    }

    /// <summary>The NLua runtime, for the host's own use (globals).</summary>
    public NLua.Lua Lua { get; }

    /// <summary>Answers a module name with its chunk bytes, or null when it cannot be served.</summary>
    public Func<string, byte[]?> ModuleLoader { get; }

    public ScriptTypeMap Types { get; }

    /// <summary>How many housekeeping steps ran.</summary>
    public int TickCount { get; private set; }

    public bool IsDisposed => _disposed || _disposePending;

    /// <summary>How long one call from the host into scripts may run before it is ended with a Lua error.</summary>
    public TimeSpan TimeLimit
    {
        get => Budget.TimeLimit;
        set => Budget.TimeLimit = value;
    }

    /// <summary>The most memory the Lua state may hold while scripts run; past it allocation fails with a Lua error.</summary>
    public long MemoryLimit
    {
        get => Budget.MemoryLimit;
        set => Budget.MemoryLimit = value;
    }

    /// <summary>Bytes the Lua state holds now.</summary>
    public long MemoryUsed => Budget.MemoryUsed;

    /// <summary>Whether <see cref="TimeLimit"/> is enforced (on unless switched off to measure what it costs).</summary>
    public bool EnforceTimeLimit
    {
        get => Budget.Watching;
        set => Budget.Watching = value;
    }

    /// <summary>The Lua stack depth, unchanged by any completed call from the host.</summary>
    public int StackTop => Lua.State.GetTop();

    /// <summary>Safe from any thread (a signal handler): ends the running script call and every later one (the process is quitting).</summary>
    public static void StopScripts() => ScriptBudget.StopAll();

    /// <summary>The runtime whose script is calling into the host on this thread, if any.</summary>
    public static LuaRuntime? Calling => _calling;

    internal ScriptBudget Budget { get; }

    internal ScriptObjects Objects { get; } = new();

    /// <summary>A new table whose missing fields read through to the global table.</summary>
    public LuaTable NewEnvironment()
    {
        var state = Live();
        state.NewTable();
        state.NewTable();
        state.PushGlobalTable();
        state.SetField(-2, "__index");
        state.SetMetaTable(-2);
        return (LuaTable)Lua.Pop();
    }

    /// <summary>Runs a chunk text under a chunk name with env as its environment; errors reach the caller.</summary>
    public object?[] RunInEnvironment(string text, string chunkName, LuaTable env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var state = Live();
        var top = Begin(state);
        Load(state, top, text, chunkName);
        Lua.Push(env);
        state.SetUpValue(-2, 1);
        return Run(state, top, 0, true);
    }

    /// <summary>Runs a chunk text in the global environment and returns its results.</summary>
    public object?[] DoString(string text, string chunkName = "chunk")
    {
        var state = Live();
        var top = Begin(state);
        Load(state, top, text, chunkName);
        return Run(state, top, 0, true);
    }

    /// <summary>
    /// Reads table[key] for the host in protected mode: a script table's metamethods are script code,
    /// which must not run (or fail) outside a protected call.
    /// </summary>
    public object? GetField(LuaTable table, object key)
    {
        ArgumentNullException.ThrowIfNull(table);
        var results = Call(_getField ??= (NLuaFunction)DoString("return function(t, k) return t[k] end", "=getfield")[0]!, table, key);
        return results.Length > 0 ? results[0] : null;
    }

    /// <summary>Writes table[key] = value for the host in protected mode (see <see cref="GetField"/>).</summary>
    public void SetField(LuaTable table, object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(table);
        Invoke(_setField ??= (NLuaFunction)DoString("return function(t, k, v) t[k] = v end", "=setfield")[0]!, table, key, value);
    }

    /// <summary>Sets a global of the scripts (raw, so no script metamethod runs) to a host value.</summary>
    public void SetGlobal(string name, object? value)
    {
        var state = Live();
        var top = state.GetTop();
        state.PushGlobalTable();
        state.PushString(name);
        ScriptValues.Push(this, state, value);
        state.RawSet(-3);
        state.SetTop(top);
    }

    /// <summary>Calls a script function and returns its results.</summary>
    public object?[] Call(NLuaFunction function, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(function);
        ArgumentNullException.ThrowIfNull(args);
        var state = Live();
        var top = Begin(state);
        Lua.Push(function);
        foreach (var arg in args)
        {
            ScriptValues.Push(this, state, arg);
        }

        return Run(state, top, args.Length, true);
    }

    /// <summary>Calls a script function for its effect; whatever it returns is dropped.</summary>
    public void Invoke(NLuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        var state = Live();
        var top = Begin(state);
        Lua.Push(function);
        Run(state, top, 0, false);
    }

    /// <summary>Calls a script function for its effect with arguments; whatever it returns is dropped.</summary>
    public void Invoke(NLuaFunction function, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(function);
        ArgumentNullException.ThrowIfNull(args);
        var state = Live();
        var top = Begin(state);
        Lua.Push(function);
        foreach (var arg in args)
        {
            ScriptValues.Push(this, state, arg);
        }

        Run(state, top, args.Length, false);
    }

    /// <summary>Periodic housekeeping: a garbage-collection step, which also releases proxies of objects scripts no longer hold.</summary>
    public void Tick()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var state = Lua.State;
        while (_droppedCallbacks.TryDequeue(out var reference))
        {
            state.Unref(LuaRegistry.Index, reference);
        }

        state.GarbageCollector(LuaGC.Step, 0);
        TickCount++;
    }

    /// <summary>A registry reference to a script function, for callbacks called often (a beat every frame).</summary>
    internal int Pin(NLuaFunction function)
    {
        var state = Live();
        Lua.Push(function);
        return state.Ref(LuaRegistry.Index);
    }

    /// <summary>A pinned function is no longer held: released at the next housekeeping step, on the main thread.</summary>
    internal void Unpin(int reference) => _droppedCallbacks.Enqueue(reference);

    /// <summary>Calls a pinned function for its effect; whatever it returns is dropped.</summary>
    internal void Invoke(int reference)
    {
        var state = Live();
        var top = Begin(state);
        state.RawGetInteger(LuaRegistry.Index, reference);
        Run(state, top, 0, false);
    }

    /// <summary>Every member of every listed type that scripts can reach, as the bridge sees them.</summary>
    public IEnumerable<ScriptMemberInfo> DescribeSurface()
    {
        for (var id = 0; id < Types.Types.Count; id++)
        {
            var cls = Class(id);
            foreach (var (member, isStatic) in cls.StaticMembers.Select(m => (m, true)).Concat(cls.InstanceMembers.Select(m => (m, false))))
            {
                var overloads = member is ScriptMethodGroup group ? group.Overloads.Select(o => o.Signature).ToArray() : [];
                yield return new ScriptMemberInfo(cls.Name, member.Name, isStatic, member is ScriptMethodGroup or ScriptGenericMember, overloads);
            }
        }
    }

    /// <summary>For the "CS" table: the type's full name, true for a namespace, or nothing.</summary>
    public object? Resolve(string name)
    {
        if (Types.FindType(name) is { } type)
        {
            return type.FullName;
        }

        return Types.IsNamespace(name) ? true : null;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // A script that shuts the runtime down from inside a call: the state goes when that call has unwound.
        if (Budget.InScript)
        {
            _disposePending = true;
            return;
        }

        _disposed = true;
        Budget.Dispose();
        Lua.Dispose();
        Runtimes.TryRemove(_handle, out _);
        Budget.Release();
    }

    internal static LuaRuntime? Find(KeraState state) => Runtimes.GetValueOrDefault(state.MainThread.Handle);

    /// <summary>The value at a stack index as NLua translates it (tables and functions as references, userdata as their objects).</summary>
    internal object? Fetch(int index)
    {
        var state = Lua.State;
        if (Objects.TryGet(state, index, out var value))
        {
            return value;
        }

        state.PushCopy(index);
        return Lua.Pop();
    }

    internal ScriptClass Class(int id) => _classes[id] ??= new ScriptClass(id, Types.NameOf(id), Types.Types[id], _groups);

    internal ScriptMethodGroup Group(int id) => _groups[id];

    /// <summary>The listed class an object is reached through: its own type or the nearest listed base.</summary>
    internal ScriptClass? ClassOf(Type type)
    {
        if (_classByType.TryGetValue(type, out var cls))
        {
            return cls;
        }

        for (var t = type; t is not null && cls is null; t = t.BaseType)
        {
            var id = Types.IdOf(t);
            cls = id < 0 ? null : Class(id);
        }

        _classByType[type] = cls;
        return cls;
    }

    /// <summary>Calls the first overload whose parameters take the arguments from the stack index on.</summary>
    internal object? CallMember(KeraState state, ScriptMethodGroup group, object? target, int first)
    {
        var count = Math.Max(0, state.GetTop() - first + 1);
        foreach (var method in group.Overloads)
        {
            if (count < method.Required || (!method.HasParamsArray && count > method.Parameters.Length))
            {
                continue;
            }

            if (TryArguments(state, method, first, count) is not { } args)
            {
                continue;
            }

            var saved = _calling;
            _calling = this;
            try
            {
                return method.Invoker(target, args);
            }
            catch (Exception ex) when (ex is not ScriptError)
            {
                var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } e } ? e : ex;
                throw new ScriptError(inner is LuaScriptException ? inner.Message : group.DisplayName + " failed: " + inner.GetType().Name + ": " + inner.Message);
            }
            finally
            {
                _calling = saved;
            }
        }

        var given = string.Join(", ", Enumerable.Range(first, count).Select(i => ScriptValues.Describe(this, state, i)));
        var takes = string.Join(" or ", group.Overloads.Select(o => o.Signature));
        throw new ScriptError("bad arguments to " + group.DisplayName + ": got (" + given + "), it takes " + (takes.Length == 0 ? "no call from scripts" : takes));
    }

    /// <summary>The callback side of <see cref="ScriptDelegates"/>: a protected call with one converted result or none.</summary>
    internal object? CallForCallback(NLuaFunction function, object?[] args, Type? returnType)
    {
        if (returnType is null)
        {
            Invoke(function, args);
            return null;
        }

        var results = Call(function, args);
        var state = Lua.State;
        var top = state.GetTop();
        try
        {
            ScriptValues.Push(this, state, results.Length > 0 ? results[0] : null);
            if (ScriptValues.TryRead(this, state, -1, returnType, out var value) && (value is not null || !returnType.IsValueType))
            {
                return value;
            }
        }
        finally
        {
            state.SetTop(top);
        }

        return returnType.IsValueType ? Activator.CreateInstance(returnType) : null;
    }

    private object?[]? TryArguments(KeraState state, ScriptMethod method, int first, int count)
    {
        var parameters = method.Parameters;
        var args = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            if (method.HasParamsArray && i == parameters.Length - 1)
            {
                var elementType = method.ParameterTypes[i].GetElementType()!;
                var rest = Array.CreateInstance(elementType, Math.Max(0, count - i));
                for (var j = 0; j < rest.Length; j++)
                {
                    if (!ScriptValues.TryRead(this, state, first + i + j, elementType, out var element))
                    {
                        return null;
                    }

                    rest.SetValue(element, j);
                }

                args[i] = rest;
            }
            else if (i < count)
            {
                if (!ScriptValues.TryRead(this, state, first + i, method.ParameterTypes[i], out args[i]))
                {
                    return null;
                }
            }
            else
            {
                var fallback = parameters[i].DefaultValue;
                args[i] = fallback is DBNull or System.Reflection.Missing
                    ? (method.ParameterTypes[i].IsValueType ? Activator.CreateInstance(method.ParameterTypes[i]) : null)
                    : fallback;
            }
        }

        return args;
    }

    private KeraState Live()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return Lua.State;
    }

    /// <summary>Remembers the stack top and pushes the message handler; the callee goes above it.</summary>
    private int Begin(KeraState state)
    {
        var top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, _handlerRef);
        return top;
    }

    private static void Load(KeraState state, int top, string text, string chunkName)
    {
        if (state.LoadBuffer(Encoding.UTF8.GetBytes(text), chunkName, "t") != LuaStatus.OK)
        {
            var message = state.ToString(-1, false) ?? "the chunk does not load";
            state.SetTop(top);
            throw new LuaScriptException(message, chunkName);
        }
    }

    /// <summary>The one protected call: budget, traceback handler, results, and the stack put back to top.</summary>
    private object?[] Run(KeraState state, int top, int nargs, bool wantResults)
    {
        var outermost = !Budget.InScript;
        var token = Budget.EnterScript();
        LuaStatus status;
        bool exceeded;
        try
        {
            status = state.PCall(nargs, wantResults ? -1 : 0, top + 1);
            exceeded = Budget.Exceeded;
        }
        finally
        {
            Budget.LeaveScript(token);
        }

        if (outermost && _disposePending)
        {
            state.SetTop(top);
            Dispose();
            if (status != LuaStatus.OK)
            {
                throw new LuaScriptException("the Lua runtime was shut down by the script", string.Empty);
            }

            return [];
        }

        if (status != LuaStatus.OK)
        {
            var message = status == LuaStatus.ErrMem
                ? "not enough memory: the scripts reached the memory ceiling of " + (MemoryLimit / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MB"
                : state.ToString(-1, false) ?? "(error)";
            state.SetTop(top);
            if (outermost && (status == LuaStatus.ErrMem || exceeded))
            {
                EngineLog.Error("--- Lua script stopped: " + message);
            }

            throw new LuaScriptException(message, string.Empty);
        }

        if (!wantResults)
        {
            state.SetTop(top);
            return [];
        }

        var count = state.GetTop() - top - 1;
        var results = count == 0 ? [] : new object?[count];
        for (var i = 0; i < count; i++)
        {
            results[i] = ScriptValues.Natural(this, state, top + 2 + i);
        }

        state.SetTop(top);
        return results;
    }

    private void Boot(KeraState state)
    {
        var top = Begin(state);
        Load(state, top, ScriptSandbox.Boot, "=boot");
        state.NewTable();
        Register(state, "resolve", ScriptBridge.ResolveFunction);
        Register(state, "sindex", ScriptBridge.StaticIndexFunction);
        Register(state, "snewindex", ScriptBridge.StaticNewIndexFunction);
        Register(state, "index", ScriptBridge.IndexFunction);
        Register(state, "newindex", ScriptBridge.NewIndexFunction);
        Register(state, "invoke", ScriptBridge.InvokeFunction);
        Register(state, "construct", ScriptBridge.ConstructFunction);
        Register(state, "totext", ScriptBridge.ToTextFunction);
        Register(state, "equal", ScriptBridge.EqualFunction);
        Register(state, "handler", ScriptBridge.MessageHandlerFunction);
        Register(state, "searcher", ScriptBridge.SearcherFunction);
        Register(state, "gc", ScriptBridge.CollectFunction);
        Register(state, "coenter", ScriptBridge.ThreadEnterFunction);
        Register(state, "coleave", ScriptBridge.ThreadLeaveFunction);

        // The one metatable of CLR objects, and the weak table that keeps one userdata per object.
        state.NewTable();
        state.PushCopy(-1);
        Objects.MetaRef = state.Ref(LuaRegistry.Index);
        state.NewTable();
        state.NewTable();
        state.PushString("v");
        state.SetField(-2, "__mode");
        state.SetMetaTable(-2);
        Objects.WeakRef = state.Ref(LuaRegistry.Index);
        state.GetField(LuaRegistry.Index, "luaNet_class");
        state.GetField(LuaRegistry.Index, "luaNet_function");
        Run(state, top, 4, false);

        // Objects NLua itself pushes (host code only) get no members at all.
        state.LoadString("return nil", "=none");
        state.SetField((int)LuaRegistry.Index, "luaNet_indexfunction");
    }

    private static void Register(KeraState state, string name, KeraLua.LuaFunction function)
    {
        state.PushCFunction(function);
        state.SetField(-2, name);
    }
}
