using GameHall.Engine.Scripting;
using GameHall.Shell.Core;
using NLua;

namespace GameHall.Shell.Lua;

/// <summary>
/// Script functions as listeners of the global dispatcher. A listener is called with the event's
/// arguments spread out (a raise of "HallNetDispatchData" [id, body] calls f(id, body)); the same
/// function removes it again.
/// </summary>
public static class LuaEvents
{
    private static List<(string Name, LuaFunction Function, EventCallback1 Callback)> Listeners => ShellContext.Current.LuaListeners;

    /// <summary>Adds a script listener; adding the same function twice under a name keeps one.</summary>
    public static void AddListener(string eventName, LuaFunction function)
    {
        RemoveListener(eventName, function);

        // The listener runs through the runtime that added it: protected, budgeted, with a traceback.
        var runtime = LuaRuntime.Calling;
        EventCallback1 callback = ctx =>
        {
            var args = ctx.m_data ?? [];
            if (runtime is { IsDisposed: false })
            {
                runtime.Invoke(function, args);
            }
            else
            {
                function.Call(args);
            }
        };
        Listeners.Add((eventName, function, callback));
        GlobalDispatcher.GetInstance().AddEventListener(eventName, callback);
    }

    public static void RemoveListener(string eventName, LuaFunction function)
    {
        for (var i = Listeners.Count - 1; i >= 0; i--)
        {
            var (name, fn, callback) = Listeners[i];
            if (name == eventName && fn.Equals(function))
            {
                GlobalDispatcher.GetInstance().RemoveEventListener(name, callback);
                Listeners.RemoveAt(i);
            }
        }
    }

    /// <summary>Removes every script listener (the runtime is going away).</summary>
    public static void RemoveAll()
    {
        foreach (var (name, _, callback) in Listeners)
        {
            GlobalDispatcher.GetInstance().RemoveEventListener(name, callback);
        }

        Listeners.Clear();
    }

    public static int Count => Listeners.Count;
}
