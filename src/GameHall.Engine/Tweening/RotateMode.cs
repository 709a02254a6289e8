namespace GameHall.Engine.Tweening;

/// <summary>How a rotation tween reaches its Euler angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation.</summary>
    Fast = 0,

    /// <summary>The Euler angles themselves are interpolated, so turns beyond 360 degrees happen.</summary>
    FastBeyond360 = 1,

    /// <summary>The angles are added to the start rotation around the world axes.</summary>
    WorldAxisAdd = 2,

    /// <summary>The angles are added to the start rotation around the object's own axes.</summary>
    LocalAxisAdd = 3,
}
