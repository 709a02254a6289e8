namespace GameHall.Engine.Media;

/// <summary>Where a video player takes its video from.</summary>
public enum VideoSource
{
    /// <summary>The clip in <see cref="VideoPlayer.Clip"/>.</summary>
    VideoClip,

    /// <summary>The file path or http(s)/file address in <see cref="VideoPlayer.Url"/>.</summary>
    Url,
}
