using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace GameHall.Engine.Scripting;

/// <summary>
/// The accessors and invokers of the script surface, one per member in the process: a member used
/// by several runtimes (a retry's fresh runtime, the games' own) is built and compiled once. Bounded
/// by the listed types' members.
/// </summary>
internal static class ScriptInvokers
{
    private static readonly ConcurrentDictionary<MethodBase, TieredLambda<Func<object?, object?[], object?>>> Invokers = new();
    private static readonly ConcurrentDictionary<MemberInfo, TieredLambda<Func<object?, object?>>> Getters = new();
    private static readonly ConcurrentDictionary<MemberInfo, TieredLambda<Action<object?, object?>>> Setters = new();

    public static TieredLambda<Func<object?, object?[], object?>> Invoker(MethodBase method, Func<Expression<Func<object?, object?[], object?>>> build) =>
        Invokers.GetOrAdd(method, static (_, b) => new(b), build);

    public static TieredLambda<Func<object?, object?>> Getter(MemberInfo member, Func<Expression<Func<object?, object?>>> build) =>
        Getters.GetOrAdd(member, static (_, b) => new(b), build);

    public static TieredLambda<Action<object?, object?>> Setter(MemberInfo member, Func<Expression<Action<object?, object?>>> build) =>
        Setters.GetOrAdd(member, static (_, b) => new(b), build);
}
