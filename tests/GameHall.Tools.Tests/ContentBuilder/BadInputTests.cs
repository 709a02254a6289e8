/*
 * Damages a private copy of the content, runs the builder on it and checks the exit code, the path
 * named in the error and the absence of new output. Cases pairs each case name with the path the
 * error must contain, and Break carries out the damage for that name. The two have to be kept in
 * step: a name without a branch in Break would leave the content intact. Two further tests cover a
 * failing rebuild over a published tree and an incomplete deployment file.
 */
using GameHall.ContentBuilder;
using GameHall.Tools.Tests.Support;

namespace GameHall.Tools.Tests.ContentBuilder;

/// <summary>Bad content is named in the error, fails the build and leaves no output behind.</summary>
public sealed class BadInputTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _source;

    public BadInputTests()
    {
        // Break deletes, moves and overwrites files, so it works on a copy and leaves the
        // repository content alone.
        _source = Repo.CopyContent(_temp.Sub("content"));
    }

    /// <summary>
    /// The second value is the file to be reported, which is not always the one Break touches:
    /// duplicate-module adds other/HallView.lua but expects the existing ui/HallView.lua to be
    /// named.
    /// </summary>
    public static TheoryData<string, string> Cases() => new()
    {
        { "missing-game-loader", "hall/Lua/GameLoader.lua" },
        { "lua-syntax-error", "games/101/Lua/fish/FishView.lua" },
        { "duplicate-module", "hall/Lua/ui/HallView.lua" },
        { "unreadable-png", "hall/Atlas/0_Hall/coin.png" },
        { "not-a-png", "games/101/Atlas/101_Fish/fish_red.png" },
        { "bad-template", "hall/Bundles/UI/HallPanel.prefab" },
        { "unknown-atlas", "games/101/Bundles/UI/FishScene.prefab" },
        { "misnamed-atlas", "games/101/Atlas/Fish" },
        { "bad-game-json", "hall/game.json" },
        { "bar-in-phone-file-name", "games/101/Phone/a|b.bytes" },
    };

    public void Dispose() => _temp.Dispose();

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_input_fails_naming_the_file_and_writes_nothing(string badCase, string namedFile)
    {
        Break(badCase);
        var outDir = _temp.Sub("out/server");

        var outcome = Builder.Build(_source, outDir, _temp.Sub("out/packaged"));

        Assert.Equal(BuilderCommandLine.ExitContentError, outcome.ExitCode);
        Assert.Contains(Path.Combine(_source, namedFile), outcome.Error, StringComparison.Ordinal);
        // Both output folders lie under "out", so one check covers them. The parent may be missing
        // or empty, but may hold nothing.
        Assert.True(!Directory.Exists(_temp.Sub("out")) || !Directory.EnumerateFileSystemEntries(_temp.Sub("out")).Any(), "The failed build left files behind.");
    }

    [Fact]
    public void A_failing_build_leaves_the_published_tree_untouched()
    {
        var outDir = _temp.Sub("server");
        Builder.BuildOk(_source, outDir);
        var before = TreeSnapshot.Read(outDir);

        // A valid change goes in beside the broken file, so a builder that published before
        // checking everything would alter the tree.
        File.AppendAllText(Path.Combine(_source, "hall/Lua/GameLoader.lua"), "-- a real change\n");
        Break("unreadable-png");
        var outcome = Builder.Build(_source, outDir);

        Assert.Equal(BuilderCommandLine.ExitContentError, outcome.ExitCode);
        Assert.Empty(TreeSnapshot.Differences(before, TreeSnapshot.Read(outDir)));
        // Working folders left next to the output would show up in this listing.
        Assert.Equal(["content", "server"], Directory.EnumerateFileSystemEntries(_temp.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_deployment_file_without_a_key_is_refused()
    {
        var deployment = _temp.Sub("deployment.json");
        File.WriteAllText(deployment, "{ \"PlatformName\": \"GHdv\" }");
        using var output = new StringWriter();
        using var error = new StringWriter();

        // Calls the command line directly to pass its own deployment file, and reads the message
        // from the error writer.
        var code = BuilderCommandLine.Run(["build", "--source", _source, "--out", _temp.Sub("out2"), "--deployment", deployment], output, error);

        Assert.Equal(BuilderCommandLine.ExitContentError, code);
        Assert.Contains(deployment, error.ToString(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(_temp.Sub("out2")));
    }

    private void Break(string badCase)
    {
        string P(string relative) => Path.Combine(_source, relative);
        switch (badCase)
        {
            case "lua-syntax-error":
                File.AppendAllText(Path.Combine(_source, "games/101/Lua/fish/FishView.lua"), "\nfunction broken(\n");
                break;
            case "missing-game-loader":
                File.Delete(P("hall/Lua/GameLoader.lua"));
                break;
            // The second file has the same name in another folder. That is enough for a clash
            // because modules are known by file name, not by path.
            case "duplicate-module":
                Directory.CreateDirectory(P("hall/Lua/other"));
                File.WriteAllText(P("hall/Lua/other/HallView.lua"), "return {}\n");
                break;
            case "unreadable-png":
                var png = File.ReadAllBytes(P("hall/Atlas/0_Hall/coin.png"));
                // Forty bytes keep the 8-byte PNG signature and the 25-byte header chunk, then
                // stop 7 bytes into the next chunk. The file still looks like a PNG but cannot be
                // decoded.
                File.WriteAllBytes(P("hall/Atlas/0_Hall/coin.png"), png.AsSpan(0, 40).ToArray());
                break;
            case "not-a-png":
                File.WriteAllText(P("games/101/Atlas/101_Fish/fish_red.png"), "this is text");
                break;
            case "bad-template":
                // The JSON is well formed but the child has no name, so parsing alone does not
                // reject it.
                File.WriteAllText(P("hall/Bundles/UI/HallPanel.prefab"), "{ \"name\": \"HallPanel\", \"children\": [ { \"components\": [] } ] }");
                break;
            case "unknown-atlas":
                File.WriteAllText(P("games/101/Bundles/UI/FishScene.prefab"), "{ \"name\": \"FishScene\", \"components\": [ { \"type\": \"Image\", \"sprite\": { \"atlas\": \"101_Nope\", \"name\": \"x\" } } ] }");
                break;
            case "misnamed-atlas":
                Directory.Move(P("games/101/Atlas/101_Fish"), P("games/101/Atlas/Fish"));
                break;
            case "bad-game-json":
                File.WriteAllText(P("hall/game.json"), "{ \"skin\": \"dev\", \"agentID\": 1 }");
                break;
            // The bar separates the fields of a record in ComparisonInfo.dm, so a file name
            // containing one could not be listed unambiguously.
            case "bar-in-phone-file-name":
                File.WriteAllText(P("games/101/Phone/a|b.bytes"), "x");
                break;
        }
    }
}
