using GameHall.Engine.Content;

namespace GameHall.ContentBuilder.Build;

/// <summary>A bundle to write: its name, its path, the source file it came from and its direct dependencies.</summary>
internal sealed class PlannedBundle
{
    public PlannedBundle(string abName, string bundlePath, string sourceFile, BundleWriter writer)
    {
        AbName = abName;
        BundlePath = bundlePath;
        SourceFile = sourceFile;
        Writer = writer;
    }

    public string AbName { get; }

    public string BundlePath { get; }

    public string SourceFile { get; }

    public BundleWriter Writer { get; }

    public HashSet<string> Dependencies { get; } = new(StringComparer.Ordinal);
}
