/*
 * Checks how a fish follows a stored trace: speed, catch-up after a long frame, holds, heading,
 * pausing and the refusal of bad traces. A typical test puts a trace into the store through
 * FishScene, creates a fish, steps the host once, then calls FishBeginMove and steps further
 * frames. The step before FishBeginMove matters, because the time of that last frame decides how
 * far along the path the fish starts. The end of a path shows in two places: the isCanDestroy key
 * of the fish's Lua table and m_IsMoving.
 */
using System.Numerics;
using GameHall.Shell.Fish;
using Xunit;

namespace GameHall.Shell.Tests.Fish;

public sealed class FishBehaviourTests : IDisposable
{
    private const float Frame = 0.1f;

    private readonly FishScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private void Step(float dt = Frame) => _scene.Shell.Host.Step(dt);

    /// <summary>
    /// A key the fish has not written reads as null, so an absent flag counts as false here.
    /// </summary>
    private static bool CanDestroy(NLua.LuaTable t) => t["isCanDestroy"] is true;

    /// <summary>
    /// Builds a straight path along x from the origin, with type 0 and no targets. The speed is
    /// spacing / interval: 10 units in 0.5 s gives 20 units per second, and 4 points end at x = 30.
    /// </summary>
    private void LineTrace(int id, float interval, int points, float spacing = 10f) =>
        _scene.AddTrace(id, interval, 0, [.. Enumerable.Range(0, points).Select(i => FishScene.At(i * spacing, 0))]);

    [Fact]
    public void At_20_units_per_second_the_fish_passes_20_after_1_s_and_ends_in_the_frame_it_reaches_30()
    {
        // At 60 frames per second: 1 s is frame 60 and 1.5 s frame 90.
        const float Sixtieth = 1f / 60f;
        LineTrace(1, 0.5f, 4);
        var table = _scene.NewTable();
        var fish = _scene.NewFish(table);
        // This frame is shorter than the 0.5 s interval, so FishBeginMove skips nothing and the
        // fish starts exactly on point 0.
        Step(Sixtieth);

        fish.FishBeginMove(1, 0);
        Assert.Equal(Vector3.Zero, fish.CachedTrans.LocalPosition);
        Assert.Equal(20f, fish.m_MoveSpeed, 4);
        var endFrame = 0;
        // Stops at the first frame that sets the flag; the cap of 120 frames keeps a fish that
        // never finishes from looping forever, and endFrame then stays 0 and fails the assertion.
        for (var frame = 1; frame <= 120 && endFrame == 0; frame++)
        {
            Step(Sixtieth);
            if (frame == 60)
            {
                Assert.Equal(20f, fish.CachedTrans.LocalPosition.X, 3);
                Assert.False(CanDestroy(table));
            }

            if (CanDestroy(table))
            {
                endFrame = frame;
            }
        }

        Assert.Equal(90, endFrame);
        Assert.Equal(30f, fish.CachedTrans.LocalPosition.X, 3);
        Assert.Equal(0f, fish.CachedTrans.LocalPosition.Y, 5);
        Assert.False(fish.m_IsMoving);
    }

    /// <summary>
    /// Whole intervals in the frame, plus one if there is at least one, are added to the start
    /// index. 0.125 / 0.05 holds 2 intervals, so 0 becomes 3 and 2 becomes 5; 0.04 / 0.05 holds
    /// none, so the fish stays at 0.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.05f, 0, 3)]
    [InlineData(0.04f, 0.05f, 0, 0)]
    [InlineData(0.125f, 0.05f, 2, 5)]
    [InlineData(0.3f, 0.1f, 1, 5)]
    public void A_long_frame_at_the_start_catches_up_by_whole_intervals_plus_one(float frameTime, float interval, int start, int index)
    {
        LineTrace(1, interval, 10);
        var fish = _scene.NewFish(_scene.NewTable());
        Step(frameTime);

        fish.FishBeginMove(1, start);

        Assert.Equal(index * 10f, fish.CachedTrans.LocalPosition.X, 4);
        // The index field already points at the next point to swim to, one past the point the fish
        // stands on.
        Assert.Equal(index + 1, fish.m_FishPointIndex);
    }

    /// <summary>
    /// The path has indexes 0 to 3, so the cases are the first index past the end, one far past it,
    /// and one below zero.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(-1)]
    public void A_start_index_off_the_path_puts_the_fish_at_the_end_hidden_and_done(int start)
    {
        LineTrace(1, 0.5f, 4);
        var table = _scene.NewTable();
        var fish = _scene.NewFish(table);
        Step();

        fish.FishBeginMove(1, start);

        Assert.Equal(new Vector3(30, 0, 0), fish.CachedTrans.LocalPosition);
        Assert.False(fish.CachedGo.ActiveSelf);
        Assert.True(CanDestroy(table));
        Assert.False(fish.m_IsMoving);
    }

    /// <summary>
    /// Ten frames of 0.1 s make 1 s, which is two 0.5 s segments. Normally that covers 10 + 10 = 20
    /// units; the expected 30 fits a first segment of 10 and a second one that skips a point and
    /// covers 20. A value set before FishBeginMove has no effect on the result.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 20f)]
    [InlineData(2, 0, 20f)]
    [InlineData(0, 2, 30f)]
    public void The_move_interval_counts_only_when_set_after_FishBeginMove(int before, int after, float xAfterOneSecond)
    {
        LineTrace(1, 0.5f, 9);
        var fish = _scene.NewFish(_scene.NewTable());
        Step();
        if (before > 0)
        {
            fish.SetFishMoveIndexInterval(before);
        }

        fish.FishBeginMove(1, 0);
        if (after > 0)
        {
            fish.SetFishMoveIndexInterval(after);
        }

        _scene.Shell.Host.RunFrames(10, Frame);

        Assert.Equal(xAfterOneSecond, fish.CachedTrans.LocalPosition.X, 3);
    }

    [Fact]
    public void A_point_with_a_target_holds_the_fish_for_one_interval_while_it_turns_toward_it()
    {
        // 0.5 s segments at 60 frames per second: the fish reaches (10, 0) in frame 30, then holds.
        const float Sixtieth = 1f / 60f;
        // Type 1 makes the orientations count. Only the second point has a real target; the others
        // carry the no-target marker from At.
        _scene.AddTrace(1, 0.5f, 1, FishScene.At(0, 0), (new Vector3(10, 0, 0), new Vector3(10, 100, 0)), FishScene.At(20, 0), FishScene.At(30, 0));
        var fish = _scene.NewFish(_scene.NewTable());
        Step(Sixtieth);
        fish.FishBeginMove(1, 0);
        _scene.Shell.Host.RunFrames(30, Sixtieth);
        Assert.Equal(10f, fish.CachedTrans.LocalPosition.X, 3);
        Assert.InRange(fish.CachedTrans.LocalAngle, -1f, 1f);

        var angle = fish.CachedTrans.LocalAngle;
        // The hold lasts one interval, 0.5 s or 30 frames, so frames 31 to 59 must show a fixed
        // position, zero speed and a growing angle. The loop stops short of frame 60, where the
        // hold runs out.
        for (var frame = 31; frame < 60; frame++)
        {
            Step(Sixtieth);
            Assert.Equal(10f, fish.CachedTrans.LocalPosition.X, 3);
            Assert.Equal(0f, fish.m_MoveSpeed);
            Assert.True(fish.CachedTrans.LocalAngle > angle, "still turning toward the target in frame " + frame);
            angle = fish.CachedTrans.LocalAngle;
        }

        // Straight up from (10, 0) is 90 degrees; the turn takes a share of the rest each frame.
        Assert.InRange(angle, 70f, 90f);
        _scene.Shell.Host.RunFrames(2, Sixtieth);
        Assert.True(fish.CachedTrans.LocalPosition.X > 10f);
    }

    /// <summary>
    /// Angles run from -180 to 180 with positive y giving positive degrees. The edge cases are
    /// straight left, which gives 180 and not -180, and a zero vector, which has no direction and
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f, -90f)]
    [InlineData(-1f, 0f, 0f, 180f)]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 90f)]
    [InlineData(1f, -1f, 0f, -45f)]
    [InlineData(-1f, -1f, 0f, -135f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void The_heading_angle_is_signed_by_the_side_of_the_x_axis(float x, float y, float z, float degrees)
    {
        var fish = _scene.NewFish(null);
        Assert.Equal(degrees, fish.GetFishRotateAngle(new Vector3(x, y, z)), 3);
    }

    [Fact]
    public void An_unknown_trace_is_logged_and_the_fish_stays_put()
    {
        var table = _scene.NewTable();
        var fish = _scene.NewFish(table);
        fish.CachedTrans.LocalPosition = new Vector3(5, 5, 0);
        Step();

        // No trace 404 is stored, so both lookups fail and each writes its own log line. The table
        // must stay unflagged, since a fish that never started has not finished a path.
        fish.FishBeginMove(404, 0);
        _scene.Shell.Host.RunFrames(3, Frame);

        Assert.Contains(_scene.Shell.Lines, l => l.Contains("trace file points is not  exit :404", StringComparison.Ordinal));
        Assert.Contains(_scene.Shell.Lines, l => l.Contains("trace file header is not  exit :404", StringComparison.Ordinal));
        Assert.Equal(new Vector3(5, 5, 0), fish.CachedTrans.LocalPosition);
        Assert.False(fish.m_IsMoving);
        Assert.False(CanDestroy(table));
    }

    [Fact]
    public void A_trace_with_no_interval_is_refused_instead_of_moving_at_an_endless_speed()
    {
        // Speed comes from dividing the distance by the interval, so an interval of 0 has to be
        // rejected before the fish moves.
        LineTrace(1, 0f, 4);
        var fish = _scene.NewFish(_scene.NewTable());
        Step();
        fish.FishBeginMove(1, 0);
        _scene.Shell.Host.RunFrames(3, Frame);
        Assert.False(fish.m_IsMoving);
        Assert.Equal(Vector3.Zero, fish.CachedTrans.LocalPosition);
        Assert.Contains(_scene.Shell.Lines, l => l.Contains("trace time interval is not valid :1", StringComparison.Ordinal));
    }

    [Fact]
    public void Pausing_holds_the_fish_and_emptying_the_store_ends_its_path_at_the_next_frame()
    {
        LineTrace(1, 0.5f, 10);
        var table = _scene.NewTable();
        var fish = _scene.NewFish(table);
        Step();
        fish.FishBeginMove(1, 0);
        _scene.Shell.Host.RunFrames(2, Frame);
        var held = fish.CachedTrans.LocalPosition;
        fish.SetIsMoving(false);
        _scene.Shell.Host.RunFrames(3, Frame);
        Assert.Equal(held, fish.CachedTrans.LocalPosition);

        fish.SetIsMoving(true);
        // Init empties the point lists, including ones already handed out, so a moving fish finds
        // no path left and must end cleanly in the next frame.
        _scene.Store.Init();
        Step();
        Assert.True(CanDestroy(table));
        Assert.False(fish.m_IsMoving);
    }

    [Fact]
    public void A_time_scale_of_zero_freezes_a_fish_past_a_segment_end_without_breaking_its_position()
    {
        LineTrace(1, 0.05f, 10);
        var fish = _scene.NewFish(_scene.NewTable());
        Step();
        fish.FishBeginMove(1, 0);
        // One 0.3 s frame spans six 0.05 s intervals, which pushes the fish past segment ends
        // before time stops.
        Step(0.3f);
        _scene.Shell.Host.Runtime.Clock.TimeScale = 0f;
        _scene.Shell.Host.RunFrames(3, Frame);
        // With a time scale of 0 the frame time is 0, and a division by it would turn the position
        // into NaN or infinity.
        Assert.True(float.IsFinite(fish.CachedTrans.LocalPosition.X));
    }

    [Fact]
    public void In_3D_the_fish_faces_its_heading_with_its_forward_axis()
    {
        // The flag is set on the store directly because AddTrace bypasses the parser.
        _scene.Store.m_Is3D = true;
        _scene.AddTrace(1, 0.5f, 0, (new Vector3(0, 0, 0), default), (new Vector3(0, 0, 10), default), (new Vector3(0, 0, 20), default));
        var fish = _scene.NewFish(_scene.NewTable());
        Step();
        fish.FishBeginMove(1, 0);
        Step();
        var forward = Vector3.Transform(Vector3.UnitZ, fish.CachedTrans.Rotation);
        Assert.Equal(1f, forward.Z, 4);
        // 10 units per 0.5 s is 20 units per second, so one 0.1 s frame moves the fish 2 units
        // along z.
        Assert.Equal(2f, fish.CachedTrans.LocalPosition.Z, 3);
    }
}
