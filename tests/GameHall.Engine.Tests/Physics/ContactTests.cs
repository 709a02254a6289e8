/*
 * Checks when contacts begin, stay and end, who hears of them and in what order, by stepping a
 * headless host and comparing journal lines. Make builds an object with one collider, an optional
 * KinematicBody and a ContactJournal; the journals write into one shared list, so its order is the
 * order of delivery. Errors from the engine log are collected on the side, which lets tests prove
 * that a callback failed or that nothing did. Further cases change the scene from within a
 * callback, and one compares the world shape of a circle with and without a parent.
 */
using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Hosting;
using GameHall.Engine.Logging;
using GameHall.Engine.Physics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Tests.Physics;

public sealed class ContactTests : IDisposable
{
    // Each test runs on an engine context of its own, so the collections can run in parallel.
    private readonly EngineContext _context = EngineContext.BeginNew();

    // One fixed step (0.02 s) per frame.
    private const float Frame = 0.02f;

    private readonly HeadlessHost _host = new();
    private readonly List<string> _lines = [];
    /// <summary>
    /// Filled by OnLog with messages of level Error only; tests that expect no failure assert that
    /// it is empty.
    /// </summary>
    private readonly List<string> _errors = [];

    /// <summary>
    /// Paired with the removal in Dispose, so that a finished test no longer listens to the log.
    /// </summary>
    public ContactTests() => EngineLog.MessageLogged += OnLog;

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        _host.Shutdown();
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
        {
            _errors.Add(text);
        }
    }

    /// <summary>
    /// The parameter half is the radius of round shapes and half the side of square ones, so 0.5
    /// always spans one unit. Without a body the object counts as resting scenery, which makes no
    /// contact with other scenery.
    /// </summary>
    private SceneObject Make(string name, string shape, Vector3 position, float half, bool body = false, int layer = 0, bool trigger = false)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.LocalPosition = position;
        ColliderBase collider = shape switch
        {
            "circle" => Add<CircleCollider2D>(obj, c => c.Radius = half),
            "box2d" => Add<BoxCollider2D>(obj, c => c.Size = new Vector2(half * 2)),
            "polygon" => Add<PolygonCollider2D>(obj, c => c.SetPoints([new(-half, -half), new(half, -half), new(half, half), new(-half, half), new(0, 0)])),
            "sphere" => Add<SphereCollider>(obj, c => c.Radius = half),
            "box" => Add<BoxCollider>(obj, c => c.Size = new Vector3(half * 2)),
            _ => throw new ArgumentException(shape),
        };
        collider.IsTrigger = trigger;
        if (body)
        {
            obj.AddComponent<KinematicBody>();
        }

        // Replaces the journal's own list with the shared one before a step can deliver anything.
        obj.AddComponent<ContactJournal>().Lines = _lines;
        return obj;
    }

    private static T Add<T>(SceneObject obj, Action<T> set)
        where T : ColliderBase, new()
    {
        var c = obj.AddComponent<T>();
        set(c);
        return c;
    }

    /// <summary>
    /// Only for objects built by Make, which gives them a journal; for others the result would be
    /// null.
    /// </summary>
    private static ContactJournal Journal(SceneObject o) => o.GetComponent<ContactJournal>()!;

    // A moves right one unit per step from x = 0 through B resting at x = 5 (half sizes 0.5 and 0.6):
    // they touch from x = 3.9 (step 4) to x = 6.1 (last touching step 6), so the end comes at step 7.
    [Theory]
    [InlineData("circle", "circle")]
    [InlineData("circle", "box2d")]
    [InlineData("box2d", "polygon")]
    [InlineData("polygon", "circle")]
    [InlineData("sphere", "sphere")]
    [InlineData("sphere", "box")]
    [InlineData("box", "box")]
    public void A_moving_shape_begins_stays_each_step_and_ends_against_a_resting_one(string moving, string resting)
    {
        var a = Make("A", moving, Vector3.Zero, 0.5f, body: true);
        // 1 / 0.02 is 50 units per second, which over a step of 0.02 s makes one unit.
        a.GetComponent<KinematicBody>()!.Velocity = new Vector3(1f / Frame, 0, 0);
        // The shift of 0.25 in y makes the pairs meet off centre. Two circles still touch at step
        // 4: the distance is sqrt(1 + 0.0625), about 1.03, below the radii's sum of 1.1.
        Make("B", resting, new Vector3(5, 0.25f, 0), 0.6f);

        // Three steps more than the contact needs, to show that nothing follows the exit.
        _host.RunFrames(10, Frame);

        string[] expected =
        [
            "4 A collision enter B", "4 B collision enter A",
            "5 A collision stay B", "5 B collision stay A",
            "6 A collision stay B", "6 B collision stay A",
            "7 A collision exit B", "7 B collision exit A",
        ];
        Assert.Equal(expected, _lines);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Resting_overlaps_stay_every_step_after_the_fixed_updates_and_carry_point_and_normal()
    {
        var a = Make("A", "circle", Vector3.Zero, 1f, body: true);
        var b = Make("B", "circle", new Vector3(1.5f, 0, 0), 1f);
        var order = new List<string>();
        // The probe and A's journal write into the same list, which makes the order of fixed
        // updates and contacts visible. B's lines are left out.
        a.AddComponent<FixedProbe>().Order = order;
        Journal(a).OnEvent = line => order.Add(line);

        _host.RunFrames(3, Frame);

        Assert.Equal(["fixed 1", "1 A collision enter B", "fixed 2", "2 A collision stay B", "fixed 3", "3 A collision stay B"], order);
        var seenByA = Journal(a).Seen2D;
        var seenByB = Journal(b).Seen2D;
        Assert.Equal(1, seenByA.Count);
        // The normal points from the other collider towards the one that listens, so A on the left
        // sees -X and B sees +X.
        Assert.Equal(-Vector2.UnitX, seenByA.Normal);
        Assert.Equal(Vector2.UnitX, seenByB.Normal);
        // A reaches to x = 1 and B begins at x = 0.5; the contact point is the middle of that
        // overlap.
        Assert.Equal(0.75f, seenByA.Point.X, 4);
        Assert.Same(b.GetComponent<CircleCollider2D>(), Journal(a).Last2D!.Collider);
        Assert.Same(b, Journal(a).Last2D!.SceneObject);
        // One pair counts once, although both of its objects are told.
        Assert.Equal(1, _host.Runtime.Physics.ContactCount);
    }

    [Theory]
    [InlineData(false, false, "collision")]
    [InlineData(true, false, "trigger")]
    [InlineData(false, true, "trigger")]
    [InlineData(true, true, "trigger")]
    public void A_trigger_on_either_side_makes_a_trigger_contact_and_no_collision(bool aTrigger, bool bTrigger, string kind)
    {
        Make("A", "circle", Vector3.Zero, 1f, body: true, trigger: aTrigger);
        Make("B", "box2d", new Vector3(1, 0, 0), 1f, trigger: bTrigger);
        // The 3D pair lies in the same place as the 2D pair. The expected lines hold no contact
        // between the two kinds, and the 2D pair is delivered first.
        Make("C", "sphere", Vector3.Zero, 1f, body: true, trigger: aTrigger);
        Make("D", "box", new Vector3(1, 0, 0), 1f, trigger: bTrigger);

        _host.Step(Frame);

        Assert.Equal([$"1 A {kind} enter B", $"1 B {kind} enter A", $"1 C {kind} enter D", $"1 D {kind} enter C"], _lines);
    }

    [Fact]
    public void Layers_that_must_not_collide_do_not_and_scenery_never_touches_scenery()
    {
        // A and B overlap on two layers that are told to ignore each other; C and D overlap on one
        // layer, but neither has a body.
        Make("A", "circle", Vector3.Zero, 1f, body: true, layer: 8);
        Make("B", "circle", Vector3.Zero, 1f, layer: 9);
        Make("C", "circle", new Vector3(10, 0, 0), 1f, layer: 8);
        Make("D", "circle", new Vector3(10, 0, 0), 1f, layer: 8);
        GameHall.Engine.Physics.Physics.IgnoreLayerCollision(8, 9);
        // Asked with the layers swapped, because the setting holds for both orders; it is lifted
        // below in swapped order too.
        Assert.True(GameHall.Engine.Physics.Physics.GetIgnoreLayerCollision(9, 8));

        _host.RunFrames(2, Frame);
        Assert.Empty(_lines);

        GameHall.Engine.Physics.Physics.IgnoreLayerCollision(9, 8, ignore: false);
        _host.Step(Frame);
        // The overlap existed all along, so it begins in the first step after the ban is lifted,
        // while C and D stay silent.
        Assert.Equal(["3 A collision enter B", "3 B collision enter A"], _lines);
    }

    public static TheoryData<string, string[]> CallbackActions => new()
    {
        // A deferred destroy keeps the object to the end of the frame; a collider that goes away
        // ends its contacts at the next step, and an object that is gone hears nothing more.
        { "destroy other", ["1 A collision enter B", "1 B collision enter A", "2 A collision exit B"] },
        { "destroy self", ["1 A collision enter B", "1 B collision enter A", "2 B collision exit A"] },
        { "immediate other", ["1 A collision enter B", "2 A collision exit B"] },
        { "disable own collider", ["1 A collision enter B", "1 B collision enter A", "2 A collision exit B", "2 B collision exit A"] },
        { "deactivate other", ["1 A collision enter B", "2 A collision exit B"] },
    };

    [Theory]
    [MemberData(nameof(CallbackActions))]
    public void Destroying_or_disabling_in_a_callback_is_safe_and_ends_the_contact_once(string action, string[] expected)
    {
        var a = Make("A", "circle", Vector3.Zero, 1f, body: true);
        var b = Make("B", "circle", new Vector3(1, 0, 0), 1f);
        var done = false;
        Journal(a).OnEvent = line =>
        {
            // The exit also reaches this action, so without the flag the object would be destroyed
            // or switched off a second time.
            if (done)
            {
                return;
            }

            done = true;
            switch (action)
            {
                case "destroy other": EngineObject.Destroy(b); break;
                case "destroy self": EngineObject.Destroy(a); break;
                case "immediate other": EngineObject.DestroyImmediate(b); break;
                case "disable own collider": a.GetComponent<CircleCollider2D>()!.Enabled = false; break;
                case "deactivate other": b.SetActive(false); break;
            }
        };

        _host.RunFrames(4, Frame);

        Assert.Equal(expected, _lines);
        Assert.Empty(_errors);
        Assert.Equal(0, _host.Runtime.Physics.ContactCount);
    }

    [Fact]
    public void A_pair_of_a_collider_removed_earlier_in_the_step_never_begins()
    {
        // A touches B and C; the pair (A, B) is delivered first and its callback removes A at once:
        // (A, B) has begun, so B hears it begin and end; (A, C) never begins, so C hears nothing.
        var a = Make("A", "circle", Vector3.Zero, 1f, body: true);
        Make("B", "circle", new Vector3(1, 0, 0), 1f);
        Make("C", "circle", new Vector3(-1, 0, 0), 1f);
        // Needs no guard against running twice: A is gone after its first event and hears no more.
        Journal(a).OnEvent = _ => EngineObject.DestroyImmediate(a);

        _host.RunFrames(3, Frame);

        Assert.Equal(["1 A collision enter B", "1 B collision enter A", "2 B collision exit A"], _lines);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_still_hear_the_contact()
    {
        var a = Make("A", "circle", Vector3.Zero, 1f, body: true);
        Make("B", "circle", new Vector3(1, 0, 0), 1f);
        Journal(a).OnEvent = _ => throw new InvalidOperationException("script failed");

        _host.Step(Frame);

        // The journal writes its line before the action throws, so A's line is present too, and B
        // is still told afterwards.
        Assert.Equal(["1 A collision enter B", "1 B collision enter A"], _lines);
        Assert.Contains(_errors, e => e.Contains("script failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Contacts_are_delivered_in_registration_order_of_the_pairs()
    {
        var hub = Make("Hub", "circle", Vector3.Zero, 3f, body: true);
        // The names and positions are deliberately unsorted, so ordering by name or by place would
        // give a different result. Only the hub has a body, so the small circles make no contacts
        // among themselves.
        Make("P3", "circle", new Vector3(0, 2, 0), 0.5f);
        Make("P1", "circle", new Vector3(2, 0, 0), 0.5f);
        Make("P2", "circle", new Vector3(-2, 0, 0), 0.5f);
        _host.Step(Frame);
        // The spaces on both sides pick the lines in which Hub is the listener; where it is the
        // other party its name ends the line.
        var hubLines = _lines.Where(l => l.Contains(" Hub ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["1 Hub collision enter P3", "1 Hub collision enter P1", "1 Hub collision enter P2"], hubLines);
        Assert.NotNull(hub);
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 0f, 0f)]
    [InlineData(30f, 2f, 0.5f, 1f, 0f)]
    [InlineData(-120f, -1.5f, 3f, 0.5f, -2f)]
    public void A_circle_on_a_root_object_has_the_shape_it_has_below_a_parent_that_does_nothing(float angle, float scaleX, float scaleY, float offsetX, float offsetY)
    {
        // Hides the Make of the class within this test. The transform covers rotation, uneven and
        // mirrored scale and an offset centre.
        CircleCollider2D Make(SceneObject? parent)
        {
            var obj = new SceneObject("c", parent);
            obj.Transform.LocalPosition = new Vector3(3, -4, 0);
            obj.Transform.LocalAngle = angle;
            obj.Transform.LocalScale = new Vector3(scaleX, scaleY, 1);
            var c = obj.AddComponent<CircleCollider2D>();
            c.Radius = 0.75f;
            c.Offset = new Vector2(offsetX, offsetY);
            // Brings the world values up to date by hand, since no step runs here.
            c.RefreshAll();
            return c;
        }

        var root = Make(null);
        // The parent keeps the transform it was created with, so it must not alter the child's
        // world centre or radius.
        var child = Make(new SceneObject("parent"));
        Assert.Equal(child.WorldCentre.X, root.WorldCentre.X, 4);
        Assert.Equal(child.WorldCentre.Y, root.WorldCentre.Y, 4);
        Assert.Equal(child.WorldRadiusValue, root.WorldRadiusValue, 4);
    }

    /// <summary>
    /// Marks each fixed update with the frame number, in a list the test supplies.
    /// </summary>
    private sealed class FixedProbe : Component
    {
        public List<string> Order { get; set; } = [];

        protected override void FixedUpdate() => Order.Add("fixed " + Time.FrameCount);
    }
}
