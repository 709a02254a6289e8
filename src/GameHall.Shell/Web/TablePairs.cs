using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace GameHall.Shell.Web;

/// <summary>
/// Reads the script tables of the web requests: an array (1..n) whose elements are themselves
/// arrays with element 1 a name and element 2 a value. Accepts any ordered sequence of lists,
/// arrays or tuples, and dictionaries keyed 1..n as script tables arrive as. Values are turned into
/// text the way the scripts write them (5 as "5", true as "true").
/// </summary>
internal static class TablePairs
{
    public static IEnumerable<(int Index, string? Name, string Value)> Read(object table)
    {
        var index = 0;
        foreach (var element in Elements(table))
        {
            index++;
            var name = Item(element, 1);
            yield return (index, name is null ? null : Text(name), Text(Item(element, 2)));
        }
    }

    public static string Text(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "true" : "false",
        double d when Math.Abs(d) < 1e15 && d == Math.Floor(d) => ((long)d).ToString(CultureInfo.InvariantCulture),
        float f when Math.Abs(f) < 1e7 && f == MathF.Floor(f) => ((long)f).ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    private static IEnumerable<object?> Elements(object table)
    {
        if (table is NLua.LuaTable luaTable)
        {
            for (var i = 1; Field(luaTable, i) is { } element; i++)
            {
                yield return element;
            }

            yield break;
        }

        if (table is IDictionary dict)
        {
            for (var i = 1; TryIndex(dict, i, out var element); i++)
            {
                yield return element;
            }

            yield break;
        }

        if (table is IEnumerable sequence and not string)
        {
            foreach (var element in sequence)
            {
                yield return element;
            }

            yield break;
        }

        throw new ArgumentException("A table of pairs is expected, got " + table.GetType().Name + ".", nameof(table));
    }

    /// <summary>Element i (1-based) of a pair, or null when it has none.</summary>
    private static object? Item(object? pair, int i) => pair switch
    {
        NLua.LuaTable luaTable => Field(luaTable, i),
        IList list => i <= list.Count ? list[i - 1] : null,
        IDictionary dict => TryIndex(dict, i, out var v) ? v : null,
        ITuple tuple => i <= tuple.Length ? tuple[i - 1] : null,
        _ => null,
    };

    /// <summary>A script table's element through the calling runtime's protected access (its metamethods are script code).</summary>
    private static object? Field(NLua.LuaTable table, int i) =>
        Engine.Scripting.LuaRuntime.Calling is { IsDisposed: false } runtime ? runtime.GetField(table, (long)i) : table[i];

    private static bool TryIndex(IDictionary dict, int i, out object? value)
    {
        foreach (var key in new object[] { (long)i, i, (double)i })
        {
            if (dict.Contains(key))
            {
                value = dict[key];
                return true;
            }
        }

        value = null;
        return false;
    }
}
