using System.Diagnostics;
using System.Runtime.InteropServices;

namespace GameHall.Engine.Scripting;

/// <summary>
/// What one script call may spend: a wall-clock budget checked by an instruction-count hook, and a
/// memory ceiling enforced by the state's allocator while scripts run. Host operations that scripts
/// call are never refused memory (native unwinding through them would abort the process); the next
/// allocation of script code then fails instead.
/// </summary>
internal sealed unsafe class ScriptBudget : IDisposable
{
    /// <summary>Instructions between two looks at the clock.</summary>
    public const int HookInterval = 10_000;

    [ThreadStatic]
    private static ScriptBudget? _running;

    private static volatile bool _stopAll;

    private readonly IntPtr _mainState;
    private readonly Ledger* _ledger;
    private long _deadline;
    private int _scriptDepth;
    private int _hostDepth;
    private bool _hooked;

    public ScriptBudget(IntPtr mainState, TimeSpan timeLimit, long memoryLimit, long bytesInUse)
    {
        _mainState = mainState;
        TimeLimit = timeLimit;
        _ledger = (Ledger*)NativeMemory.AllocZeroed((nuint)sizeof(Ledger));
        _ledger->Original = LuaNative.lua_getallocf(mainState, out _ledger->OriginalData);
        _ledger->Limit = memoryLimit;
        // What the state holds already counts; the standard allocator served it until now.
        _ledger->Used = bytesInUse;
        LuaNative.lua_setallocf(mainState, (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr>)&Allocate, (IntPtr)_ledger);
        HookEnabled = true;
    }

    public TimeSpan TimeLimit { get; set; }

    public long MemoryLimit
    {
        get => _ledger->Limit;
        set => _ledger->Limit = value;
    }

    /// <summary>Bytes the state holds that were allocated since the budget took over.</summary>
    public long MemoryUsed => _ledger->Used;

    /// <summary>True once the running call has spent its time; it ends with a Lua error.</summary>
    public bool Exceeded { get; private set; }

    /// <summary>Whether the instruction-count hook is installed (benchmarks switch it off to compare).</summary>
    public bool HookEnabled
    {
        get => _hooked;
        set
        {
            _hooked = value;
            InstallCountHook(_mainState);
        }
    }

    public bool InScript => _scriptDepth > 0;

    /// <summary>From any thread: every running and later script call ends at its next look at the clock (the process is quitting).</summary>
    public static void StopAll() => _stopAll = true;

    public static bool Stopping => _stopAll;

    /// <summary>A script call starts; the token gives back the host depth of the caller when it ends.</summary>
    public int EnterScript()
    {
        if (_scriptDepth++ == 0)
        {
            _deadline = Stopwatch.GetTimestamp() + (long)(TimeLimit.TotalSeconds * Stopwatch.Frequency);
            Exceeded = false;
        }

        _running = this;
        var token = _hostDepth;
        _hostDepth = 0;
        Enforce();
        return token;
    }

    public void LeaveScript(int token)
    {
        _hostDepth = token;
        if (--_scriptDepth == 0)
        {
            _deadline = 0;
            if (Exceeded)
            {
                // The raising hook stays until the outermost call has unwound; then counting resumes.
                InstallCountHook(_mainState);
            }
        }

        Enforce();
    }

    public void EnterHost()
    {
        _hostDepth++;
        Enforce();
    }

    public void LeaveHost()
    {
        _hostDepth--;
        Enforce();
    }

    public void Dispose()
    {
        if (ReferenceEquals(_running, this))
        {
            _running = null;
        }

        // The ledger stays allocated: the state's allocator still points at it until the state is closed
        // by its owner, so it is released only after that (see Release).
    }

    /// <summary>Frees the ledger once the Lua state is closed.</summary>
    public void Release() => NativeMemory.Free(_ledger);

    private void Enforce() => _ledger->Enforce = _scriptDepth > 0 && _hostDepth == 0 ? 1 : 0;

    private void InstallCountHook(IntPtr state)
    {
        if (_hooked)
        {
            LuaNative.lua_sethook(state, (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, void>)&CountHook, LuaNative.MaskCount, HookInterval);
        }
        else
        {
            LuaNative.lua_sethook(state, IntPtr.Zero, 0, 0);
        }
    }

    [UnmanagedCallersOnly]
    private static void CountHook(IntPtr state, IntPtr debug)
    {
        var budget = _running;
        if (budget is null || budget._deadline == 0 || (!_stopAll && Stopwatch.GetTimestamp() < budget._deadline))
        {
            return;
        }

        budget.Exceeded = true;
        LuaNative.lua_sethook(state, LuaNative.ErrorFunction, LuaNative.MaskCount, 1);
    }

    [UnmanagedCallersOnly]
    private static IntPtr Allocate(IntPtr userData, IntPtr block, nuint oldSize, nuint newSize)
    {
        var ledger = (Ledger*)userData;
        // Without a block the old size names the kind of object, not a size.
        var old = block == IntPtr.Zero ? 0L : (long)oldSize;
        var original = (delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr>)ledger->Original;
        if (newSize == 0)
        {
            ledger->Used -= old;
            return original(ledger->OriginalData, block, oldSize, 0);
        }

        var growth = (long)newSize - old;
        if (growth > 0 && ledger->Enforce != 0 && ledger->Used + growth > ledger->Limit)
        {
            return IntPtr.Zero;
        }

        var result = original(ledger->OriginalData, block, oldSize, newSize);
        if (result != IntPtr.Zero)
        {
            ledger->Used += growth;
        }

        return result;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Ledger
    {
        public IntPtr Original;
        public IntPtr OriginalData;
        public long Used;
        public long Limit;
        public int Enforce;
    }
}
