/*
 * Animates one value: Begin reads the start through the getter, and each Apply writes a blend of
 * that start and the fixed end through the setter. Begin must run before Apply, because until then
 * Start holds only the default of T.
 */
namespace GameHall.Engine.Tweening;

/// <summary>A tween of any value through a getter, a setter and an unclamped interpolation.</summary>
public sealed class Tweener<T> : Tweener
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;

    public Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerpUnclamped)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerpUnclamped ?? throw new ArgumentNullException(nameof(lerpUnclamped));
        End = end;
    }

    public T? Start { get; private set; }

    public T End { get; }

    protected override void Begin() => Start = _getter();

    /// <summary>
    /// The factor is passed on unclamped, so with a linear lerp from 0 to 10 a k of 1.1 writes 11.
    /// </summary>
    protected override void Apply(float k) => _setter(_lerp(Start!, End, k));
}
