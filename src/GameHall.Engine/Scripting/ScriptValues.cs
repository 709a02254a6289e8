/*
 * Converts values crossing between scripts and CLR members, in both directions. Reading is driven
 * by the wanted CLR type first and the Lua kind second, and a mismatch is answered with false
 * rather than an exception, so the caller can refuse the call and use Describe for the wording.
 * Numbers pass through range checks that refuse what does not fit, while tables, functions and
 * host objects are obtained from the runtime's Fetch. Pushing goes by the value's runtime type and
 * hands whatever has no Lua counterpart to the runtime's object table.
 */
using System.Globalization;
using KeraLua;
using NLuaFunction = NLua.LuaFunction;
using NLuaTable = NLua.LuaTable;

namespace GameHall.Engine.Scripting;

/// <summary>Lua values to CLR values of a wanted type and back, with the checks a call needs to refuse cleanly.</summary>
internal static class ScriptValues
{
    /// <summary>The value at index as the CLR type, or false when it cannot be one.</summary>
    public static bool TryRead(LuaRuntime runtime, KeraLua.Lua state, int index, Type type, out object? value)
    {
        value = null;
        var kind = state.Type(index);
        if (type == typeof(object))
        {
            // A target of object refuses nothing: 3 arrives as a long, 3.5 as a double, and nil as
            // null.
            value = Natural(runtime, state, index);
            return true;
        }

        if (kind is LuaType.Nil or LuaType.None)
        {
            // None is an absent argument and is treated like nil. Null suits reference types and
            // nullable value types, so string and int? accept it and int refuses it.
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        }

        // From here int? is read as int; a boxed int also serves as a boxed int?.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string))
        {
            if (kind is LuaType.String or LuaType.Number)
            {
                // Lua formats a number itself, so 12 reads as "12". Passing false keeps __tostring
                // metamethods out of the conversion.
                value = state.ToString(index, false);
                return true;
            }

            return false;
        }

        if (type == typeof(bool))
        {
            // Lua's truthiness is not applied: 0 or "yes" is refused for a bool.
            if (kind != LuaType.Boolean)
            {
                return false;
            }

            value = state.ToBoolean(index);
            return true;
        }

        // Must come before the numeric test, because an enum's type code is that of its underlying
        // integer and it would otherwise be read as a plain number.
        if (type.IsEnum)
        {
            if (kind == LuaType.Number && TryInteger(state, index, out var raw))
            {
                // The number need not match a declared member, so combined flags such as 3 are
                // accepted.
                value = Enum.ToObject(type, raw);
                return true;
            }

            return TryObject(runtime, state, index, kind, type, out value);
        }

        if (IsNumeric(type))
        {
            // A string of digits is refused here, although Lua's own arithmetic would convert it.
            return kind == LuaType.Number && TryNumber(state, index, type, out value);
        }

        switch (kind)
        {
            // Matches a parameter declared as the NLua table type or one of its bases; object was
            // already handled above.
            case LuaType.Table when type.IsAssignableFrom(typeof(NLuaTable)):
                value = runtime.Fetch(index);
                return value is NLuaTable;
            case LuaType.Function when type.IsAssignableFrom(typeof(NLuaFunction)):
                value = runtime.Fetch(index);
                return value is NLuaFunction;
            // A delegate parameter gets a wrapper around the script's function. If no function is
            // fetched or no wrapper can be made, the null becomes a refusal.
            case LuaType.Function when typeof(Delegate).IsAssignableFrom(type):
                value = runtime.Fetch(index) is NLuaFunction function ? ScriptDelegates.Create(runtime, type, function) : null;
                return value is not null;
            default:
                // Whatever is left, such as a string offered for a component parameter, passes
                // only if it is userdata holding a fitting object.
                return TryObject(runtime, state, index, kind, type, out value);
        }
    }

    /// <summary>The value at index as the CLR value a script means by it: numbers as long or double, tables and functions as references.</summary>
    public static object? Natural(LuaRuntime runtime, KeraLua.Lua state, int index) => state.Type(index) switch
    {
        LuaType.Boolean => state.ToBoolean(index),
        LuaType.Number => state.IsInteger(index) ? (object)state.ToInteger(index) : state.ToNumber(index),
        LuaType.String => state.ToString(index, false),
        LuaType.Table or LuaType.Function or LuaType.UserData => runtime.Fetch(index),
        _ => null,
    };

    /// <summary>Pushes a CLR value: numbers, texts and booleans as themselves, enumerations as their numbers, the rest as objects.</summary>
    public static void Push(LuaRuntime runtime, KeraLua.Lua state, object? value)
    {
        // Selection is by the boxed runtime type, so a nullable arrives as null or as its
        // underlying value, and an enum does not match the integer cases above its own.
        switch (value)
        {
            case null:
                state.PushNil();
                break;
            case bool b:
                state.PushBoolean(b);
                break;
            case string s:
                state.PushString(s);
                break;
            case int i:
                state.PushInteger(i);
                break;
            case long l:
                state.PushInteger(l);
                break;
            case double d:
                state.PushNumber(d);
                break;
            case float f:
                state.PushNumber(f);
                break;
            // All of these fit in a signed 64-bit integer, so nothing is lost.
            case short or byte or sbyte or ushort or uint:
                state.PushInteger(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong u:
                // Lua integers are signed 64-bit, so the upper half of ulong would not fit. As a
                // double the value keeps its size but is rounded above 2^53.
                state.PushNumber(u);
                break;
            case decimal m:
                state.PushNumber((double)m);
                break;
            case char c:
                state.PushString(c.ToString());
                break;
            case Enum e:
                // The underlying value must fit a long, as Convert.ToInt64 throws on overflow.
                state.PushInteger(Convert.ToInt64(e, CultureInfo.InvariantCulture));
                break;
            case NLua.LuaBase reference:
                // A table or function that came from Lua goes back as itself, not wrapped as a
                // host object.
                runtime.Lua.Push(reference);
                break;
            default:
                // A reference object still held by scripts gets its existing userdata, a struct
                // gets a new one each time. This throws ScriptError when scripts hold too many
                // objects.
                runtime.Objects.Push(state, value);
                break;
        }
    }

    /// <summary>How a Lua value reads in a message: "number", "string", "Label".</summary>
    public static string Describe(LuaRuntime runtime, KeraLua.Lua state, int index)
    {
        var kind = state.Type(index);
        // Userdata for which no object is fetched falls through and is described by its Lua type
        // name.
        if (kind == LuaType.UserData && runtime.Fetch(index) is { } obj)
        {
            return ScriptMethod.Describe(obj.GetType());
        }

        // Separates 3 ("integer") from 3.5 ("number"), so a message can show why an integer
        // parameter refused a number.
        return kind == LuaType.Number && state.IsInteger(index) ? "integer" : state.TypeName(kind);
    }

    private static bool TryObject(LuaRuntime runtime, KeraLua.Lua state, int index, LuaType kind, Type type, out object? value)
    {
        value = null;
        if (kind != LuaType.UserData)
        {
            return false;
        }

        var obj = runtime.Fetch(index);
        // Subclasses and implementers of the wanted type pass; no conversion is attempted.
        if (obj is not null && type.IsInstanceOfType(obj))
        {
            value = obj;
            return true;
        }

        return false;
    }

    /// <summary>
    /// The type codes from SByte to Decimal are contiguous and leave out Boolean, Char, DateTime
    /// and String. Enums would pass, so they must be handled before this is asked.
    /// </summary>
    private static bool IsNumeric(Type type) => Type.GetTypeCode(type) is >= TypeCode.SByte and <= TypeCode.Decimal;

    private static bool TryInteger(KeraLua.Lua state, int index, out long value)
    {
        if (state.IsInteger(index))
        {
            value = state.ToInteger(index);
            return true;
        }

        var d = state.ToNumber(index);
        // Accepts 3.0 and refuses 3.5. NaN fails the equality and infinities fail the bounds. The
        // upper bound is 2^63 and exclusive, because long.MaxValue has no exact double and would
        // round up to it.
        if (d == Math.Floor(d) && d >= long.MinValue && d < 9.2233720368547758e18)
        {
            value = (long)d;
            return true;
        }

        value = 0;
        return false;
    }

    private static bool TryNumber(KeraLua.Lua state, int index, Type type, out object? value)
    {
        value = null;
        var code = Type.GetTypeCode(type);
        if (code is TypeCode.Single or TypeCode.Double or TypeCode.Decimal)
        {
            var d = state.ToNumber(index);
            // The decimal cast throws on NaN, infinities and values beyond about 7.92e28, so those
            // become null first. A double too large for float becomes infinity and is still
            // accepted.
            value = code switch
            {
                TypeCode.Single => (float)d,
                TypeCode.Double => d,
                _ => double.IsFinite(d) && Math.Abs(d) < 7.9e28 ? (decimal)d : null,
            };
            return value is not null;
        }

        // Integer targets take a Lua float only when it is whole: 2.0 passes as 2, 2.5 is refused.
        if (!TryInteger(state, index, out var l))
        {
            return false;
        }

        // Each arm boxes exactly the wanted type. A value out of range matches no arm, so 300 for
        // a byte gives null and a refusal instead of wrapping to 44.
        value = code switch
        {
            TypeCode.SByte when l is >= sbyte.MinValue and <= sbyte.MaxValue => (sbyte)l,
            TypeCode.Byte when l is >= byte.MinValue and <= byte.MaxValue => (byte)l,
            TypeCode.Int16 when l is >= short.MinValue and <= short.MaxValue => (short)l,
            TypeCode.UInt16 when l is >= ushort.MinValue and <= ushort.MaxValue => (ushort)l,
            TypeCode.Int32 when l is >= int.MinValue and <= int.MaxValue => (int)l,
            TypeCode.UInt32 when l is >= uint.MinValue and <= uint.MaxValue => (uint)l,
            TypeCode.Int64 => l,
            TypeCode.UInt64 when l >= 0 => (ulong)l,
            _ => null,
        };
        return value is not null;
    }
}
