/*
 * Names the easing that a Tweener passes to Easing.Evaluate for each cycle while no AnimationCurve
 * is set; Linear is the zero default.
 */
namespace GameHall.Engine.Tweening;

/// <summary>Named easing functions; see <see cref="Easing.Evaluate"/>.</summary>
public enum Ease
{
    Linear = 0,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InExpo,
    OutExpo,
    InOutExpo,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}
