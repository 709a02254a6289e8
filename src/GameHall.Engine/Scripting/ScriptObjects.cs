using KeraLua;

namespace GameHall.Engine.Scripting;

/// <summary>
/// CLR objects as Lua userdata under the bridge's one metatable: a handle in the userdata block, the
/// object in a table here, and a weak Lua table so one object stays one userdata while scripts hold it.
/// </summary>
internal sealed unsafe class ScriptObjects
{
    /// <summary>
    /// The most host objects scripts may hold at once. Their managed memory is outside the Lua state's
    /// ceiling, so their number is bounded instead (a loop of byte buffers stops at a few hundred MB).
    /// </summary>
    public const int MaxObjects = 200_000;

    private readonly Dictionary<int, object> _objects = [];
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);
    private int _next = 1;

    public int MetaRef { get; set; }

    public int WeakRef { get; set; }

    public int Count => _objects.Count;

    public void Push(KeraLua.Lua state, object value)
    {
        var byReference = !value.GetType().IsValueType;
        if (byReference && _handles.TryGetValue(value, out var known))
        {
            state.RawGetInteger(LuaRegistry.Index, WeakRef);
            if (state.RawGetInteger(-1, known) == LuaType.UserData)
            {
                state.Remove(-2);
                return;
            }

            state.Pop(2);
            Forget(known);
        }

        if (_objects.Count >= MaxObjects)
        {
            // Userdata scripts dropped may still wait for collection; past that the script is refused.
            state.GarbageCollector(LuaGC.Collect, 0);
            if (_objects.Count >= MaxObjects)
            {
                throw new ScriptError("out of memory for host objects: scripts hold " + _objects.Count + " of them");
            }
        }

        var handle = _next++;
        _objects[handle] = value;
        if (byReference)
        {
            _handles[value] = handle;
        }

        var block = state.NewUserData(sizeof(int));
        *(int*)block = handle;
        state.RawGetInteger(LuaRegistry.Index, MetaRef);
        state.SetMetaTable(-2);
        if (byReference)
        {
            state.RawGetInteger(LuaRegistry.Index, WeakRef);
            state.PushCopy(-2);
            state.RawSetInteger(-2, handle);
            state.Pop(1);
        }
    }

    /// <summary>The object of a bridge userdata at index, or false when the value is not one.</summary>
    public bool TryGet(KeraLua.Lua state, int index, out object? value)
    {
        value = null;
        if (state.Type(index) != LuaType.UserData || !state.GetMetaTable(index))
        {
            return false;
        }

        state.RawGetInteger(LuaRegistry.Index, MetaRef);
        var ours = state.RawEqual(-1, -2);
        state.Pop(2);
        if (!ours)
        {
            return false;
        }

        var handle = *(int*)state.ToUserData(index);
        value = _objects.GetValueOrDefault(handle);
        return true;
    }

    /// <summary>The __gc of a bridge userdata: the handle is released unless a newer userdata took it over.</summary>
    public void Collect(KeraLua.Lua state)
    {
        if (state.Type(1) != LuaType.UserData)
        {
            return;
        }

        var handle = *(int*)state.ToUserData(1);
        Forget(handle);
    }

    private void Forget(int handle)
    {
        if (_objects.Remove(handle, out var value) && _handles.TryGetValue(value, out var current) && current == handle)
        {
            _handles.Remove(value);
        }
    }
}
