/*
 * Runs Lua scripts against the fish scene, from loading a formation file to receiving contact
 * callbacks. The constructor points the data path at the harness folder, creates the host object,
 * adds the managers and starts Lua; tests then hand scene objects to scripts as globals and step
 * the host, since loads and physics advance with the frames. Results come back through Eval or the
 * harness log. AppPaths.DataPath is static state, so Dispose restores it for whatever runs next.
 */
using System.Numerics;
using GameHall.Engine.Physics;
using GameHall.Engine.Scene;
using GameHall.Engine.Scripting;
using GameHall.Engine.Storage;
using GameHall.Shell.Assets;
using GameHall.Shell.Core;
using GameHall.Shell.Fish;
using GameHall.Shell.Lua;
using GameHall.Shell.Web;
using Xunit;

namespace GameHall.Shell.Tests.Fish;

/// <summary>Scripts driving the fish scene through the Lua host: formations, fish tables and contact callbacks.</summary>
public sealed class FishLuaTests : IDisposable
{
    private const int Game = 101;

    private readonly ShellHarness _shell = new();
    /// <summary>
    /// Read by the field initializer, before the constructor body overwrites the static path.
    /// </summary>
    private readonly string _savedDataPath = AppPaths.DataPath;
    private readonly LuaManager _lua;

    public FishLuaTests()
    {
        AppPaths.DataPath = Path.Combine(_shell.DataDir, "app");
        _ = new SceneObject(AppFacade.HostObjectName);
        AppFacade.Instance.AddManager<WebDataManager>(ManagerName.WebDataManager);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.ResourceManager);
        AppFacade.Instance.AddManager<FishTraceManager>(ManagerName.FishTraceManager);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.LuaManager);
        _lua.StartUp(null);
    }

    public void Dispose()
    {
        // Lua is shut down while the harness still exists; the harness goes last because it owns
        // the folder and host the others use.
        _lua.ShutDown(null);
        AppPaths.DataPath = _savedDataPath;
        _shell.Dispose();
    }

    private LuaRuntime Lua => _lua.luaEnv!;

    /// <summary>
    /// Only the first result is returned. Lua integers arrive as long, so callers compare with 1L
    /// or 50L and not with int values.
    /// </summary>
    private object? Eval(string expression) => Lua.DoString("return " + expression)[0];

    /// <summary>
    /// Places a file in the Phone folder of game 101, where the script's LoadBinaryTraceFile(101,
    /// name) call looks for it. It must be written before the script asks for it.
    /// </summary>
    private void WritePhoneFile(string name, byte[] bytes)
    {
        var phone = Path.Combine(PathDefine.AssetBundlePath(), PathDefine.GetGameNamePath(Game), "Phone");
        Directory.CreateDirectory(phone);
        File.WriteAllBytes(Path.Combine(phone, name), bytes);
    }

    [Fact]
    public void A_script_loads_a_formation_and_50_fish_swim_until_each_table_can_be_destroyed()
    {
        // Five traces of 11 to 31 points, 20 ms apart, across the screen at several heights.
        var file = new TraceFile();
        // Trace id gets 1 + 6 × id points, from 7 for trace 1 to 31 for trace 5. They are 40 units
        // apart in x, starting at -600, at height id × 50.
        for (var id = 1; id <= 5; id++)
        {
            var points = Enumerable.Range(0, 1 + (id * 6)).Select(i => TraceFile.Design(-600 + (i * 40), id * 50)).ToArray();
            file.Trace(id, 20, 0, 0, points);
        }

        WritePhoneFile("formation.bytes", file.Bytes);
        var fishes = Enumerable.Range(0, 50).Select(i => new SceneObject("fish" + i).AddComponent<FishBehaviour>()).ToArray();
        for (var i = 0; i < fishes.Length; i++)
        {
            // The load callback looks the fish up by these global names, so they must exist before
            // the script runs.
            Lua.SetGlobal("fish" + i, fishes[i]);
        }

        Lua.DoString("""
            local store = CS.LuaHelperUtil.GetFishTraceManager()
            fishTables = {}
            loaded = 0
            store:SetCurResolution(1560, 960)
            store:LoadBinaryTraceFile(101, "formation.bytes", false, false, function()
              loaded = loaded + 1
              for i = 0, 49 do
                local t = { id = i }
                local fish = _G["fish" .. i]
                fishTables[i + 1] = t
                fish:SetLuaTable(t)
                fish:FishBeginMove(1 + (i % 5), i % 3)
              end
            end)
            """);
        // The file is read in the background of the frame loop, so the host has to be stepped
        // until the callback has counted itself.
        Assert.True(_shell.Host.RunUntil(() => Eval("loaded") is 1L, ShellHarness.IoLimit), "the formation loads");
        Assert.Equal(50L, Eval("#fishTables"));
        // Checked before any further step, while the fish still stand on their start points.
        // Traces have at least 7 points and starts go up to 2, so no fish begins at an end.
        Assert.True(fishes.All(f => f.m_IsMoving));
        // Fish 1 starts on trace 2 (y 100) at point 1.
        Assert.Equal(new Vector3(-600 + 40, 100, 0), fishes[1].CachedTrans.LocalPosition, new NearComparer());

        // Eval puts "return" in front, so the count has to be a single expression; the loop is
        // wrapped in a function that is called on the spot.
        const string Done = "(function() local n = 0 for _, t in ipairs(fishTables) do if t.isCanDestroy == true then n = n + 1 end end return n end)()";
        var frames = 0;
        while (Eval(Done) is not 50L && frames < 200)
        {
            _shell.Host.Step();
            frames++;
        }

        Assert.Equal(50L, Eval(Done));

        // The longest trace (31 points, 0.6 s) ends within 0.6 s plus a frame at 60 frames per second.
        Assert.InRange(frames, 30, 38);
        Assert.True(fishes.All(f => !f.m_IsMoving));
        // The completion callback must not run again during the frames after the load.
        Assert.Equal(1L, Eval("loaded"));
    }

    [Fact]
    public void A_script_asking_for_an_unknown_trace_or_a_missing_file_is_logged_and_the_frames_go_on()
    {
        var fish = new SceneObject("fish").AddComponent<FishBehaviour>();
        Lua.SetGlobal("fish", fish);
        Lua.DoString("""
            t = {}
            fish:SetLuaTable(t)
            fish:FishBeginMove(12345, 0)
            called = false
            CS.LuaHelperUtil.GetFishTraceManager():LoadBinaryTraceFile(101, "missing.bytes", false, false, function() called = true end)
            """);
        Assert.True(_shell.Host.RunUntil(() => _shell.Lines.Any(l => l.StartsWith("--- 读取Phone文件内容失败:", StringComparison.Ordinal)), ShellHarness.IoLimit));
        // The extra frames give a late callback the chance to run, so the check that it was not
        // called means something.
        _shell.Host.RunFrames(3);

        Assert.Contains(_shell.Lines, l => l.Contains("trace file points is not  exit :12345", StringComparison.Ordinal));
        Assert.Equal(false, Eval("called"));
        Assert.Null(Eval("t.isCanDestroy"));
    }

    /// <summary>
    /// The names are in the order begin, stay, exit, which the test relies on when it picks them by
    /// index. The flag selects 3D colliders.
    /// </summary>
    public static TheoryData<string, string, bool> Forwarders => new()
    {
        { nameof(CollisionBehaviour2D), "onCollision2DCallBack onCollisionStay2DCallBack onCollisionExit2DCallBack", false },
        { nameof(TriggerBehaviour2D), "onTrigger2DCallBack onTriggerStay2DCallBack onTriggerExit2DCallBack", false },
        { nameof(CollisionBehaviour), "onCollisionCallBack onCollisionStayCallBack onCollisionExitCallBack", true },
        { nameof(TriggerBehaviour), "onTriggerCallBack onTriggerStayCallBack onTriggerExitCallBack", true },
    };

    [Theory]
    [MemberData(nameof(Forwarders))]
    public void The_forwarders_call_the_script_callbacks_with_the_contact(string forwarder, string callbacks, bool is3D)
    {
        var trigger = forwarder.StartsWith("Trigger", StringComparison.Ordinal);
        var bullet = new SceneObject("bullet");
        bullet.AddComponent<KinematicBody>();
        var fish = new SceneObject("fish");
        fish.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        if (is3D)
        {
            bullet.AddComponent<SphereCollider>();
            // Whether the pair collides or triggers is set on the fish's collider alone; the
            // bullet carries the body and the forwarder.
            fish.AddComponent<SphereCollider>().IsTrigger = trigger;
        }
        else
        {
            bullet.AddComponent<CircleCollider2D>();
            fish.AddComponent<CircleCollider2D>().IsTrigger = trigger;
        }

        Component component = forwarder switch
        {
            nameof(CollisionBehaviour2D) => bullet.AddComponent<CollisionBehaviour2D>(),
            nameof(TriggerBehaviour2D) => bullet.AddComponent<TriggerBehaviour2D>(),
            nameof(CollisionBehaviour) => bullet.AddComponent<CollisionBehaviour>(),
            _ => bullet.AddComponent<TriggerBehaviour>(),
        };
        Lua.SetGlobal("forwarder", component);
        var names = callbacks.Split(' ');
        // Trigger callbacks are checked by the other object's name only, while collision callbacks
        // also report ContactCount, which is why the expected text gains " 1" for them.
        var argument = trigger ? "a.SceneObject.Name" : "a.SceneObject.Name .. ' ' .. a.ContactCount";
        Lua.DoString($$"""
            log = {}
            forwarder.{{names[0]}} = function(a) log[#log + 1] = 'begin ' .. {{argument}} end
            forwarder.{{names[1]}} = function(a) log[#log + 1] = 'stay ' .. {{argument}} end
            """);

        // The expected log fits one physics step per 0.02 s frame: the first gives begin, the
        // second stay. Moving the fish to x = 50 then ends the contact.
        _shell.Host.RunFrames(2, 0.02f);
        fish.Transform.LocalPosition = new Vector3(50, 0, 0);
        _shell.Host.RunFrames(1, 0.02f);

        // No exit callback was assigned: the end is skipped. Then one that fails is logged and the frames go on.
        Lua.DoString($"forwarder.{names[2]} = function(a) error('exit failed') end");
        // A second contact is needed to reach the exit callback: one frame for begin, then the
        // fish leaves and the callback raises its error.
        fish.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        _shell.Host.RunFrames(1, 0.02f);
        fish.Transform.LocalPosition = new Vector3(50, 0, 0);
        _shell.Host.RunFrames(2, 0.02f);

        var suffix = trigger ? string.Empty : " 1";
        // The log has one stay only, because the second contact lasts a single frame, and no exit
        // entry, because that callback fails.
        string[] expected = ["begin fish" + suffix, "stay fish" + suffix, "begin fish" + suffix];
        Assert.Equal(string.Join('|', expected), Eval("table.concat(log, '|')"));
        Assert.Contains(_shell.Lines, l => l.Contains("exit failed", StringComparison.Ordinal));
    }

    private sealed class NearComparer : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Absorbs float error from the fixed-point conversion; a distance of exactly 0.001 no
        /// longer counts as equal.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Vectors that are near but not identical must share a hash, so a constant is used.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
