/*
 * Scales the cached transform to a target size; the start size applies only on ResetToBeginning,
 * which stops the running tween first.
 */
using System.Numerics;
using GameHall.Engine.Tweening;

namespace GameHall.Shell.UI;

/// <summary>Tweens the local scale.</summary>
public sealed class TweenScale : UITweener
{
    public Vector3 from = Vector3.One;
    public Vector3 to = Vector3.One;

    public override void PlayForward() => Run(Tweens.Scale(cachedTransform, to, duration));

    public override void ResetToBeginning()
    {
        Stop();
        cachedTransform.LocalScale = from;
    }
}
