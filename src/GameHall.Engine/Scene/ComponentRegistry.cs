/*
 * Holds the registered components and runs their hooks for Runtime. Register files a component
 * under each hook its type overrides and queues it for Start; Unregister, called on destruction,
 * undoes both. Runtime.Frame runs pending starts first, then fixed updates, update and late
 * update, and these three passes skip components that have not started.
 */
namespace GameHall.Engine.Scene;

/// <summary>
/// The live components in creation order, split by the per-frame hooks they override. Iteration
/// works on a snapshot so components may be added or removed from inside a hook.
/// </summary>
internal sealed class ComponentRegistry
{
    private readonly List<Component> _all = [];
    private readonly List<Component> _update = [];
    private readonly List<Component> _late = [];
    private readonly List<Component> _fixed = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Rendering.IDrawable> _drawables = [];
    /// <summary>
    /// Shared by the three update passes, which Runtime.Frame runs one after another; each clears
    /// its entries when it finishes.
    /// </summary>
    private Component[] _buffer = new Component[64];

    public int Count => _all.Count;

    public IReadOnlyList<Rendering.IDrawable> Drawables => _drawables;

    public void Register(Component c)
    {
        _all.Add(c);
        _pendingStart.Add(c);
        if (c is Rendering.IDrawable d)
        {
            _drawables.Add(d);
        }

        if ((c.Hooks & HookFlags.Update) != 0)
        {
            _update.Add(c);
        }

        if ((c.Hooks & HookFlags.LateUpdate) != 0)
        {
            _late.Add(c);
        }

        if ((c.Hooks & HookFlags.FixedUpdate) != 0)
        {
            _fixed.Add(c);
        }
    }

    /// <summary>
    /// Hooks is set once in the component's constructor, so the same flags lead back to the lists
    /// Register used.
    /// </summary>
    public void Unregister(Component c)
    {
        _all.Remove(c);
        _pendingStart.Remove(c);
        if (c is Rendering.IDrawable d)
        {
            _drawables.Remove(d);
        }

        if ((c.Hooks & HookFlags.Update) != 0)
        {
            _update.Remove(c);
        }

        if ((c.Hooks & HookFlags.LateUpdate) != 0)
        {
            _late.Remove(c);
        }

        if ((c.Hooks & HookFlags.FixedUpdate) != 0)
        {
            _fixed.Remove(c);
        }
    }

    /// <summary>Calls Start on every active component that has not started yet.</summary>
    public void RunPendingStarts()
    {
        // Components created by a Start hook start in the same pass.
        var i = 0;
        // The count is read again on each turn, which lets newly registered components join the
        // pass. Inactive ones are stepped over and stay queued until a later frame finds them
        // active.
        while (i < _pendingStart.Count)
        {
            var c = _pendingStart[i];
            if (c.IsActiveAndEnabled)
            {
                // Removed before the hook runs, so a Start that throws is not tried again. The
                // next entry moves into slot i, which is why i stays put.
                _pendingStart.RemoveAt(i);
                c.RunStart();
            }
            else
            {
                i++;
            }
        }
    }

    public void RunUpdate()
    {
        var n = Snapshot(_update);
        for (var i = 0; i < n; i++)
        {
            var c = _buffer[i];
            // Tested when its turn comes, because an earlier hook in this pass may have disabled
            // or destroyed the component. Started keeps out one that was enabled after the pending
            // starts ran; it gets its Start first, in a later frame.
            if (c.IsActiveAndEnabled && c.Started)
            {
                c.RunUpdate();
            }
        }

        // Drops the references so the buffer does not keep destroyed components in memory.
        Array.Clear(_buffer, 0, n);
    }

    public void RunLateUpdate()
    {
        var n = Snapshot(_late);
        for (var i = 0; i < n; i++)
        {
            var c = _buffer[i];
            if (c.IsActiveAndEnabled && c.Started)
            {
                c.RunLateUpdate();
            }
        }

        Array.Clear(_buffer, 0, n);
    }

    /// <summary>
    /// May run several times in a frame or not at all, depending on how much time has accumulated.
    /// </summary>
    public void RunFixedUpdate()
    {
        var n = Snapshot(_fixed);
        for (var i = 0; i < n; i++)
        {
            var c = _buffer[i];
            if (c.IsActiveAndEnabled && c.Started)
            {
                c.RunFixedUpdate();
            }
        }

        Array.Clear(_buffer, 0, n);
    }

    public void BroadcastFocus(bool hasFocus)
    {
        // Uses its own array rather than _buffer, so a focus change made inside an update hook
        // does not overwrite the running pass. Started is not checked here.
        foreach (var c in _all.ToArray())
        {
            if (c.IsActiveAndEnabled)
            {
                c.RunFocus(hasFocus);
            }
        }
    }

    public void BroadcastQuit()
    {
        foreach (var c in _all.ToArray())
        {
            if (c.IsActiveAndEnabled)
            {
                c.RunQuit();
            }
        }
    }

    /// <summary>Every live component of a type, in creation order.</summary>
    public IEnumerable<T> OfType<T>()
        where T : class
    {
        // As an iterator, this takes the copy when enumeration begins, not when OfType is called;
        // components destroyed during the enumeration are skipped.
        foreach (var c in _all.ToArray())
        {
            if (c is T t && !c.IsDestroyed)
            {
                yield return t;
            }
        }
    }

    private int Snapshot(List<Component> list)
    {
        var n = list.Count;
        if (_buffer.Length < n)
        {
            // Grows to at least double: 65 components turn 64 slots into 128, while 200 get
            // exactly 200.
            _buffer = new Component[Math.Max(n, _buffer.Length * 2)];
        }

        list.CopyTo(_buffer);
        return n;
    }
}
