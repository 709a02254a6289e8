/*
 * Checks the stamp computed from a content folder and two published strings, and the saved copy
 * that tells whether a publication is still current. The theory computes a stamp, applies one
 * named change and expects a different stamp. The fact takes a work folder through its states: no
 * stamp, saved, compared with another stamp, and forgotten. Content and work folders are siblings
 * under one temporary root, so saving a stamp does not alter the content being stamped.
 */
using GameHall.App;
using Xunit;

namespace GameHall.EndToEnd.Tests;

/// <summary>The demo rebuilds its content only when a source file or a published value changed.</summary>
public sealed class DemoContentStampTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("gh-stamp-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Writes the same three files whatever the name, so two calls give folders of equal content;
    /// calling it again with one name overwrites the files with the same bytes.
    /// </summary>
    private string Source(string name)
    {
        var source = Path.Combine(_root, name);
        Directory.CreateDirectory(Path.Combine(source, "hall", "Lua"));
        File.WriteAllText(Path.Combine(source, "hall", "game.json"), "{\"skin\": \"dev\"}");
        File.WriteAllText(Path.Combine(source, "hall", "Lua", "GameLoader.lua"), "function Init() end");
        File.WriteAllBytes(Path.Combine(source, "hall", "bg.png"), [1, 2, 3, 4]);
        return source;
    }

    public static TheoryData<string> Changes() =>
    [
        "a byte of a file", "a file renamed", "a file added", "a file removed", "content moved between files", "the server addresses", "the bundle key",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyChangeOfTheSourceOrThePublishedValuesChangesTheStamp(string change)
    {
        var source = Source("content");
        var before = DemoContentStamp.Compute(source, "ports 1", "key 1");
        // An equal copy under another folder name must give the same stamp, so the location of the
        // source cannot count.
        Assert.Equal(before, DemoContentStamp.Compute(Source("copy"), "ports 1", "key 1"));
        var (ports, key) = ("ports 1", "key 1");
        var lua = Path.Combine(source, "hall", "Lua", "GameLoader.lua");
        switch (change)
        {
            case "a byte of a file":
                // The file keeps its length of four bytes and only the last goes from 4 to 5, so
                // comparing sizes would not notice.
                File.WriteAllBytes(Path.Combine(source, "hall", "bg.png"), [1, 2, 3, 5]);
                break;
            case "a file renamed":
                File.Move(lua, Path.Combine(source, "hall", "Lua", "GameLoader2.lua"));
                break;
            case "a file added":
                // The added file is empty, so only its name can change the stamp.
                File.WriteAllText(Path.Combine(source, "hall", "Lua", "Extra.lua"), string.Empty);
                break;
            case "a file removed":
                File.Delete(Path.Combine(source, "hall", "bg.png"));
                break;
            case "content moved between files":
                // The two files joined in this order hold the same 34 characters before and after,
                // but their lengths go from 15 and 19 to 30 and 4. A stamp over the joined text
                // without file boundaries would miss this.
                File.WriteAllText(Path.Combine(source, "hall", "game.json"), "{\"skin\": \"dev\"}function Init()");
                File.WriteAllText(lua, " end");
                break;
            case "the server addresses":
                ports = "ports 2";
                break;
            case "the bundle key":
                key = "key 2";
                break;
        }

        // A name in Changes without a case in the switch changes nothing and therefore fails here.
        Assert.NotEqual(before, DemoContentStamp.Compute(source, ports, key));
    }

    [Fact]
    public void OnlyASavedStampOfAFinishedPublicationMatches()
    {
        var work = Path.Combine(_root, ".demo");
        Directory.CreateDirectory(work);
        var stamp = DemoContentStamp.Compute(Source("content"), "ports", "key");
        Assert.False(DemoContentStamp.Matches(work, stamp), "nothing published yet");
        DemoContentStamp.Save(work, stamp);
        Assert.True(DemoContentStamp.Matches(work, stamp));
        Assert.False(DemoContentStamp.Matches(work, DemoContentStamp.Compute(Source("content"), "other ports", "key")));

        // A publication that starts drops the stamp, so one cut short rebuilds on the next start.
        DemoContentStamp.Forget(work);
        Assert.False(DemoContentStamp.Matches(work, stamp));
    }
}
