/*
 * Lua reaches CLR types and objects through the callbacks here, which Lua calls with a native
 * state handle and which look up the owning LuaRuntime from it. Lookups, writes, calls and
 * constructions run inside Guard, which turns an exception into a Failed answer; the remaining
 * callbacks do their own catching because Lua expects another result shape from them. Reading a
 * method yields only a group id, and a later Invoke with that id makes the call. Read, Write,
 * Builtin and Element do the shared work behind the index callbacks. Host code that Guard runs is
 * bracketed by EnterHost and LeaveHost on the runtime's budget.
 */
using System.Collections;
using KeraLua;

namespace GameHall.Engine.Scripting;

/// <summary>
/// The native side of the "CS" table and of CLR objects in Lua. Every function here catches
/// everything and answers with a kind code first: 0 and the results, 1 and a method id, or 2 and an
/// error message that the Lua side raises. None of them ever raises a Lua error itself (that would
/// unwind native frames through managed ones and abort the process).
/// </summary>
internal static class ScriptBridge
{
    /// <summary>
    /// The kind code is pushed below the results. A read or call adds one value after it, while a
    /// successful write returns the code alone.
    /// </summary>
    public const int Value = 0;
    /// <summary>
    /// The second result is then the group's id, which Invoke takes as its first argument.
    /// </summary>
    public const int Method = 1;
    public const int Failed = 2;

    // Kept in static fields so the delegates outlive every native call into them.
    public static readonly LuaFunction ResolveFunction = Resolve;
    public static readonly LuaFunction StaticIndexFunction = StaticIndex;
    public static readonly LuaFunction StaticNewIndexFunction = StaticNewIndex;
    public static readonly LuaFunction IndexFunction = Index;
    public static readonly LuaFunction NewIndexFunction = NewIndex;
    public static readonly LuaFunction InvokeFunction = Invoke;
    public static readonly LuaFunction ConstructFunction = Construct;
    public static readonly LuaFunction ToTextFunction = ToText;
    public static readonly LuaFunction EqualFunction = Equal;
    public static readonly LuaFunction MessageHandlerFunction = MessageHandler;
    public static readonly LuaFunction SearcherFunction = Searcher;
    public static readonly LuaFunction CollectFunction = Collect;
    public static readonly LuaFunction ThreadEnterFunction = ThreadEnter;
    public static readonly LuaFunction ThreadLeaveFunction = ThreadLeave;

    /// <summary>
    /// Runs body with the runtime that owns the state. The body returns how many values it pushed,
    /// and those become the results in Lua.
    /// </summary>
    private static int Guard(IntPtr handle, Func<LuaRuntime, KeraLua.Lua, int> body)
    {
        var state = KeraLua.Lua.FromIntPtr(handle);
        var runtime = LuaRuntime.Find(state);
        // Without a runtime there is no budget to enter, so this answers before the bracketed
        // part.
        if (runtime is null)
        {
            state.PushInteger(Failed);
            state.PushString("the Lua runtime is gone");
            return 2;
        }

        // Remembered so that a body failing halfway, for example after pushing its kind code, can
        // have its pushes removed.
        var top = state.GetTop();
        runtime.Budget.EnterHost();
        try
        {
            return body(runtime, state);
        }
        catch (Exception ex)
        {
            // Back to the arguments alone, then the two failure results, whatever the body had
            // pushed.
            state.SetTop(top);
            state.PushInteger(Failed);
            // A ScriptError is already worded for script authors, so its text goes out without a
            // type name.
            state.PushString(ex is ScriptError ? ex.Message : Explain(ex));
            return 2;
        }
        finally
        {
            // Runs on success and failure alike, which keeps each EnterHost matched by one
            // LeaveHost.
            runtime.Budget.LeaveHost();
        }
    }

    private static string Explain(Exception ex)
    {
        // Reflection wraps what the called member threw. An InvalidOperationException with the
        // text "full" is therefore reported as "InvalidOperationException: full" instead of as the
        // wrapper.
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } e } ? e : ex;
        return inner is NLua.Exceptions.LuaScriptException ? inner.Message : inner.GetType().Name + ": " + inner.Message;
    }

    /// <summary>
    /// Looks up a dotted name for the Lua side. The second result is a type id, true for a
    /// namespace, or nil for neither; a type wins when both would match.
    /// </summary>
    private static int Resolve(IntPtr handle) => Guard(handle, static (runtime, state) =>
    {
        // The type is tested first because Lua's string conversion also accepts numbers and
        // changes them in place on the stack. Passing false keeps a __tostring metamethod from
        // running.
        var name = state.Type(1) == LuaType.String ? state.ToString(1, false) : null;
        state.PushInteger(Value);
        var id = name is null ? -1 : runtime.Types.IdOf(name);
        if (id >= 0)
        {
            state.PushInteger(id);
        }
        else if (name is not null && runtime.Types.IsNamespace(name))
        {
            state.PushBoolean(true);
        }
        else
        {
            state.PushNil();
        }

        return 2;
    });

    private static int StaticIndex(IntPtr handle) => Guard(handle, static (runtime, state) =>
    {
        var cls = runtime.Class((int)state.ToInteger(1));
        var name = state.Type(2) == LuaType.String ? state.ToString(2, false) : null;
        // A key that is not a string finds no member, and Read answers nil for that.
        return Read(runtime, state, cls, name is null ? null : cls.FindStatic(name), null, name);
    });

    private static int StaticNewIndex(IntPtr handle) => Guard(handle, static (runtime, state) =>
    {
        var cls = runtime.Class((int)state.ToInteger(1));
        var name = state.Type(2) == LuaType.String ? state.ToString(2, false) : null;
        // The new value is argument 3, after the class id and the key.
        return Write(runtime, state, cls.Name, name is null ? null : cls.FindStatic(name), null, name, 3);
    });

    private static int Index(IntPtr handle) => Guard(handle, static (runtime, state) =>
    {
        // A null here means that the userdata no longer leads to an object.
        var target = runtime.Fetch(1);
        if (target is null)
        {
            throw new ScriptError("attempt to index a disposed object");
        }

        // Numeric keys go straight to the elements and are never looked up as member names.
        if (state.Type(2) == LuaType.Number)
        {
            return Element(runtime, state, target);
        }

        var name = state.Type(2) == LuaType.String ? state.ToString(2, false) : null;
        var cls = runtime.ClassOf(target.GetType());
        // With no ScriptClass for the type, only the built-in length and count can be read.
        if (cls is null || name is null)
        {
            return Builtin(runtime, state, target, name);
        }

        var member = cls.FindInstance(name);
        // Members of the class come first, so its own Count is used before the built-in one.
        return member is null ? Builtin(runtime, state, target, name) : Read(runtime, state, cls, member, target, name);
    });

    private static int NewIndex(IntPtr handle) => Guard(handle, static (runtime, state) =>
    {
        var target = runtime.Fetch(1) ?? throw new ScriptError("attempt to index a disposed object");
        if (state.Type(2) == LuaType.Number && target is IList list)
        {
            var i = ElementIndex(state, list.Count);
            // An array tells its element type, so the Lua value is converted to it. Other lists
            // are asked for a plain object, and a list that rejects it throws from its setter,
            // which Guard reports.
            var elementType = target.GetType().IsArray ? target.GetType().GetElementType()! : typeof(object);
            if (!ScriptValues.TryRead(runtime, state, 3, elementType, out var element))
            {
                throw new ScriptError("cannot store a " + ScriptValues.Describe(runtime, state, 3) + " in a " + ScriptMethod.Describe(target.GetType()));
            }

            list[i] = element;
            state.PushInteger(Value);
            return 1;
        }

        var name = state.Type(2) == LuaType.String ? state.ToString(2, false) : null;
        var cls = runtime.ClassOf(target.GetType());
        var typeName = cls?.Name ?? ScriptMethod.Describe(target.GetType());
        return Write(runtime, state, typeName, name is null ? null : cls?.FindInstance(name), target, name, 3);
    });

    private static int Invoke(IntPtr handle) => Guard(handle, static (runtime, state) =>
    {
        var group = runtime.Group((int)state.ToInteger(1));
        object? target = null;
        // Stack index of the first real argument: 2 for a static group, 3 for an instance group,
        // where index 2 holds self.
        var first = 2;
        if (!group.IsStatic)
        {
            target = state.Type(2) == LuaType.UserData ? runtime.Fetch(2) : null;
            // Scripts can pass anything as self, or forget it by writing '.' for ':', so the
            // object is checked before the call. Instances of derived types pass.
            if (target is null || !group.Owner.IsInstanceOfType(target))
            {
                throw new ScriptError("bad self for " + group.DisplayName + ": call it with ':' on a " + ScriptMethod.Describe(group.Owner));
            }

            first = 3;
        }

        // The call finishes before anything is pushed, so the arguments are still at their
        // original indexes while it runs.
        var result = runtime.CallMember(state, group, target, first);
        state.PushInteger(Value);
        ScriptValues.Push(runtime, state, result);
        return 2;
    });

    private static int Construct(IntPtr handle) => Guard(handle, static (runtime, state) =>
    {
        var cls = runtime.Class((int)state.ToInteger(1));
        // Null constructors mean that scripts may not create the type, which differs from an empty
        // overload list.
        if (cls.Constructors is not { } ctors)
        {
            throw new ScriptError(cls.Name + " cannot be created by scripts");
        }

        // A struct need not declare a constructor, so an empty list still gives its default
        // instance. Other cases choose an overload from the arguments starting at index 2.
        var result = ctors.Overloads.Length == 0 && cls.Type.IsValueType ? Activator.CreateInstance(cls.Type) : runtime.CallMember(state, ctors, null, 2);
        state.PushInteger(Value);
        ScriptValues.Push(runtime, state, result);
        return 2;
    });

    /// <summary>Before a coroutine resumes: the budget stops it with the call that runs it.</summary>
    private static int ThreadEnter(IntPtr handle)
    {
        var state = KeraLua.Lua.FromIntPtr(handle);
        try
        {
            // A wrong argument or a missing runtime is passed over, since this callback has no
            // results to report it with.
            if (state.Type(1) == LuaType.Thread && LuaRuntime.Find(state) is { } runtime)
            {
                runtime.Budget.EnterThread(state.ToThread(1).Handle);
            }
        }
        catch (Exception)
        {
            // The resume itself reports a bad argument.
        }

        return 0;
    }

    /// <summary>
    /// Counterpart of ThreadEnter, to be called once the resume has returned. It names no
    /// coroutine, so the order of the calls matters.
    /// </summary>
    private static int ThreadLeave(IntPtr handle)
    {
        try
        {
            LuaRuntime.Find(KeraLua.Lua.FromIntPtr(handle))?.Budget.LeaveThread();
        }
        catch (Exception)
        {
            // Nothing to report.
        }

        return 0;
    }

    /// <summary>
    /// Finalizer for objects held by Lua. It may run when the runtime can no longer be found, and
    /// then does nothing. An exception is swallowed because it must not cross the native frames of
    /// the collector.
    /// </summary>
    private static int Collect(IntPtr handle)
    {
        var state = KeraLua.Lua.FromIntPtr(handle);
        try
        {
            LuaRuntime.Find(state)?.Objects.Collect(state);
        }
        catch (Exception)
        {
            // Nothing to report from a finalizer.
        }

        return 0;
    }

    /// <summary>
    /// Returns just the text, with no kind code. An object whose ToString gives null is shown by
    /// its type name.
    /// </summary>
    private static int ToText(IntPtr handle)
    {
        var state = KeraLua.Lua.FromIntPtr(handle);
        try
        {
            var runtime = LuaRuntime.Find(state);
            var target = runtime?.Fetch(1);
            state.PushString(target is null ? "(disposed)" : target.ToString() ?? target.GetType().Name);
        }
        catch (Exception)
        {
            state.PushString("(object)");
        }

        return 1;
    }

    /// <summary>
    /// Returns a plain boolean. A disposed object equals nothing, not even itself.
    /// </summary>
    private static int Equal(IntPtr handle)
    {
        var state = KeraLua.Lua.FromIntPtr(handle);
        try
        {
            var runtime = LuaRuntime.Find(state);
            var a = runtime?.Fetch(1);
            var b = runtime?.Fetch(2);
            // Two boxed copies of one struct value are different references, so value types are
            // compared with Equals. Classes compare by identity, even if they override Equals.
            state.PushBoolean(a is not null && (ReferenceEquals(a, b) || (a.GetType().IsValueType && a.Equals(b))));
        }
        catch (Exception)
        {
            state.PushBoolean(false);
        }

        return 1;
    }

    /// <summary>The message handler of every protected call: the message with the Lua traceback.</summary>
    private static int MessageHandler(IntPtr handle)
    {
        var state = KeraLua.Lua.FromIntPtr(handle);
        var runtime = LuaRuntime.Find(state);
        runtime?.Budget.EnterHost();
        try
        {
            string message;
            // Once the budget is exceeded, its explanation replaces the error that Lua raised. The
            // invariant culture prints a limit of 1.5 seconds as "1.5" everywhere.
            if (runtime is { Budget.Exceeded: true })
            {
                message = ScriptBudget.Stopping ? "script stopped: the app is quitting" : "script ran longer than its budget of " + runtime.TimeLimit.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s and was stopped";
            }
            else
            {
                // Error objects can be of any type. A table gives "(error object is a table
                // value)", and none of its metamethods run.
                message = state.Type(1) switch
                {
                    LuaType.String or LuaType.Number => state.ToString(1, false) ?? "(error)",
                    LuaType.Nil => "nil",
                    var other => "(error object is a " + state.TypeName(other) + " value)",
                };
            }

            // Pushes the message with the trace as the single result. Level 1 leaves this handler
            // out of the trace.
            state.Traceback(state, message, 1);
        }
        catch (Exception)
        {
            state.PushString("(error)");
        }
        finally
        {
            runtime?.Budget.LeaveHost();
        }

        return 1;
    }

    /// <summary>The module searcher: returns a loader for the chunk, or a message.</summary>
    private static int Searcher(IntPtr handle)
    {
        var state = KeraLua.Lua.FromIntPtr(handle);
        var runtime = LuaRuntime.Find(state);
        runtime?.Budget.EnterHost();
        try
        {
            var name = state.Type(1) == LuaType.String ? state.ToString(1, false) : null;
            // The loader returns the chunk's bytes, or null when it has no such module.
            var bytes = runtime is null || name is null ? null : runtime.ModuleLoader(name);
            if (bytes is null)
            {
                // A string result tells require that this searcher found nothing; require goes on
                // to the next one and shows the text only if all fail.
                state.PushString("\n\tno module '" + name + "' in the game content");
                return 1;
            }

            // The "@" makes Lua treat the rest as a file name in messages, and "t" accepts source
            // text only, refusing precompiled chunks. On success the compiled function stays on
            // the stack.
            if (state.LoadBuffer(bytes, "@" + name, "t") != LuaStatus.OK)
            {
                var message = state.ToString(-1, false);
                state.Pop(1);
                // Logged here as well, because the text returned to require is lost if a later
                // searcher finds the module.
                Logging.EngineLog.Error("Lua module \"" + name + "\" does not load: " + message);
                state.PushString("\n\terror loading module '" + name + "': " + message);
                return 1;
            }

            // The results are the compiled chunk and the name, which require passes on to the
            // chunk when it runs it.
            state.PushString(name);
            return 2;
        }
        catch (Exception ex)
        {
            state.PushString("\n\tmodule search failed: " + ex.Message);
            return 1;
        }
        finally
        {
            runtime?.Budget.LeaveHost();
        }
    }

    /// <summary>
    /// Turns a looked-up member into an answer. A missing member reads as nil, as a missing table
    /// key does in Lua, while one that exists but cannot be read is an error.
    /// </summary>
    private static int Read(LuaRuntime runtime, KeraLua.Lua state, ScriptClass cls, ScriptMember? member, object? target, string? name)
    {
        switch (member)
        {
            case ScriptMethodGroup group:
                state.PushInteger(Method);
                state.PushInteger(group.Id);
                return 2;
            case ScriptValueMember { Get: { } get }:
                // The getter runs before anything is pushed, and an exception from it ends in
                // Guard.
                var value = get(target);
                state.PushInteger(Value);
                ScriptValues.Push(runtime, state, value);
                return 2;
            // Reached only when Get is null, since the case above takes readable members.
            case ScriptValueMember:
                throw new ScriptError(cls.Name + "." + name + " cannot be read");
            case ScriptGenericMember:
                throw new ScriptError(cls.Name + "." + name + " is a generic method, which scripts cannot call");
            default:
                state.PushInteger(Value);
                state.PushNil();
                return 2;
        }
    }

    /// <summary>
    /// Checks the member, then its setter, then the value, so nothing is assigned unless all three
    /// pass. Unlike Read, it treats an unknown name as an error.
    /// </summary>
    private static int Write(LuaRuntime runtime, KeraLua.Lua state, string typeName, ScriptMember? member, object? target, string? name, int valueIndex)
    {
        if (member is not ScriptValueMember value)
        {
            throw new ScriptError(typeName + " has no field or property '" + name + "' that scripts can set");
        }

        if (value.Set is not { } set)
        {
            throw new ScriptError(typeName + "." + name + " is read-only");
        }

        if (!ScriptValues.TryRead(runtime, state, valueIndex, value.ValueType, out var converted))
        {
            throw new ScriptError(typeName + "." + name + " takes a " + ScriptMethod.Describe(value.ValueType) + ", not a " + ScriptValues.Describe(runtime, state, valueIndex));
        }

        set(target, converted);
        state.PushInteger(Value);
        return 1;
    }

    /// <summary>Arrays and lists: a length, a count and their elements by a 0-based index.</summary>
    private static int Builtin(LuaRuntime runtime, KeraLua.Lua state, object target, string? name)
    {
        // Arrays are collections too, so an array of 3 answers 3 to both names. Other names give
        // null, not an error.
        object? value = (name, target) switch
        {
            ("Length", Array array) => array.Length,
            ("Count", ICollection collection) => collection.Count,
            _ => null,
        };
        state.PushInteger(Value);
        ScriptValues.Push(runtime, state, value);
        return 2;
    }

    private static int Element(LuaRuntime runtime, KeraLua.Lua state, object target)
    {
        // Only IList has positions; a dictionary, for example, is refused even when its keys are
        // numbers.
        if (target is not IList list)
        {
            throw new ScriptError("a " + ScriptMethod.Describe(target.GetType()) + " has no elements");
        }

        var element = list[ElementIndex(state, list.Count)];
        state.PushInteger(Value);
        ScriptValues.Push(runtime, state, element);
        return 2;
    }

    /// <summary>
    /// Reads the key at index 2 as a 0-based position. With a count of 3, the keys 2 and 2.0 give
    /// 2, while 1.5, -1 and 3 are errors; a count of 0 rejects every key.
    /// </summary>
    private static int ElementIndex(KeraLua.Lua state, int count)
    {
        var d = state.ToNumber(2);
        // The comparison with Math.Floor also rejects NaN, which is unequal to itself. What passes
        // is whole and below count, so the cast to int is exact.
        if (d != Math.Floor(d) || d < 0 || d >= count)
        {
            throw new ScriptError("index " + state.ToString(2, false) + " is outside 0.." + (count - 1));
        }

        return (int)d;
    }
}
