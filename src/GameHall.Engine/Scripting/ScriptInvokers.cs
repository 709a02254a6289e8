using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace GameHall.Engine.Scripting;

/// <summary>
/// The accessors and invokers of the script surface, one per member in the process: a member used
/// by several runtimes (a retry's fresh runtime, the games' own) is compiled once. Bounded by the
/// listed types' members. Their first tier is a reflection call (the app sets reflection to its
/// interpreted path, so that generates no code either).
/// </summary>
internal static class ScriptInvokers
{
    private static readonly ConcurrentDictionary<MethodBase, TieredLambda<Func<object?, object?[], object?>>> Invokers = new();
    private static readonly ConcurrentDictionary<MemberInfo, TieredLambda<Func<object?, object?>>> Getters = new();
    private static readonly ConcurrentDictionary<MemberInfo, TieredLambda<Action<object?, object?>>> Setters = new();

    public static TieredLambda<Func<object?, object?[], object?>> Invoker(MethodBase method, Func<Expression<Func<object?, object?[], object?>>> build) =>
        Invokers.GetOrAdd(method, static (m, b) => new(b, Reflected(m)), build);

    public static TieredLambda<Func<object?, object?>> Getter(MemberInfo member, Func<Expression<Func<object?, object?>>> build) =>
        Getters.GetOrAdd(member, static (m, b) => new(b, ReflectedGet(m)), build);

    public static TieredLambda<Action<object?, object?>> Setter(MemberInfo member, Func<Expression<Action<object?, object?>>> build) =>
        Setters.GetOrAdd(member, static (m, b) => new(b, ReflectedSet(m)), build);

    // The first tiers: reflection calls that throw what the member threw, as the compiled ones do.
    private static Func<object?, object?[], object?> Reflected(MethodBase method) => method switch
    {
        ConstructorInfo ctor => (_, args) =>
        {
            try
            {
                return ctor.Invoke(args);
            }
            catch (TargetInvocationException e) when (e.InnerException is { } inner)
            {
                ExceptionDispatchInfo.Throw(inner);
                throw;
            }
        }
        ,
        _ => (target, args) =>
        {
            try
            {
                return method.Invoke(target, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is { } inner)
            {
                ExceptionDispatchInfo.Throw(inner);
                throw;
            }
        }
        ,
    };

    private static Func<object?, object?>? ReflectedGet(MemberInfo member) => member switch
    {
        FieldInfo { IsLiteral: true } constant => Constant(constant.GetRawConstantValue()),
        FieldInfo field => field.GetValue,
        PropertyInfo property => target =>
        {
            try
            {
                return property.GetValue(target);
            }
            catch (TargetInvocationException e) when (e.InnerException is { } inner)
            {
                ExceptionDispatchInfo.Throw(inner);
                throw;
            }
        }
        ,
        _ => null,
    };

    private static Func<object?, object?> Constant(object? value) => _ => value;

    private static Action<object?, object?>? ReflectedSet(MemberInfo member) => member switch
    {
        FieldInfo field => field.SetValue,
        PropertyInfo property => (target, value) =>
        {
            try
            {
                property.SetValue(target, value);
            }
            catch (TargetInvocationException e) when (e.InnerException is { } inner)
            {
                ExceptionDispatchInfo.Throw(inner);
                throw;
            }
        }
        ,
        _ => null,
    };
}
