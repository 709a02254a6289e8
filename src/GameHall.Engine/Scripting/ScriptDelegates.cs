using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using NLuaFunction = NLua.LuaFunction;

namespace GameHall.Engine.Scripting;

/// <summary>
/// Script functions as CLR callbacks of the shapes the host takes (Action, Action&lt;T&gt;, ...). Each
/// callback runs its function through the runtime's protected call, so it carries the budget and a
/// traceback; results are dropped where the callback returns nothing.
/// </summary>
internal static class ScriptDelegates
{
    private static readonly ConcurrentDictionary<Type, TieredLambda<Func<LuaRuntime, NLuaFunction, Delegate>>?> Factories = new();
    private static readonly MethodInfo CallMethod = typeof(LuaRuntime).GetMethod(nameof(LuaRuntime.CallForCallback), BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Delegate? Create(LuaRuntime runtime, Type delegateType, NLuaFunction function)
    {
        if (delegateType == typeof(Action))
        {
            return new Action(new PinnedCallback(runtime, function).Invoke);
        }

        return Factories.GetOrAdd(delegateType, Build)?.Value.Invoke(runtime, function);
    }

    /// <summary>A callback without arguments over a registry reference, so a per-frame beat allocates nothing.</summary>
    private sealed class PinnedCallback(LuaRuntime runtime, NLuaFunction function)
    {
        private readonly int _reference = runtime.Pin(function);

        ~PinnedCallback()
        {
            if (!runtime.IsDisposed)
            {
                runtime.Unpin(_reference);
            }
        }

        public void Invoke() => runtime.Invoke(_reference);
    }

    private static TieredLambda<Func<LuaRuntime, NLuaFunction, Delegate>>? Build(Type delegateType)
    {
        if (delegateType.IsAbstract || delegateType.GetMethod("Invoke") is not { } invoke || !ScriptMethod.IsCallable(invoke))
        {
            return null;
        }

        return new(() =>
        {
            var runtime = Expression.Parameter(typeof(LuaRuntime), "runtime");
            var function = Expression.Parameter(typeof(NLuaFunction), "function");
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
            var args = Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object))));
            var returnType = invoke.ReturnType;
            Expression call = Expression.Call(runtime, CallMethod, function, args, Expression.Constant(returnType == typeof(void) ? null : returnType, typeof(Type)));
            Expression body = returnType == typeof(void) ? call : Expression.Convert(call, returnType);
            var inner = Expression.Lambda(delegateType, body, parameters);
            return Expression.Lambda<Func<LuaRuntime, NLuaFunction, Delegate>>(inner, runtime, function);
        });
    }
}
