using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Engine.Tweening;

/// <summary>
/// Starts tweens on the current runtime: plain values through a getter and a setter, and the usual
/// properties of transforms and groups (which die with their object). Every tween plays at once.
/// </summary>
public static class Tweens
{
    private static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + ((b - a) * t);
    private static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = static (a, b, t) => a + ((b - a) * t);
    private static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = static (a, b, t) => a + ((b - a) * t);
    private static readonly Func<Rgba, Rgba, float, Rgba> LerpColor = Rgba.Lerp;

    private static TweenRunner Runner => Runtime.Current.Tweens;

    public static Tweener<float> Value(Func<float> getter, Action<float> setter, float end, float duration) =>
        Runner.Add(new Tweener<float>(getter, setter, end, duration, LerpFloat));

    public static Tweener<Vector2> Vector2(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Runner.Add(new Tweener<Vector2>(getter, setter, end, duration, LerpVector2));

    public static Tweener<Vector3> Vector3(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Runner.Add(new Tweener<Vector3>(getter, setter, end, duration, LerpVector3));

    /// <summary>A colour tween; the channels stay within 0 to 255, so incremental loops stop at the end colour.</summary>
    public static Tweener<Rgba> Color(Func<Rgba> getter, Action<Rgba> setter, Rgba end, float duration) =>
        Runner.Add(new Tweener<Rgba>(getter, setter, end, duration, LerpColor));

    /// <summary>The group transparency of a canvas group.</summary>
    public static Tweener<float> Fade(CanvasGroup group, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        var t = Value(() => group.Alpha, v => group.Alpha = v, end, duration);
        t.SetTarget(group);
        return t;
    }

    /// <summary>The world position of a transform.</summary>
    public static Tweener<Vector3> Move(Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = Vector3(() => transform.Position, v => transform.Position = v, end, duration);
        t.SetTarget(transform.SceneObject);
        return t;
    }

    public static Tweener<Vector3> LocalMove(Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = Vector3(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration);
        t.SetTarget(transform.SceneObject);
        return t;
    }

    public static Tweener<Vector3> Scale(Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = Vector3(() => transform.LocalScale, v => transform.LocalScale = v, end, duration);
        t.SetTarget(transform.SceneObject);
        return t;
    }

    /// <summary>The local rotation towards Euler angles in degrees; relative adds them to the start angles.</summary>
    public static RotationTweener Rotate(Transform transform, Vector3 eulerAngles, float duration, RotateMode mode = RotateMode.Fast, bool relative = false) =>
        Runner.Add(new RotationTweener(transform, eulerAngles, duration, mode, relative));

    /// <summary>Kills every tween of an object (or component); with <paramref name="complete"/> they complete first.</summary>
    public static int Kill(object target, bool complete = false) => Runner.KillTarget(target, complete);
}
