/*
 * Turns a transform's local rotation, with timing, easing and loops left to Tweener. Begin runs
 * once, after the delay or on early completion, and captures the start. Apply computes each pose
 * from that start, not from the previous frame, so rounding errors do not build up.
 */
using System.Numerics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Tweening;

/// <summary>A tween of a transform's local rotation towards Euler angles (degrees) in one of the <see cref="RotateMode"/>s.</summary>
public sealed class RotationTweener : Tweener
{
    private readonly Transform _transform;
    private Quaternion _start;
    private Vector3 _startEuler;
    private Quaternion _end;

    public RotationTweener(Transform transform, Vector3 eulerAngles, float duration, RotateMode mode, bool relative)
        : base(duration)
    {
        _transform = transform ?? throw new ArgumentNullException(nameof(transform));
        Angles = eulerAngles;
        Mode = mode;
        IsRelative = relative;
        SetTarget(transform.SceneObject);
    }

    public Vector3 Angles { get; }

    public RotateMode Mode { get; }

    public bool IsRelative { get; }

    protected override void Begin()
    {
        _start = _transform.LocalRotation;
        // Angles come back within 0 to 360, so a start of -10 reads as 350 and FastBeyond360
        // towards 10 turns backwards through 340 degrees.
        _startEuler = EulerAngles.FromQuaternion(_start);
        _end = EulerAngles.ToQuaternion(IsRelative ? _startEuler + Angles : Angles);
    }

    protected override void Apply(float k)
    {
        // Concatenate applies its first argument first, which decides the axes. Past k = 1 the
        // default case extrapolates Euler angles: yaw 0 to 90 at 1.5 gives 135.
        _transform.LocalRotation = Mode switch
        {
            RotateMode.FastBeyond360 => EulerAngles.ToQuaternion(Vector3.Lerp(_startEuler, IsRelative ? _startEuler + Angles : Angles, k)),
            RotateMode.WorldAxisAdd => Quaternion.Normalize(Quaternion.Concatenate(_start, EulerAngles.ToQuaternion(Angles * k))),
            RotateMode.LocalAxisAdd => Quaternion.Normalize(Quaternion.Concatenate(EulerAngles.ToQuaternion(Angles * k), _start)),
            _ => k <= 1f ? Quaternion.Slerp(_start, _end, k) : EulerAngles.ToQuaternion(Vector3.Lerp(_startEuler, EulerAngles.FromQuaternion(_end), k)),
        };
    }
}
