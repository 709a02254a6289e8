using System.Numerics;
using GameHall.Engine.Tweening;

namespace GameHall.Shell.UI;

/// <summary>Tweens the local rotation to Euler angles (degrees) in one of the four rotation modes.</summary>
public sealed class TweenRotation : UITweener
{
    public Vector3 from;
    public Vector3 to;
    public RotateMode rotateMode = RotateMode.Fast;
    public bool isRelative;

    public override void PlayForward() => Run(Tweens.Rotate(cachedTransform, to, duration, rotateMode, isRelative));

    public override void ResetToBeginning()
    {
        Stop();
        cachedTransform.LocalEulerAngles = from;
    }
}
