/*
 * Checks on Unix that OwnerOnly narrows access to folders and files, by setting modes on real
 * entries in a temporary directory and reading them back. The folder test covers missing, open,
 * already narrow and sticky folders; the file test covers the name pattern.
 */
using GameHall.Engine.Storage;
using Xunit;

namespace GameHall.Engine.Tests.Storage;

public sealed class OwnerOnlyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gh-owner-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Octal modes before (-1: missing) and after SecureFolder.
    [Theory]
    [InlineData(-1, 0b111_000_000)]
    [InlineData(0b111_101_101, 0b111_000_000)]
    [InlineData(0b111_111_111, 0b111_000_000)]
    [InlineData(0b111_000_000, 0b111_000_000)]
    [InlineData(0b1_111_111_111, 0b1_111_111_111)]
    public void AFolderBecomesOwnerOnlyUnlessItIsASharedStickyOne(int before, int after)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var folder = Path.Combine(_dir, "data", "inner");
        // In the missing case "data" does not exist either, so SecureFolder has to create the
        // parent as well.
        if (before >= 0)
        {
            Directory.CreateDirectory(folder);
            // Set explicitly because the mode of a newly created folder is narrowed by the process
            // umask.
            File.SetUnixFileMode(folder, (UnixFileMode)before);
        }

        OwnerOnly.SecureFolder(folder);

        Assert.Equal((UnixFileMode)after, File.GetUnixFileMode(folder));
        File.SetUnixFileMode(folder, OwnerOnly.FolderMode);
    }

    [Fact]
    public void OldFilesOfAFolderAreTightenedByPattern()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var log = Path.Combine(_dir, "gamehall-20200101.log");
        var other = Path.Combine(_dir, "notes.txt");
        var readable = OwnerOnly.FileMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        foreach (var file in new[] { log, other })
        {
            File.WriteAllText(file, "x");
            File.SetUnixFileMode(file, readable);
        }

        OwnerOnly.SecureFiles(_dir, "*.log");

        Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(log));
        // A file the pattern does not match keeps its group and other read bits.
        Assert.Equal(readable, File.GetUnixFileMode(other));
    }
}
