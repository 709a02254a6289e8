/*
 * Reflects over one listed type, once, in the constructor, and sorts what scripts may reach into
 * two name tables, instance and static. Fields and properties go in first, then methods grouped by
 * name, then the constructors, which stay outside both tables. Admits and HostOnly decide what
 * enters. Groups are also appended to the list the caller passes in, and a group's Id is its index
 * there. Field and Property wrap a member as a pair of expression factories, where a missing
 * factory means that the member cannot be read or written. After construction the tables are only
 * read.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace GameHall.Engine.Scripting;

/// <summary>
/// The members of one listed type that scripts reach: public members declared by the type itself or by
/// its bases in the GameHall assemblies. Members of the base library (GetType, Equals, ...) and of types
/// off the list are not part of it.
/// </summary>
internal sealed class ScriptClass
{
    /// <summary>
    /// Compared by name because the base definition test in HostOnly misses overloads: an Equals(T)
    /// declared by the type itself does not stem from object, yet has to stay out as well.
    /// </summary>
    private static readonly HashSet<string> ObjectMembers = new(StringComparer.Ordinal) { "GetType", "Equals", "GetHashCode", "ReferenceEquals", "MemberwiseClone", "Finalize" };
    private readonly Dictionary<string, ScriptMember> _instance = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ScriptMember> _static = new(StringComparer.Ordinal);

    public ScriptClass(int id, string name, Type type, List<ScriptMethodGroup> groups)
    {
        Id = id;
        Name = name;
        Type = type;
        // FlattenHierarchy adds the public statics of base classes, which reflection otherwise
        // leaves out; Admits then drops those whose declaring type is not accepted.
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        foreach (var member in type.GetMembers(Public).Where(m => Admits(type, m.DeclaringType) && !HostOnly(m)))
        {
            // A property has no static flag of its own, so one of its accessors is asked. Events,
            // nested types and constructors fall to false, which has no effect because the switch
            // below takes only fields and properties.
            var isStatic = member switch
            {
                FieldInfo f => f.IsStatic,
                PropertyInfo p => (p.GetMethod ?? p.SetMethod)?.IsStatic ?? false,
                MethodInfo m => m.IsStatic,
                _ => false,
            };
            var table = isStatic ? _static : _instance;
            switch (member)
            {
                case FieldInfo field:
                    // The first member met under a name keeps it; Add would throw where a derived
                    // type hides a base field of the same name.
                    table.TryAdd(field.Name, Field(field));
                    break;
                // Indexers need arguments that the accessors have no place for, and a ref struct
                // cannot be boxed into the object they return.
                case PropertyInfo property when property.GetIndexParameters().Length == 0 && !property.PropertyType.IsByRefLike:
                    table.TryAdd(property.Name, Property(property));
                    break;
            }
        }

        // Methods: grouped by name, generic ones named so their use can be refused with a reason.
        foreach (var byName in type.GetMethods(Public).Where(m => !m.IsSpecialName && Admits(type, m.DeclaringType) && !HostOnly(m)).GroupBy(m => (m.Name, m.IsStatic)))
        {
            var table = byName.Key.IsStatic ? _static : _instance;
            // A field or property from the first loop keeps its name, for example when a derived
            // property hides a base method. Static and instance methods of one name form two
            // groups, each checked against its own table.
            if (table.ContainsKey(byName.Key.Name))
            {
                continue;
            }

            // Fewest parameters first; the sort is stable, so overloads with equal counts keep the
            // order reflection gave them.
            var callable = byName.Where(ScriptMethod.IsCallable).OrderBy(m => m.GetParameters().Length).Select(m => new ScriptMethod(m)).ToArray();
            if (callable.Length == 0)
            {
                // Not only generic methods end here: a name whose single overload is (string key,
                // out int value) has nothing callable either.
                table[byName.Key.Name] = new ScriptGenericMember(byName.Key.Name);
                continue;
            }

            // The Id is the count before the Add, so with 7 groups in the list the new one gets 7
            // and sits at index 7. Reordering or removing entries would break that match.
            var group = new ScriptMethodGroup(byName.Key.Name, name + "." + byName.Key.Name, byName.Key.IsStatic, type, callable) { Id = groups.Count };
            groups.Add(group);
            table[byName.Key.Name] = group;
        }

        if (!type.IsAbstract && !type.IsInterface)
        {
            var ctors = type.GetConstructors().Where(ScriptMethod.IsCallable).OrderBy(c => c.GetParameters().Length).Select(c => new ScriptMethod(c)).ToArray();
            // Reflection does not list a struct's implicit parameterless constructor, so a value
            // type gets a group even when it has no overloads.
            if (ctors.Length > 0 || type.IsValueType)
            {
                Constructors = new ScriptMethodGroup(".ctor", name, true, type, ctors) { Id = groups.Count };
                groups.Add(Constructors);
            }
        }
    }

    public int Id { get; }

    public string Name { get; }

    public Type Type { get; }

    /// <summary>
    /// Null for interfaces, abstract types (static classes included) and classes without a callable
    /// public constructor. For a struct the group can be empty.
    /// </summary>
    public ScriptMethodGroup? Constructors { get; }

    public IEnumerable<ScriptMember> InstanceMembers => _instance.Values;

    public IEnumerable<ScriptMember> StaticMembers => _static.Values;

    /// <summary>
    /// Case-sensitive; null when the name is unknown or belongs to a static member.
    /// </summary>
    public ScriptMember? FindInstance(string name) => _instance.GetValueOrDefault(name);

    public ScriptMember? FindStatic(string name) => _static.GetValueOrDefault(name);

    /// <summary>Members the listed type declares, or inherits from a base in the GameHall assemblies.</summary>
    private static bool Admits(Type listed, Type? declaring) =>
        declaring is not null && (declaring == listed ||
            (declaring.Assembly.GetName().Name?.StartsWith("GameHall.", StringComparison.Ordinal) == true && declaring.IsAssignableFrom(listed)));

    /// <summary>
    /// Members that stay with the host even on a listed type: the runtime itself and the Lua library's
    /// objects (scripts have their own Lua), and the base library's object members (GetType, Equals, ...).
    /// </summary>
    private static bool HostOnly(MemberInfo member)
    {
        // GetBaseDefinition follows an override back to its first declaration, so an overridden
        // ToString() is held back although its name is not in the set, while a separate
        // ToString(string) passes.
        if (member is MethodInfo method && (method.GetBaseDefinition().DeclaringType == typeof(object) || ObjectMembers.Contains(method.Name)))
        {
            return true;
        }

        // Judged by the type the member hands out; parameter types are not looked at. Constructors
        // and events give null and are not held back here.
        var type = member switch
        {
            FieldInfo f => f.FieldType,
            PropertyInfo p => p.PropertyType,
            MethodInfo m => m.ReturnType,
            _ => null,
        };
        // Covers runtimes derived from LuaRuntime and every type of the KeraLua assembly, but from
        // NLua only the Lua class itself, so a member returning an NLua function still passes.
        return type is not null && (typeof(LuaRuntime).IsAssignableFrom(type) || type == typeof(ScriptTypeMap) ||
            type.Assembly == typeof(KeraLua.Lua).Assembly || type == typeof(NLua.Lua));
    }

    // The accessors' expressions are made only when a script first uses the member.
    private static ScriptValueMember Field(FieldInfo field)
    {
        // A constant's value comes from metadata and is built into the lambda, which ignores its
        // target. For an enum constant the raw value is the underlying number, not the enum.
        // Without a setter it stays read-only.
        if (field.IsLiteral)
        {
            var constant = field.GetRawConstantValue();
            return new ScriptValueMember(field.Name, field.FieldType, field, () => Expression.Lambda<Func<object?, object?>>(Expression.Constant(constant, typeof(object)), Expression.Parameter(typeof(object), "target")), null);
        }

        Expression Access(ParameterExpression target) => field.IsStatic ? Expression.Field(null, field) : Expression.Field(Expression.Convert(target, field.DeclaringType!), field);
        Func<Expression<Func<object?, object?>>> get = () =>
        {
            var target = Expression.Parameter(typeof(object), "target");
            return Expression.Lambda<Func<object?, object?>>(Expression.Convert(Access(target), typeof(object)), target);
        };
        Func<Expression<Action<object?, object?>>>? set = null;
        // Instance fields of a struct get no setter: the target arrives boxed, the cast unboxes a
        // copy, and the write would be lost with it. Static fields have no target and are not
        // affected.
        if (!field.IsInitOnly && (field.IsStatic || !field.DeclaringType!.IsValueType))
        {
            set = () =>
            {
                var target = Expression.Parameter(typeof(object), "target");
                var value = Expression.Parameter(typeof(object), "value");
                return Expression.Lambda<Action<object?, object?>>(Expression.Assign(Access(target), Expression.Convert(value, field.FieldType)), target, value);
            };
        }

        return new ScriptValueMember(field.Name, field.FieldType, field, get, set);
    }

    private static ScriptValueMember Property(PropertyInfo property)
    {
        // Each half counts only if it is public itself, so a property with a private setter
        // becomes read-only. Only public properties get here, so at least one half is left for the
        // static test below.
        var getter = property.GetMethod is { IsPublic: true } g ? g : null;
        var setter = property.SetMethod is { IsPublic: true } s ? s : null;
        var isStatic = (getter ?? setter)!.IsStatic;
        Expression? Instance(ParameterExpression target) => isStatic ? null : Expression.Convert(target, property.DeclaringType!);
        Func<Expression<Func<object?, object?>>>? get = null;
        if (getter is not null)
        {
            get = () =>
            {
                var target = Expression.Parameter(typeof(object), "target");
                return Expression.Lambda<Func<object?, object?>>(Expression.Convert(Expression.Property(Instance(target), property), typeof(object)), target);
            };
        }

        Func<Expression<Action<object?, object?>>>? set = null;
        // The same rule as for fields: no setter for instance properties of a struct, whose write
        // would only reach an unboxed copy.
        if (setter is not null && (isStatic || !property.DeclaringType!.IsValueType))
        {
            set = () =>
            {
                var target = Expression.Parameter(typeof(object), "target");
                var value = Expression.Parameter(typeof(object), "value");
                return Expression.Lambda<Action<object?, object?>>(Expression.Assign(Expression.Property(Instance(target), property), Expression.Convert(value, property.PropertyType)), target, value);
            };
        }

        return new ScriptValueMember(property.Name, property.PropertyType, property, get, set);
    }
}
