using GameHall.Engine.Scene;
using GameHall.Engine.Tweening;

namespace GameHall.Shell.UI;

/// <summary>
/// Base of the property tweens: the settings every tween shares and the calls the scripts make.
/// <see cref="PlayForward"/> and <see cref="ResetToBeginning"/> belong to the subclasses; here they do nothing.
/// </summary>
public class UITweener : Component
{
    public Tweener? tweener;
    public Transform? mTrans;
    public bool autoPlay;
    public int loops = 1;
    public LoopType loopType = LoopType.Restart;
    public AnimationCurve animationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float duration = 1f;
    public float startDelay;
    public bool ignoreTimeScale = true;
    public Action? onFinished;

    public Transform cachedTransform => mTrans ??= Transform;

    protected override void Start() => StartStep();

    /// <summary>The start step: with <see cref="autoPlay"/>, reset and play.</summary>
    public void StartStep()
    {
        if (autoPlay)
        {
            ResetToBeginning();
            PlayForward();
        }
    }

    public virtual void PlayForward()
    {
    }

    public virtual void ResetToBeginning()
    {
    }

    public void SetOnFinished(Action? action) => onFinished = action;

    public void RemoveOnFinished() => onFinished = null;

    public void Pause() => tweener?.Pause();

    public void Kill() => tweener?.Kill();

    /// <summary>Applies the shared settings to a new tween and keeps it; the callback is the one set now.</summary>
    protected void Run(Tweener tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetEase(animationCurve).SetLoops(loops, loopType).SetUpdate(ignoreTimeScale);
        if (startDelay > 0f)
        {
            tween.SetDelay(startDelay);
        }

        if (onFinished is { } finished)
        {
            tween.OnComplete(finished);
        }

        tweener = tween;
    }

    /// <summary>Stops the running tween without completing it.</summary>
    protected void Stop()
    {
        tweener?.Kill();
    }

    protected override void OnDestroy() => tweener?.Kill();
}
