/*
 * Drives tweens frame by frame through a headless host and compares the tweened value with
 * hand-worked numbers. Most float tests go through one helper that reads and writes a shared field
 * and counts completions, so a test sees both the value and whether the tween finished. Time moves
 * only when the host steps; with quarter-second frames a one-second tween takes four of them at
 * normal time scale. The later tests turn scene objects and check the rotation modes and the
 * conversion between Euler angles and quaternions.
 */
using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Hosting;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.Tweening;

namespace GameHall.Engine.Tests.Tweening;

public sealed class TweenerTests : IDisposable
{
    // Each test runs on an engine context of its own, so the collections can run in parallel.
    private readonly EngineContext _context = EngineContext.BeginNew();

    /// <summary>
    /// Field initialisers run in textual order, so the host is built after the new context has
    /// begun.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private float _value;
    private int _completed;

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so a host lives
    /// for one case.
    /// </summary>
    public void Dispose() => _host.Shutdown();

    /// <summary>
    /// The getter lets the tween pick up its start from the field, and the setter writes back to
    /// it. A second tween in the same test therefore starts where the first left the value.
    /// </summary>
    private Tweener<float> Tween(float to = 10f, float duration = 1f) =>
        (Tweener<float>)Tweens.Value(() => _value, v => _value = v, to, duration).OnComplete(() => _completed++);

    /// <summary>Values after each quarter second of a 1 s tween of 0 to 10 repeated twice.</summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 2.5f, 5f, 7.5f, 0f, 2.5f, 5f, 7.5f, 10f })]
    [InlineData(LoopType.Yoyo, new[] { 2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 2.5f, 5f, 7.5f, 10f, 12.5f, 15f, 17.5f, 20f })]
    public void LoopsRepeatByTheirType(LoopType type, float[] expected)
    {
        var tween = Tween().SetLoops(2, type);
        var seen = new List<float>();
        for (var i = 0; i < expected.Length; i++)
        {
            // Eight quarter frames cover two cycles of 1 s. On the fourth frame Restart already
            // shows 0, the start of the second cycle, while Yoyo and Incremental show 10; on the
            // last frame Restart stays at its end, 10.
            _host.Step(0.25f);
            seen.Add(_value);
            Assert.Equal(i == expected.Length - 1 ? 1 : 0, _completed);
        }

        Assert.Equal(expected, seen);
        Assert.False(tween.IsActive);
        // A frame after the end must not count a second completion.
        _host.Step(0.25f);
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void VectorsColoursAndGroupsTweenChannelByChannel()
    {
        var v = new Vector2(0, 100);
        var c = new Rgba(0, 255, 0, 255);
        var group = new SceneObject("Group").AddComponent<Engine.UI.CanvasGroup>();
        Tweens.Vector2(() => v, x => v = x, new Vector2(100, 0), 1f);
        // The colour runs for two cycles, the vector and the group for one. Halfway through the
        // first, 127.5 in a byte channel comes out as 127, which the expected colour below relies
        // on.
        Tweens.Color(() => c, x => c = x, new Rgba(255, 0, 0, 0), 1f).SetLoops(2, LoopType.Incremental);
        Tweens.Fade(group, 0f, 1f);
        _host.RunFrames(2, 0.25f);
        Assert.Equal(new Vector2(50, 50), v);
        Assert.Equal(new Rgba(127, 127, 0, 127), c);
        Assert.Equal(0.5f, group.Alpha, 4);
        // Six more frames make 2 s in total, the end of the colour's second cycle.
        _host.RunFrames(6, 0.25f);

        // Colour channels stop at their ends: an incremental second cycle cannot go past them.
        Assert.Equal(new Rgba(255, 0, 0, 0), c);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void TheStartValueIsReadWhenTheDelayEnds()
    {
        var tween = Tween();
        tween.SetDelay(0.5f);
        // Changing the field after the tween is made shows that the start is not fixed at
        // creation, nor during the delay: 6, written just before the delay ends, is the start. One
        // quarter later the value is 6 + 0.25 × (10 − 6) = 7.
        _value = 4f;
        _host.Step(0.25f);
        Assert.Equal(4f, _value);
        _value = 6f;
        _host.Step(0.25f); // the delay ends with this frame
        _host.Step(0.25f);
        Assert.Equal(7f, _value, 4);
        Assert.Equal(6f, tween.Start);
    }

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 8)]
    public void UnscaledTweensIgnoreTheTimeScale(bool ignoreTimeScale, int quarterFrames)
    {
        // At half speed a quarter frame counts as 0.125 s of scaled time, so a scaled tween needs
        // 8 frames for its second, while one that ignores the scale needs 4. Checking one frame
        // earlier as well pins the exact frame of completion.
        Time.TimeScale = 0.5f;
        Tween().SetUpdate(ignoreTimeScale);
        _host.RunFrames(quarterFrames - 1, 0.25f);
        Assert.Equal(0, _completed);
        _host.Step(0.25f);
        Assert.Equal(1, _completed);
        Assert.Equal(10f, _value);
    }

    [Fact]
    public void PauseHoldsKillStopsAndCompleteJumpsToTheEnd()
    {
        var tween = Tween();
        _host.Step(0.25f);
        tween.Pause();
        // A full second passes while paused, enough to finish the tween if time still counted for
        // it.
        _host.RunFrames(4, 0.25f);
        Assert.Equal(2.5f, _value);
        tween.Play();
        _host.Step(0.25f);
        Assert.Equal(5f, _value);
        // A plain kill leaves the value where it is, at 5, and does not call the completion
        // callback.
        tween.Kill();
        _host.RunFrames(4, 0.25f);
        Assert.Equal(5f, _value);
        Assert.Equal(0, _completed);

        var second = Tween(to: 20f);
        _host.Step(0.25f);
        // Killing with completion writes the end value, 20, and calls the callback once, although
        // a single quarter of the tween has run. Neither tween is left in the runtime's list
        // afterwards.
        second.Kill(complete: true);
        Assert.Equal(20f, _value);
        Assert.Equal(1, _completed);
        Assert.Equal(0, _host.Runtime.Tweens.Count);
    }

    [Fact]
    public void ATweenDiesWithItsTargetWithoutCompleting()
    {
        var obj = new SceneObject("Moving");
        var tween = Tweens.LocalMove(obj.Transform, new Vector3(100, 0, 0), 1f).OnComplete(() => _completed++);
        _host.Step(0.25f);
        Assert.Equal(25f, obj.Transform.LocalPosition.X, 3);
        // The tween is not killed by hand: losing its target is what ends it, and the 2 s that
        // follow would have completed it otherwise.
        EngineObject.Destroy(obj);
        _host.RunFrames(8, 0.25f);
        Assert.False(tween.IsActive);
        Assert.Equal(0, _completed);
    }

    [Fact]
    public void ACurveEasesEachCycle()
    {
        Tween().SetEase(new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f)));
        _host.Step(0.25f);
        Assert.Equal(1.5625f, _value, 4); // 3t² − 2t³ at 0.25, times 10
        // Without this the curve tween would go on writing the same field as the next one.
        _host.Runtime.Tweens.KillAll();
        _value = 0f;
        Tween().SetEase(Ease.InQuad);
        // Half of the cycle under InQuad gives 0.5² × 10 = 2.5.
        _host.RunFrames(2, 0.25f);
        Assert.Equal(2.5f, _value, 4);
    }

    /// <summary>Rotation about z from 0: halfway through, and at the end, in each mode.</summary>
    [Theory]
    [InlineData(RotateMode.Fast, 270f, false, 315f, 270f)]
    [InlineData(RotateMode.FastBeyond360, 270f, false, 135f, 270f)]
    [InlineData(RotateMode.FastBeyond360, 720f, false, 0f, 0f)]
    [InlineData(RotateMode.WorldAxisAdd, 90f, false, 75f, 120f)]
    [InlineData(RotateMode.LocalAxisAdd, 90f, false, 75f, 120f)]
    [InlineData(RotateMode.Fast, 90f, true, 75f, 120f)]
    public void RotationModesTurnTheirWay(RotateMode mode, float z, bool relative, float half, float end)
    {
        var obj = new SceneObject("Turning");
        // Additive and relative turns begin at 30, so that adding 90 (ending at 120) can be told
        // from turning to 90. The others begin at 0: Fast takes the short way to 270, through −45,
        // read as 315, while FastBeyond360 goes the long way through 135. A turn of 720 is at 360
        // halfway, which reads as 0.
        obj.Transform.LocalEulerAngles = mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd || relative ? new Vector3(0, 0, 30) : Vector3.Zero;
        Tweens.Rotate(obj.Transform, new Vector3(0, 0, z), 1f, mode, relative);
        _host.RunFrames(2, 0.25f);
        Assert.Equal(half, obj.Transform.LocalEulerAngles.Z, 2);
        _host.RunFrames(2, 0.25f);
        Assert.Equal(end, obj.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void WorldAndLocalAxisAdditionDifferOnATurnedObject()
    {
        var world = new SceneObject("World");
        var local = new SceneObject("Local");
        // Both objects get the same pitch and then the same 90 about y, so the axis mode is the
        // one thing that differs.
        world.Transform.LocalEulerAngles = local.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        Tweens.Rotate(world.Transform, new Vector3(0, 90, 0), 1f, RotateMode.WorldAxisAdd);
        Tweens.Rotate(local.Transform, new Vector3(0, 90, 0), 1f, RotateMode.LocalAxisAdd);
        _host.RunFrames(4, 0.25f);

        // Forward (z) after a pitch of 90 points down; a further turn about the world up axis keeps it
        // down, a turn about the object's own up axis (now pointing along z) swings it sideways.
        var fw = Vector3.Transform(Vector3.UnitZ, world.Transform.LocalRotation);
        var fl = Vector3.Transform(Vector3.UnitZ, local.Transform.LocalRotation);
        Assert.Equal(-1f, fw.Y, 3);
        Assert.Equal(0f, fl.Y, 3);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(80f, 190f, 350f)]
    [InlineData(0f, 0f, 270f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var angles = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(new Vector3(x, y, z)));
        var back = EulerAngles.ToQuaternion(angles);
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        // Different angles can describe one rotation, so quaternions are compared instead of the
        // angles. A quaternion and its negative also mean the same rotation, hence the absolute
        // value; for unit quaternions a dot product of 1 means they agree.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(q, back)), 4);
    }
}
