namespace GameHall.ContentBuilder;

/// <summary>Bad content source: the message names the file and what is wrong with it.</summary>
public sealed class ContentBuildException : Exception
{
    public ContentBuildException(string filePath, string problem, Exception? inner = null)
        : base(filePath + ": " + problem, inner)
    {
        FilePath = filePath;
    }

    public string FilePath { get; }
}
