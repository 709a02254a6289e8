/*
 * Moves the cached transform to a target position. PlayForward passes no start position;
 * ResetToBeginning stops the tween before placing the object at the start, in the same space
 * worldSpace selects for the move.
 */
using System.Numerics;
using GameHall.Engine.Tweening;

namespace GameHall.Shell.UI;

/// <summary>Tweens the position, in world space or local to the parent.</summary>
public class TweenPosition : UITweener
{
    public Vector3 from;
    public Vector3 to;
    public bool worldSpace;

    public override void PlayForward() =>
        Run(worldSpace ? Tweens.Move(cachedTransform, to, duration) : Tweens.LocalMove(cachedTransform, to, duration));

    public override void ResetToBeginning()
    {
        Stop();
        if (worldSpace)
        {
            cachedTransform.Position = from;
        }
        else
        {
            cachedTransform.LocalPosition = from;
        }
    }
}
