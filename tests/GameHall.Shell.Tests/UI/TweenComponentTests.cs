/*
 * Plays the tween components on a headless host in frames of a quarter second and compares the
 * moved property with hand-computed values. The numbers rest on the components' defaults, a
 * duration of one second and an even pace, so four frames complete one pass and a single frame
 * covers a quarter of the way. Besides the values, the tests pin down when completion callbacks
 * fire and what pausing, killing, looping and delaying do.
 */
using System.Numerics;
using GameHall.Engine.Input;
using GameHall.Engine.Scene;
using GameHall.Engine.Tweening;
using GameHall.Engine.UI;
using GameHall.Shell.UI;

namespace GameHall.Shell.Tests.UI;

public sealed class TweenComponentTests : IDisposable
{
    private readonly WidgetScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Advances n frames of 0.25 s; with the default duration, Quarters(2) is the halfway point.
    /// </summary>
    private void Quarters(int n) => _ui.Host.RunFrames(n, 0.25f);

    [Fact]
    public void TwoBackAndForthLoopsGoThereAndBackThenFinish()
    {
        var obj = new SceneObject("Mover");
        var tween = obj.AddComponent<TweenPosition>();
        tween.to = new Vector3(100, 0, 0);
        // A loop is one leg, not a round trip: two Yoyo loops take four frames out to 100 and four
        // back to 0.
        tween.loops = 2;
        tween.loopType = LoopType.Yoyo;
        var finished = 0;
        tween.onFinished = () => finished++;
        tween.ResetToBeginning();
        tween.PlayForward();

        var xs = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            Quarters(1);
            xs.Add(obj.Transform.LocalPosition.X);
        }

        Assert.Equal([25f, 50f, 75f, 100f, 75f, 50f, 25f, 0f], xs);
        Assert.Equal(1, finished);
        // Another second passes to show that a finished tween does not report its end again.
        Quarters(4);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void SetOnFinishedAfterPlayForwardLeavesTheRunningTweenAlone()
    {
        var obj = new SceneObject("Mover");
        var tween = obj.AddComponent<TweenScale>();
        tween.to = new Vector3(2, 2, 2);
        var calls = new List<string>();
        tween.SetOnFinished(() => calls.Add("first"));
        tween.PlayForward();
        // The running play keeps the callback it started with, so replacing it here has no effect
        // until the next PlayForward.
        tween.SetOnFinished(() => calls.Add("second"));
        // Four frames would complete the pass; the fifth is a margin.
        Quarters(5);
        Assert.Equal(["first"], calls);
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);

        // The callback set now is the one the next play reports to; a removed one reports nothing.
        tween.ResetToBeginning();
        tween.PlayForward();
        Quarters(5);
        Assert.Equal(["first", "second"], calls);
        tween.RemoveOnFinished();
        tween.ResetToBeginning();
        tween.PlayForward();
        Quarters(5);
        Assert.Equal(["first", "second"], calls);
    }

    [Fact]
    public void EachTweenMovesItsPropertyFromFromToTo()
    {
        var obj = WidgetScene.Rect("Panel", _ui.Root, 10, 10);
        var group = obj.AddComponent<CanvasGroup>();
        var alpha = obj.AddComponent<TweenAlpha>();
        alpha.from = 0.2f;
        alpha.to = 0.6f;
        var rotation = obj.AddComponent<TweenRotation>();
        rotation.from = new Vector3(0, 0, 10);
        rotation.to = new Vector3(0, 0, 90);
        var position = obj.AddComponent<TweenPosition>();
        // The tween writes the world position, which is why the checks read Transform.Position and
        // not LocalPosition.
        position.worldSpace = true;
        position.from = new Vector3(5, 5, 0);
        position.to = new Vector3(45, 5, 0);
        UITweener[] tweens = [alpha, rotation, position];
        foreach (var t in tweens)
        {
            // Resetting alone already applies the from values, as the checks before PlayForward
            // show.
            t.ResetToBeginning();
        }

        Assert.Equal(0.2f, group.Alpha, 4);
        Assert.Equal(10f, obj.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(5, 5, 0), obj.Transform.Position);
        foreach (var t in tweens)
        {
            t.PlayForward();
        }

        // Half a second is half the way: alpha 0.2 + 0.4 / 2 = 0.4, angle 10 + 80 / 2 = 50, x 5 +
        // 40 / 2 = 25.
        Quarters(2);
        Assert.Equal(0.4f, group.Alpha, 3);
        Assert.Equal(50f, obj.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(25f, obj.Transform.Position.X, 3);
        rotation.Pause();
        alpha.Kill();
        // The paused rotation and the killed alpha hold their halfway values, while the position
        // tween on the same object runs on to 45.
        Quarters(2);
        Assert.Equal(0.4f, group.Alpha, 3);
        Assert.Equal(50f, obj.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(45f, obj.Transform.Position.X, 3);
    }

    [Fact]
    public void AutoPlayResetsAndPlaysAfterTheDelayOnUnscaledTime()
    {
        // Scaled time stands still from here on, so movement below can come only from unscaled
        // time.
        Time.TimeScale = 0f;
        var obj = new SceneObject("Mover");
        obj.Transform.LocalPosition = new Vector3(9, 9, 9);
        var tween = obj.AddComponent<TweenPosition>();
        tween.autoPlay = true;
        tween.startDelay = 0.5f;
        tween.to = new Vector3(0, 100, 0);
        var finished = false;
        tween.onFinished = () => finished = true;
        // The first frame falls within the delay, yet the object has already left (9, 9, 9) for
        // the default from value of zero.
        Quarters(1);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
        // One second has now passed; less the 0.5 s delay, the tween is halfway to 100.
        Quarters(3);
        Assert.Equal(50f, obj.Transform.LocalPosition.Y, 3);
        Quarters(2);
        Assert.True(finished);
        Assert.Equal(100f, obj.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void TheTestTweenPlaysOnKeyAAndLogsItsEnd()
    {
        var obj = new SceneObject("Test");
        obj.AddComponent<TweenTest>();
        // Lets the component run a frame before the key is tapped.
        _ui.Host.Step();
        _ui.Host.Input.TapKey(KeyCode.A);
        // Forty frames at the default step are about two thirds of a second, enough for this tween
        // to reach 100 and log its end.
        _ui.Host.RunFrames(40);
        Assert.Equal(100f, obj.Transform.LocalPosition.Y, 3);
        Assert.Contains(TweenTest.FinishedLog, _ui.Shell.Lines);
    }
}
