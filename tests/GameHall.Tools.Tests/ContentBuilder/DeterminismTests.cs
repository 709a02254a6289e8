/*
 * Builds the same content into two separate temporary folders and requires server and packaged
 * trees to match byte for byte.
 */
using GameHall.Tools.Tests.Support;

namespace GameHall.Tools.Tests.ContentBuilder;

public sealed class DeterminismTests
{
    [Fact]
    public void Building_the_same_source_twice_gives_identical_trees()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        Builder.BuildOk(Repo.Content, a.Sub("server"), a.Sub("packaged"));
        // This build writes one folder deeper, so an output path leaking into a file would show as
        // a difference.
        Builder.BuildOk(Repo.Content, b.Sub("out/server"), b.Sub("out/packaged"));

        var serverA = TreeSnapshot.Read(a.Sub("server"));
        var packagedA = TreeSnapshot.Read(a.Sub("packaged"));

        // Two empty trees would also compare as equal.
        Assert.NotEmpty(serverA);
        Assert.NotEmpty(packagedA);
        Assert.Empty(TreeSnapshot.Differences(serverA, TreeSnapshot.Read(b.Sub("out/server"))));
        Assert.Empty(TreeSnapshot.Differences(packagedA, TreeSnapshot.Read(b.Sub("out/packaged"))));
        Assert.Equal(["packaged", "server"], Directory.EnumerateFileSystemEntries(a.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
