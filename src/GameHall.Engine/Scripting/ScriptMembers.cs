/*
 * Defines what the script surface stores under a name: a value with its accessors, a group of
 * overloads, or a placeholder for a method that cannot be called. ScriptMethod reads a method's
 * parameters once and derives the argument counts and the printable signature from them. Accessors
 * and invokers come from ScriptInvokers on first use and are then kept in a field, so later uses
 * skip the shared dictionaries. All of them work on plain objects, with the casts to the real
 * types inside.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace GameHall.Engine.Scripting;

/// <summary>A member scripts can reach: a value (property, field, constant) or a method group.</summary>
internal abstract class ScriptMember(string name)
{
    public string Name { get; } = name;
}

/// <summary>A property or field, read and written through accessors built on first use, one pair per member in the process (see <see cref="TieredLambda{T}"/>).</summary>
internal sealed class ScriptValueMember(string name, Type valueType, MemberInfo member, Func<Expression<Func<object?, object?>>>? buildGet, Func<Expression<Action<object?, object?>>>? buildSet)
    : ScriptMember(name)
{
    private TieredLambda<Func<object?, object?>>? _get;
    private TieredLambda<Action<object?, object?>>? _set;

    public Type ValueType { get; } = valueType;

    /// <summary>
    /// Tells from the factory alone, so asking does not build an accessor.
    /// </summary>
    public bool CanRead => buildGet is not null;

    public bool CanWrite => buildSet is not null;

    /// <summary>
    /// Null for a member that cannot be read. The field keeps the TieredLambda, not its delegate,
    /// so Value is asked again on each access. Threads that race here receive the same instance
    /// from the shared dictionary.
    /// </summary>
    public Func<object?, object?>? Get => buildGet is null ? null : (_get ??= ScriptInvokers.Getter(member, buildGet)).Value;

    public Action<object?, object?>? Set => buildSet is null ? null : (_set ??= ScriptInvokers.Setter(member, buildSet)).Value;
}

/// <summary>A generic method: present so the script hears why it cannot call it.</summary>
internal sealed class ScriptGenericMember(string name) : ScriptMember(name);

/// <summary>The overloads of one method name (or the constructors of a type), with an id the Lua side calls by.</summary>
internal sealed class ScriptMethodGroup(string name, string displayName, bool isStatic, Type owner, ScriptMethod[] overloads) : ScriptMember(name)
{
    /// <summary>
    /// Set by ScriptClass to the group's index in the shared list and has to stay equal to it.
    /// </summary>
    public int Id { get; set; }

    public string DisplayName { get; } = displayName;

    public bool IsStatic { get; } = isStatic;

    public Type Owner { get; } = owner;

    /// <summary>
    /// Ordered by parameter count when ScriptClass builds the group; empty for a struct without
    /// callable constructors.
    /// </summary>
    public ScriptMethod[] Overloads { get; } = overloads;
}

/// <summary>One callable method or constructor with its invoker (see <see cref="TieredLambda{T}"/>); no reflection per call.</summary>
internal sealed class ScriptMethod
{
    private TieredLambda<Func<object?, object?[], object?>>? _invoker;

    public ScriptMethod(MethodBase method)
    {
        Method = method;
        Parameters = method.GetParameters();
        ParameterTypes = Parameters.Select(p => p.ParameterType).ToArray();
        HasParamsArray = Parameters.Length > 0 && Parameters[^1].IsDefined(typeof(ParamArrayAttribute), false);
        // A params array does not count as optional, so it is taken off again. For (string a, int
        // b = 0, params object[] rest) two parameters are not optional, a and rest, which leaves 1
        // required.
        Required = Parameters.Count(p => !p.IsOptional) - (HasParamsArray ? 1 : 0);
        // A constructor has no return type of its own; what it yields is the type that declares
        // it.
        ReturnType = method is MethodInfo info ? info.ReturnType : method.DeclaringType!;
        Signature = "(" + string.Join(", ", Parameters.Select(p => Describe(p.ParameterType) + " " + p.Name)) + ")";
    }

    public MethodBase Method { get; }

    public ParameterInfo[] Parameters { get; }

    public Type[] ParameterTypes { get; }

    public bool HasParamsArray { get; }

    public int Required { get; }

    public Type ReturnType { get; }

    public string Signature { get; }

    /// <summary>
    /// The target is ignored for static methods and constructors.
    /// </summary>
    public Func<object?, object?[], object?> Invoker => Tiers.Value;

    /// <summary>The invoker's tiers, one per method in the process.</summary>
    internal TieredLambda<Func<object?, object?[], object?>> Tiers => _invoker ??= ScriptInvokers.Invoker(Method, () => Build(Method));

    /// <summary>
    /// Arguments and results travel as object, which by-ref values (ref, out, in), pointers and ref
    /// structs cannot do. ScriptDelegates applies the same test to a delegate's Invoke method.
    /// </summary>
    public static bool IsCallable(MethodBase method) =>
        !method.IsGenericMethodDefinition && !method.ContainsGenericParameters &&
        method.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike) &&
        (method is not MethodInfo m || (!m.ReturnType.IsByRef && !m.ReturnType.IsPointer && !m.ReturnType.IsByRefLike));

    public static string Describe(Type type)
    {
        // Has to come before the generic case, since int? is itself generic and would print as
        // Nullable<int>.
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return Describe(inner) + "?";
        }

        if (type.IsArray)
        {
            return Describe(type.GetElementType()!) + "[]";
        }

        if (type.IsGenericType)
        {
            // Cuts the arity mark off the CLR name: Dictionary`2 with string and int becomes
            // Dictionary<string, int>.
            return type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)] + "<" + string.Join(", ", type.GetGenericArguments().Select(Describe)) + ">";
        }

        // An enum reports the type code of its underlying type, so one based on int prints as int.
        // Types without a case keep their CLR name, such as UInt32.
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => "int",
            TypeCode.Int64 => "long",
            TypeCode.Int16 => "short",
            TypeCode.Byte => "byte",
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.Boolean => "bool",
            TypeCode.String => "string",
            _ => type == typeof(object) ? "object" : type.Name,
        };
    }

    private static Expression<Func<object?, object?[], object?>> Build(MethodBase method)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var args = Expression.Parameter(typeof(object?[]), "args");
        // The casts unbox and do not convert: a boxed long for an int parameter throws. The array
        // needs an entry for every parameter, so optional and params arguments must be filled in
        // before the call.
        var values = method.GetParameters()
            .Select((p, i) => (Expression)Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), p.ParameterType))
            .ToArray();
        Expression call = method switch
        {
            ConstructorInfo ctor => Expression.New(ctor, values),
            MethodInfo info when info.IsStatic => Expression.Call(info, values),
            MethodInfo info => Expression.Call(Expression.Convert(target, info.DeclaringType!), info, values),
            _ => throw new NotSupportedException(method.ToString()),
        };
        // The delegate has to return something, so a void method yields null, as the reflection
        // tier does.
        var body = call.Type == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : (Expression)Expression.Convert(call, typeof(object));
        return Expression.Lambda<Func<object?, object?[], object?>>(body, target, args);
    }
}
