using System.Runtime.InteropServices;

namespace GameHall.Engine.Scripting;

/// <summary>
/// What one script call may spend: a wall-clock budget and a memory ceiling. A watchdog timer looks at
/// the running call's deadline; once it has passed, it installs lua_error as a count hook on the Lua
/// threads that run the call, which raises a Lua error from native code on the next instruction (the
/// way the standalone Lua interpreter stops a script on Ctrl-C). While no call overruns, no hook is
/// installed, so the interpreter runs at full speed. The memory ceiling is enforced by the state's
/// allocator while scripts run; host operations that scripts call are never refused memory (native
/// unwinding through them would abort the process), the next allocation of script code fails instead.
/// </summary>
internal sealed unsafe class ScriptBudget : IDisposable
{
    /// <summary>How often the watchdog looks at the deadline.</summary>
    public static readonly TimeSpan WatchInterval = TimeSpan.FromMilliseconds(50);

    private static volatile bool _stopAll;

    private readonly IntPtr _mainState;
    private readonly Ledger* _ledger;
    private readonly Lock _hookLock = new();
    private readonly List<IntPtr> _threads = [];
    private readonly Timer _watchdog;
    private long _deadline;
    private int _armed;
    private int _scriptDepth;
    private int _hostDepth;
    private bool _watching = true;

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
        _watchdog = new Timer(_ => Watch(), null, WatchInterval, WatchInterval);
    }

    public static bool Stopping => _stopAll;

    public TimeSpan TimeLimit { get; set; }

    public long MemoryLimit
    {
        get => _ledger->Limit;
        set => _ledger->Limit = value;
    }

    /// <summary>Bytes the state holds.</summary>
    public long MemoryUsed => _ledger->Used;

    /// <summary>True once the running call has spent its time; it ends with a Lua error.</summary>
    public bool Exceeded => Volatile.Read(ref _armed) != 0;

    /// <summary>Whether the watchdog enforces the time limit (benchmarks switch it off to compare).</summary>
    public bool Watching
    {
        get => _watching;
        set => _watching = value;
    }

    public bool InScript => _scriptDepth > 0;

    /// <summary>From any thread: every running and later script call ends at once (the process is quitting).</summary>
    public static void StopAll() => _stopAll = true;

    /// <summary>A script call starts; the token gives back the host depth of the caller when it ends.</summary>
    public int EnterScript()
    {
        if (_scriptDepth++ == 0)
        {
            // A millisecond clock is plenty for a budget of seconds and cheap enough for every frame's beat.
            Volatile.Write(ref _deadline, Environment.TickCount64 + (long)TimeLimit.TotalMilliseconds);
        }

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
            // The full fence of the exchange pairs with the watchdog's: either it sees no deadline, or this sees it armed.
            Interlocked.Exchange(ref _deadline, 0);
            if (Volatile.Read(ref _armed) != 0)
            {
                lock (_hookLock)
                {
                    LuaNative.lua_sethook(_mainState, IntPtr.Zero, 0, 0);
                    _threads.Clear();
                    Volatile.Write(ref _armed, 0);
                }
            }
        }

        Enforce();
    }

    /// <summary>A coroutine is resumed by the running call: it is stopped with it, and starts unhooked after an earlier stop.</summary>
    public void EnterThread(IntPtr thread)
    {
        lock (_hookLock)
        {
            _threads.Add(thread);
            LuaNative.lua_sethook(thread, _armed != 0 ? LuaNative.ErrorFunction : IntPtr.Zero, _armed != 0 ? LuaNative.MaskCount : 0, _armed != 0 ? 1 : 0);
        }
    }

    public void LeaveThread()
    {
        lock (_hookLock)
        {
            if (_threads.Count > 0)
            {
                _threads.RemoveAt(_threads.Count - 1);
            }
        }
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

    /// <summary>Stops the watchdog and waits for a look in progress, before the Lua state is closed.</summary>
    public void Dispose()
    {
        using var done = new ManualResetEvent(false);
        if (_watchdog.Dispose(done))
        {
            done.WaitOne();
        }
    }

    /// <summary>Frees the ledger once the Lua state is closed (its allocator points at it until then).</summary>
    public void Release() => NativeMemory.Free(_ledger);

    private void Enforce() => _ledger->Enforce = _scriptDepth > 0 && _hostDepth == 0 ? 1 : 0;

    /// <summary>On the timer's thread: arms the raising hook on every Lua thread of a call past its deadline.</summary>
    private void Watch()
    {
        var deadline = Interlocked.Read(ref _deadline);
        if (deadline == 0 || !_watching || (!_stopAll && Environment.TickCount64 < deadline))
        {
            return;
        }

        lock (_hookLock)
        {
            if (_armed != 0)
            {
                return;
            }

            Interlocked.Exchange(ref _armed, 1);
            if (Interlocked.Read(ref _deadline) != deadline)
            {
                Volatile.Write(ref _armed, 0);
                return;
            }

            LuaNative.lua_sethook(_mainState, LuaNative.ErrorFunction, LuaNative.MaskCount, 1);
            foreach (var thread in _threads)
            {
                LuaNative.lua_sethook(thread, LuaNative.ErrorFunction, LuaNative.MaskCount, 1);
            }
        }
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
