using GameHall.Engine.Storage;

namespace GameHall.Engine.Media;

/// <summary>A video file packed with the app (a built-in resource) or found on disk.</summary>
public sealed class VideoClip
{
    private VideoClip(string name, string filePath)
    {
        Name = name;
        FilePath = filePath;
    }

    public string Name { get; }

    /// <summary>The full path of the file behind the clip.</summary>
    public string FilePath { get; }

    /// <summary>The built-in clip of that name ("StartVideo" finds BuiltIn/StartVideo.mp4), or null when the app has none.</summary>
    public static VideoClip? FromBuiltIn(string name) =>
        BuiltInResources.Locate(name) is { } path ? new VideoClip(name, Path.GetFullPath(path)) : null;

    public static VideoClip FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), Path.GetFullPath(path));

    public override string ToString() => Name + " (" + FilePath + ")";
}
