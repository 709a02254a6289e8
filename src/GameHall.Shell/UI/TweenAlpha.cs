/*
 * Fades a canvas group to a target alpha. PlayForward hands over only the target, so the start
 * value takes effect only through ResetToBeginning, called first.
 */
using GameHall.Engine.Tweening;
using GameHall.Engine.UI;

namespace GameHall.Shell.UI;

/// <summary>Tweens the group transparency of the object's canvas group.</summary>
public sealed class TweenAlpha : UITweener
{
    public CanvasGroup? m_CG;
    public float from;
    public float to = 1f;

    protected override void Awake() => m_CG = SceneObject.GetComponent<CanvasGroup>();

    /// <summary>
    /// Looks the group up again when the cached one is missing or destroyed.
    /// </summary>
    private CanvasGroup? Group => m_CG is { IsDestroyed: false } g ? g : m_CG = SceneObject.GetComponent<CanvasGroup>();

    public override void PlayForward()
    {
        if (Group is { } group)
        {
            Run(Tweens.Fade(group, to, duration));
        }
    }

    public override void ResetToBeginning()
    {
        Stop();
        if (Group is { } group)
        {
            group.Alpha = from;
        }
    }
}
