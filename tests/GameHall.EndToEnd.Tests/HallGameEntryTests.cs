/*
 * Starts the headless app on demo content holding a small scripted game, lets autoplay enter and
 * leave it, and judges the run by its log. The tests build a script by replacing text in
 * TestGameContent.PlainGame, pass it to RunAsync, and walk the returned lines with LineAt, handing
 * on the index found so that order is checked as well as presence. They cover a first download,
 * repeated rounds, Escape, failing entries and an update between two runs. Runs within one test
 * share a data folder, which the update test depends on.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace GameHall.EndToEnd.Tests;

/// <summary>
/// The hall opens a game and takes the player back, in the real app with a tiny test game as game
/// 101: autoplay enters it (downloading it first), the beats and Escape reach it, leaving unloads
/// it and shows the lobby with the balance it reported; a failing entry is logged and boxed.
/// </summary>
public sealed partial class HallGameEntryTests : IDisposable
{
    /// <summary>
    /// Longer than the 150 seconds given to the app as its own timeout, so the app can end itself
    /// first and its output is still collected.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);
    private readonly string _folder = Directory.CreateTempSubdirectory("gh-e2e-entry-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The same folder for all runs of one test, so a second run finds what the first one
    /// downloaded.
    /// </summary>
    private string AppData => Path.Combine(_folder, "app");

    private async Task<List<string>> RunAsync(TestGameContent content, params string[] args)
    {
        // The caller's arguments follow the common ones, and the full output becomes the failure
        // message when the exit code is not 0.
        var (code, output, _) = await AppProcess.RunAsync(Limit, ["--headless", "--fast", "--timeout", "150", "--data-dir", AppData, "--demo-content", content.Root, .. args]);
        Assert.True(code == 0, output);
        return HallLobbyTests.LinesOf(output);
    }

    [Fact]
    public async Task AutoplayOnAFreshDataFolderDownloadsEntersAndComesBackWithTheGamesBalance()
    {
        var content = new TestGameContent(_folder, TestGameContent.PlainGame.Replace("VERSION", "v1", StringComparison.Ordinal));

        var lines = await RunAsync(content, "--autoplay", "--exit-on", "GAME_EXITED");

        var i = HallLobbyTests.LineAt(lines, "--- 游戏卡片状态: 101 download");
        i = HallLobbyTests.LineAt(lines, "--- 游戏卡片状态: 101 downloading", i);
        // The card's line under the ring: files and size done.
        i = HallLobbyTests.LineAt(lines, "--- 游戏下载进度: 101 100% 1/1 · ", i);
        i = HallLobbyTests.LineAt(lines, "--- 游戏卡片状态: 101 ready", i);
        i = HallLobbyTests.LineAt(lines, "--- test game entered: v1, autoplay 30", i);
        i = HallLobbyTests.LineAt(lines, "--- 游戏已进入: 101", i);
        var left = HallLobbyTests.LineAt(lines, "--- test game left: frames ", i);
        // 30 s of game time in 1/60 s frames, every beat forwarded.
        var beats = BeatsLine().Match(lines[left]);
        // 30 seconds at 60 frames are 1800 frames, so 1700 leaves room for 100 missing ones. The
        // late count must equal the frame count: a single frame without its late beat fails here.
        Assert.True(beats.Success && int.Parse(beats.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 1700 && beats.Groups[2].Value == beats.Groups[1].Value, lines[left]);
        i = HallLobbyTests.LineAt(lines, "0 assetbundle(s) in memory after unloading GameID 101", left);
        i = HallLobbyTests.LineAt(lines, "--- 离开游戏: 101  卸载脚本模块 1 个", i);
        i = HallLobbyTests.LineAt(lines, "--- 大厅重新显示, 金币 4242", i);
        i = HallLobbyTests.LineAt(lines, "--- autoplay round 1/1 done: lua ", i);
        Assert.Matches(RoundLine(), lines[i]);
        HallLobbyTests.LineAt(lines, "Event \"GAME_EXITED\" raised; stopping.", i);
        Assert.DoesNotContain(lines, l => l.Contains("[ERR]", StringComparison.Ordinal));
        // Double Exit counts once; the game was entered once.
        Assert.Single(lines, l => l.Contains("--- 离开游戏: 101", StringComparison.Ordinal));
        // The lobby's template line the window tests wait on is still there.
        Assert.Contains(lines, l => l.EndsWith("--- 大厅界面已显示", StringComparison.Ordinal));
    }

    [Fact]
    public async Task EveryRoundLoadsTheGamesModulesAfresh()
    {
        var content = new TestGameContent(_folder, TestGameContent.PlainGame.Replace("VERSION", "v1", StringComparison.Ordinal));

        // Waits for the end of both rounds; GAME_EXITED would stop the app when the first round's
        // game is left.
        var lines = await RunAsync(content, "--autoplay-rounds", "2", "--exit-on", "AUTOPLAY_FINISHED");

        var i = HallLobbyTests.LineAt(lines, "--- test game module loaded: v1");
        i = HallLobbyTests.LineAt(lines, "--- autoplay round 1/2 done", i);
        // The script logs this line while its module loads, so finding it again after round 1
        // shows that the module was run anew and not taken from memory.
        i = HallLobbyTests.LineAt(lines, "--- test game module loaded: v1", i);
        i = HallLobbyTests.LineAt(lines, "--- test game entered: v1", i);
        HallLobbyTests.LineAt(lines, "--- autoplay round 2/2 done", i);
        Assert.Equal(2, lines.Count(l => l.Contains("--- 游戏已进入: 101", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.Contains("[ERR]", StringComparison.Ordinal));
    }

    /// <summary>
    /// With a handler, the script logs and calls host.Exit itself. Without one, the script has
    /// nothing that reacts to Escape, so the expected line is the hall's own message about leaving
    /// game 101.
    /// </summary>
    [Theory]
    [InlineData("with OnEscape", "function Main.OnEscape() CS.Debuger.Log('--- test game OnEscape'); host.Exit() end", "--- test game OnEscape")]
    [InlineData("without OnEscape", "", "--- 离开游戏: 101")]
    public async Task EscapeGoesToTheGameAndLeavesIt(string name, string onEscape, string expected)
    {
        Assert.NotNull(name);
        // The game presses Escape itself on its fifth frame, long before its autoplay time ends.
        var game = TestGameContent.PlainGame.Replace("VERSION", "v1", StringComparison.Ordinal)
            .Replace("if frames == 1 then host.Ready() end", "if frames == 1 then host.Ready() end\n  if frames == 5 then CS.GlobalDispatcher.GetInstance():DispatchEvent('KEYCODE_ESCAPE') end", StringComparison.Ordinal)
            .Replace("return Main", onEscape + "\nreturn Main", StringComparison.Ordinal);
        // Both edits look for exact text in PlainGame, and Replace returns its input unchanged
        // when nothing matches; rewording that script would silently drop the Escape press or the
        // handler. The handler goes in front of "return Main" so that it is set before the module
        // hands out its table.
        var content = new TestGameContent(_folder, game);

        var lines = await RunAsync(content, "--autoplay", "--exit-on", "GAME_EXITED");

        var entered = HallLobbyTests.LineAt(lines, "--- 游戏已进入: 101");
        HallLobbyTests.LineAt(lines, expected, entered);
        var left = HallLobbyTests.LineAt(lines, "--- test game left: frames ", entered);
        // Escape is sent on frame 5, so the game may be left in that frame or after one more. A
        // count near 1800 would mean that autoplay's time had run out instead.
        Assert.Matches(@"frames [5-6],", lines[left]);
        HallLobbyTests.LineAt(lines, "Event \"GAME_EXITED\" raised; stopping.", left);
        Assert.DoesNotContain(lines, l => l.Contains("[ERR]", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three ways to fail: a runtime error inside Enter (indexing nil), a refusal the game reports
    /// through host.Failed, and a module that breaks while loading. The refusal is no script error,
    /// so it has no trace to look for. The broken module is two lines long and fails on its second,
    /// hence "G/101/Main:2:".
    /// </summary>
    [Theory]
    [InlineData("Enter throws", "function Main.Enter(h) host = h; local t = nil; return t.field end", "Enter: ", "G/101/Main:")]
    [InlineData("host.Failed", "function Main.Enter(h) host = h; h.Failed('room refused') end", "host.Failed: room refused", null)]
    [InlineData("module fails", "local broken = nil\nreturn broken.Main", "require G/101/Main", "G/101/Main:2:")]
    public async Task AFailingEntryIsLoggedLeftAndOffersRetryOrTheLobby(string name, string enter, string error, string? trace)
    {
        Assert.NotNull(name);
        // The broken module stands as the whole script. The other two cases add a second
        // Main.Enter just before "return Main", which replaces the one defined earlier in
        // PlainGame.
        var game = enter.StartsWith("local broken", StringComparison.Ordinal)
            ? enter
            : TestGameContent.PlainGame.Replace("VERSION", "v1", StringComparison.Ordinal).Replace("return Main", enter + "\nreturn Main", StringComparison.Ordinal);
        var content = new TestGameContent(_folder, game);

        var lines = await RunAsync(content, "--autoplay", "--exit-on", "GAME_EXITED");

        var i = HallLobbyTests.LineAt(lines, "--- 进入游戏: 101");
        var logged = HallLobbyTests.LineAt(lines, "[ERR] --- 游戏脚本出错 101: " + error, i);
        if (trace is not null)
        {
            // The error's text runs over several lines, so the script position is looked for in
            // the logged line and the seven after it.
            Assert.Contains(trace, string.Join('\n', lines.Skip(logged).Take(8)), StringComparison.Ordinal);
        }

        i = HallLobbyTests.LineAt(lines, "--- 离开游戏: 101", logged);
        i = HallLobbyTests.LineAt(lines, "--- 大厅重新显示", i);
        // Searches from one line before the lobby's line, which loosens the order between the two
        // messages.
        i = HallLobbyTests.LineAt(lines, "--- 游戏启动失败提示: gameID == 101", i - 1);
        // A failed entry must not be reported as entered, yet its bundles must still be unloaded,
        // as the next check shows.
        Assert.DoesNotContain(lines, l => l.Contains("--- 游戏已进入: 101", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("0 assetbundle(s) in memory after unloading GameID 101", StringComparison.Ordinal));
    }

    [Fact]
    public async Task APublishedChangeShowsUpdateAvailableAndTheNewVersionIsWhatRuns()
    {
        var content = new TestGameContent(_folder, TestGameContent.PlainGame.Replace("VERSION", "v1", StringComparison.Ordinal));
        // Leaves version 1 installed in the data folder, so the second run starts from an outdated
        // game and not from an empty folder.
        var first = await RunAsync(content, "--autoplay", "--exit-on", "GAME_EXITED");
        HallLobbyTests.LineAt(first, "--- test game entered: v1");

        // A changed game: the demo's start publishes it into the served tree with the content builder.
        content.SetMain(TestGameContent.PlainGame.Replace("VERSION", "v2", StringComparison.Ordinal));
        var second = await RunAsync(content, "--autoplay", "--exit-on", "GAME_EXITED");

        Assert.Contains(second, l => PublishedAgain().IsMatch(l));
        var i = HallLobbyTests.LineAt(second, "--- 游戏卡片状态: 101 update");
        i = HallLobbyTests.LineAt(second, "--- 游戏卡片状态: 101 downloading", i);
        i = HallLobbyTests.LineAt(second, "--- 游戏卡片状态: 101 ready", i);
        i = HallLobbyTests.LineAt(second, "--- test game module loaded: v2", i);
        HallLobbyTests.LineAt(second, "--- test game entered: v2", i);
        // The old module must not run even briefly before the update is in place.
        Assert.DoesNotContain(second, l => l.Contains("test game module loaded: v1", StringComparison.Ordinal));
        // "download" is also the beginning of "downloading", which is expected here; the test on
        // the line's end singles out the plain "download" state of a game that is not installed.
        Assert.DoesNotContain(second, l => l.Contains("--- 游戏卡片状态: 101 download", StringComparison.Ordinal) && l.EndsWith("download", StringComparison.Ordinal));
        Assert.DoesNotContain(second, l => l.Contains("[ERR]", StringComparison.Ordinal));
    }

    /// <summary>
    /// The version number may be anything, but ResVersion must be 2, the second publication of game
    /// 101.
    /// </summary>
    [GeneratedRegex(@"Demo content: English/Phone/AssetBundle/Android/101: new version_\d+ \(ResVersion 2,")]
    private static partial Regex PublishedAgain();

    /// <summary>
    /// Group 1 is the number of frames and group 2 the number of late beats, as in "frames 1800,
    /// late 1800, fixed some".
    /// </summary>
    [GeneratedRegex(@"frames (\d+), late (\d+), fixed some")]
    private static partial Regex BeatsLine();

    /// <summary>
    /// Anchored at the end, so nothing may follow the memory figure.
    /// </summary>
    [GeneratedRegex(@"--- autoplay round 1/1 done: lua \d+ KB$")]
    private static partial Regex RoundLine();
}
