/*
 * Checks the rules by which GamePath turns a relative name into a path below a game folder, using
 * a real temporary directory. The constructor makes the game folder inside a fresh root, tests put
 * siblings and links next to it or in it, and Dispose deletes the whole root. Refusal is given
 * only the text, while Resolve and TryResolve also take the folder and must agree with its
 * verdict.
 */
using GameHall.Shell.Common;

namespace GameHall.Shell.Tests.Common;

public sealed class GamePathTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("gh-path-").FullName;

    private string Game => Path.Combine(_root, "game");

    public GamePathTests() => Directory.CreateDirectory(Game);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("ui/a.bundle")]
    [InlineData("Phone_7/video.mp4")]
    [InlineData("a..b/c.txt")]
    [InlineData("...")]
    public void PlainRelativePathsResolveBelowTheFolder(string relative)
    {
        Assert.Null(GamePath.Refusal(relative));
        Assert.Equal(Path.Combine(Game, relative), GamePath.Resolve(Game, relative));
    }

    [Theory]
    [InlineData("../game2/a.txt")]
    [InlineData("ui/../../a.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("ui\\..\\a.txt")]
    [InlineData("C:/a.txt")]
    [InlineData("ui//a.txt")]
    [InlineData("ui/")]
    [InlineData("./a.txt")]
    [InlineData("a\0.txt")]
    [InlineData("")]
    public void PathsThatCouldLeaveTheFolderAreRefused(string relative)
    {
        // The three entry points report one verdict in their own way: a reason, an exception, or
        // false.
        Assert.NotNull(GamePath.Refusal(relative));
        Assert.Throws<InvalidDataException>(() => GamePath.Resolve(Game, relative));
        Assert.False(GamePath.TryResolve(Game, relative, out _));
    }

    [Fact]
    public void TheCheckIsAgainstTheFolderWithItsSeparatorNotItsNamePrefix()
    {
        Directory.CreateDirectory(Game + "2");
        // "game2/a.txt" starts with the text of "game", so comparing without a separator would
        // accept this sibling.
        Assert.False(GamePath.IsInside(Game, Game + "2/a.txt"));
        Assert.False(GamePath.IsInside(Game, Game));
        Assert.True(GamePath.IsInside(Game + "/", Game + "/a.txt"));
    }

    [Fact]
    public void ALinkBelowTheFolderIsRefusedWhereverItPoints()
    {
        var outside = Directory.CreateDirectory(Path.Combine(_root, "outside")).FullName;
        Directory.CreateSymbolicLink(Path.Combine(Game, "ui"), outside);
        File.CreateSymbolicLink(Path.Combine(Game, "file.txt"), Path.Combine(outside, "target.txt"));

        // Here the link is a parent of the path; file.txt below is itself a link, and its target
        // is never created.
        Assert.False(GamePath.TryResolve(Game, "ui/a.txt", out _));
        Assert.False(GamePath.TryResolve(Game, "file.txt", out _));
        // Neither "other" nor the file in it exists, so a path need not exist to be accepted.
        Assert.True(GamePath.TryResolve(Game, "other/a.txt", out _));
    }
}
