/*
 * Checks how a curve of keyframes turns a time into a value. The tests build a curve from keys
 * given in code, evaluate it at chosen times and compare to five decimals. Flat, matching and
 * infinite tangents are covered, along with times outside the keys.
 */
using GameHall.Engine;
using GameHall.Engine.Tweening;

namespace GameHall.Engine.Tests.Tweening;

public sealed class AnimationCurveTests
{
    // Each test runs on an engine context of its own, so the collections can run in parallel.
    private readonly EngineContext _context = EngineContext.BeginNew();

    /// <summary>Two flat keys (0, 1) and (1, 0.5): 1 − 0.5 (3t² − 2t³) inside, held outside.</summary>
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 0.921875f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(0.75f, 0.578125f)]
    [InlineData(1f, 0.5f)]
    [InlineData(3f, 0.5f)]
    public void FlatKeysGiveTheSmoothStep(float t, float expected)
    {
        // The later key comes first here, so the curve has to order its keys by time for these
        // values to hold.
        var curve = new AnimationCurve(new Keyframe(1f, 0.5f), new Keyframe(0f, 1f));
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0.9f, 0.9f)]
    [InlineData(1f, 1f)]
    public void LinearKeysGiveAStraightLine(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 1f, 1f).Evaluate(t), 5);

    [Fact]
    public void SegmentsUseTheirOwnKeysAndInfiniteTangentsMakeSteps()
    {
        // The last two arguments are the tangents into and out of a key. From 0 to 1 both are 1, a
        // straight line; from 1 to 2 both are flat between equal values; the infinite one into
        // time 3 holds 1 until that key is reached.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 0f), new Keyframe(2f, 1f), new Keyframe(3f, 5f, float.PositiveInfinity, 0f));
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5);
        Assert.Equal(1f, curve.Evaluate(1.5f), 5);
        Assert.Equal(1f, curve.Evaluate(2.9f), 5);
        Assert.Equal(5f, curve.Evaluate(3f), 5);
        // A curve without keys gives 0 and does not throw.
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
    }
}
