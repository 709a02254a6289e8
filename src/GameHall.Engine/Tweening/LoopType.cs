namespace GameHall.Engine.Tweening;

/// <summary>How a tween repeats: from the start again, back and forth, or onwards from where the last cycle ended.</summary>
public enum LoopType
{
    Restart = 0,
    Yoyo = 1,
    Incremental = 2,
}
