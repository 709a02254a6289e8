using System.Globalization;
using CsCheck;
using GameHall.Engine.Scene;
using GameHall.Engine.Scripting;
using GameHall.Shell.Core;
using GameHall.Shell.Lua;
using NLua.Exceptions;
using Xunit;

namespace GameHall.Shell.Tests.Lua;

/// <summary>
/// Every method of the script surface called from Lua with generated arguments of any type and count:
/// each call runs or raises a Lua error, and the process and the runtime survive all of them.
/// </summary>
public sealed class GeneratedScriptCallTests : IDisposable
{
    private static readonly string[] Values =
    [
        "nil", "true", "false", "0", "-1", "1", "7", "1.5", "-0.0", "2^31", "2^53", "1e300", "-1e300", "0/0", "math.huge", "math.mininteger",
        "''", "'x'", "'Label'", "'H/none'", "string.rep('z', 300)", "{}", "{ 1, 2 }", "{ { 'a', 1 } }", "{ x = {} }",
        "function() end", "function() return 1, 2 end", "function() error('inner') end", "print",
        "CS.DataParse.CreateBytes()", "CS.Vectors.Xy(1, 2)", "CS.LuaHelperUtil.GetLuaManager()", "CS.LuaHelperUtil",
        "CS.GlobalDispatcher.GetInstance()", "objects.SceneObject", "coroutine.create(function() end)",
    ];

    private readonly ScriptShell _lua = new();
    private readonly (string Target, string Name, bool IsStatic)[] _methods;

    public GeneratedScriptCallTests()
    {
        // One live object of every listed type that can be made without arguments, for the instance methods.
        var holder = new SceneObject("Objects");
        var objects = new Dictionary<string, object> { ["SceneObject"] = holder };
        foreach (var type in ScriptSurface.Types.Where(t => !t.IsAbstract && !t.ContainsGenericParameters))
        {
            var name = ScriptTypeMap.ScriptName(type);
            try
            {
                if (typeof(Component).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null)
                {
                    var component = (Component)Activator.CreateInstance(type)!;
                    new SceneObject(name).Attach(component);
                    objects.TryAdd(name, component);
                }
                else if (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
                {
                    objects.TryAdd(name, Activator.CreateInstance(type)!);
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or MissingMethodException)
            {
                // A type that needs more than a bare construction is reached through its static members only.
            }
        }

        foreach (var manager in AppFacade.m_AllManagerDict)
        {
            objects.TryAdd(manager.Key, manager.Value);
        }

        _lua.Runtime.DoString("objects = {}");
        foreach (var (name, obj) in objects)
        {
            _lua.Runtime.SetGlobal("__object", obj);
            _lua.Runtime.DoString("objects['" + name + "'] = __object; __object = nil");
        }

        _methods = _lua.Runtime.DescribeSurface()
            .Where(m => m.IsMethod && (m.IsStatic || objects.ContainsKey(m.TypeName)))
            .Select(m => (m.IsStatic ? "CS['" + m.TypeName.Replace(".", "']['", StringComparison.Ordinal) + "']" : "objects['" + m.TypeName + "']", m.Name, m.IsStatic))
            .ToArray();
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void EverySurfaceMethodWithGeneratedArgumentsRunsOrRaisesALuaError()
    {
        Assert.True(_methods.Length > 150, "the surface has " + _methods.Length + " reachable methods");
        var argument = Gen.OneOf(Gen.Int[0, Values.Length - 1].Select(i => Values[i]), Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)), Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "0"));
        var call = Gen.Select(Gen.Int[0, _methods.Length - 1], argument.Array[0, 5]);
        var calls = 0;

        // One thread: the runtime, like the scripts, lives on the main thread only.
        call.Sample(
            pick =>
            {
                var (target, name, isStatic) = _methods[pick.Item1];
                string[] args = isStatic ? ["f", .. pick.Item2] : ["f", target, .. pick.Item2];
                var chunk = "local f = " + target + "['" + name + "'] return (pcall(" + string.Join(", ", args) + "))";
                calls++;
                try
                {
                    _lua.Runtime.DoString(chunk);
                }
                catch (LuaScriptException)
                {
                    // An error raised where the call is set up (a budget, a shut-down runtime) is a Lua error too.
                }

                if (_lua.Manager.luaEnv is null or { IsDisposed: true })
                {
                    // A script that shut the Lua host down: the next test case gets it back.
                    _lua.Manager.StartUp(null);
                    _lua.Runtime.DoString("objects = {}");
                }
            },
            iter: 20_000,
            threads: 1);

        // Each method once more with no arguments at all, on top of the generated calls.
        foreach (var (target, name, isStatic) in _methods)
        {
            var chunk = "local f = " + target + "['" + name + "'] return (pcall(f" + (isStatic ? string.Empty : ", " + target) + "))";
            try
            {
                _lua.Runtime.DoString(chunk);
            }
            catch (LuaScriptException)
            {
            }

            if (_lua.Manager.luaEnv is null or { IsDisposed: true })
            {
                _lua.Manager.StartUp(null);
                _lua.Runtime.DoString("objects = {}");
            }
        }

        Assert.True(calls >= 20_000);
        _lua.StillRuns();
    }
}
