/*
 * Drives the demo's fish game through the real app and judges it by the lines it prints. The first
 * two tests let autoplay run until GAME_EXITED and then search the output step by step, handing
 * the index of each found line to the next search so that the order of events is checked too. The
 * update test starts the app twice on one data folder and edits a private copy of the content in
 * between. The last test gives the app a fish room without kinds and expects it to stop with an
 * error.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace GameHall.EndToEnd.Tests;

/// <summary>
/// The demo's own fish game, headless: from a fresh data folder autoplay downloads it from the
/// lobby, plays it against the demo's fish room until a catch, and comes back to a lobby that shows
/// the room's balance.
/// </summary>
public sealed partial class DemoFishGameTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("gh-e2e-fish-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task AutoplayDownloadsPlaysCatchesAndReturnsWithTheRoomsBalance()
    {
        var (code, output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(180), "--headless", "--fast", "--autoplay", "--exit-on", "GAME_EXITED", "--timeout", "150", "--data-dir", _data);

        Assert.True(code == 0, output);
        var lines = HallLobbyTests.LinesOf(output);
        var i = HallLobbyTests.LineAt(lines, "--- 游戏卡片状态: 101 download");
        i = HallLobbyTests.LineAt(lines, "--- 游戏卡片状态: 101 ready", i);
        // The index is assigned inside the indexer, so i and the matched line stay together and
        // the assertion below can show the line that did not fit the pattern.
        var seated = Seated().Match(lines[i = HallLobbyTests.LineAt(lines, "--- 捕鱼: 入座 ", i)]);
        Assert.True(seated.Success, lines[i]);
        i = HallLobbyTests.LineAt(lines, "--- 游戏已进入: 101", i);
        i = HallLobbyTests.LineAt(lines, "--- 捕鱼: 捕获 鱼 ", i);
        var left = Left().Match(lines[i = HallLobbyTests.LineAt(lines, "--- 捕鱼: 离开: ", i)]);
        Assert.True(left.Success, lines[i]);
        var shown = Shown().Match(lines[i = HallLobbyTests.LineAt(lines, "--- 大厅重新显示, 金币 ", i)]);
        Assert.True(shown.Success, lines[i]);

        // Every coin the lobby shows came through the room: the seat's balance, less the accepted bets, plus the wins.
        long Number(Match m, string group) => long.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
        Assert.True(Number(left, "catches") >= 1, lines[i]);
        // For example, a seat balance of 1000 with 50 bet and 80 won must appear in the lobby as
        // 1030.
        Assert.Equal(Number(seated, "balance") - Number(left, "bet") + Number(left, "won"), Number(shown, "balance"));
        HallLobbyTests.LineAt(lines, "Event \"GAME_EXITED\" raised; stopping.", i);
        Assert.DoesNotContain(lines, l => l.Contains("[ERR]", StringComparison.Ordinal));
    }

    [Fact]
    public async Task APublishedNewFishKindShowsUpdateAvailableAndSwimsAfterTheUpdate()
    {
        // The demo's content as an operator holds it; the first start installs and plays the fish game.
        var content = Path.Combine(_data, "content");
        // The test edits and adds content files, so it works on a copy and leaves the repository's
        // own content unchanged.
        var repository = TestGameContent.RepositoryContent();
        foreach (var file in Directory.EnumerateFiles(repository, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(repository, file);
            // The path is relative and the separator is part of the prefix, so only the top-level
            // tools folder is skipped; a folder named toolset, or a tools folder deeper down,
            // would still be copied.
            if (!relative.StartsWith("tools" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, relative))!);
                File.Copy(file, Path.Combine(content, relative));
            }
        }

        // Both starts share this data folder. The second must find the game installed by the
        // first, or the card would offer a download instead of an update.
        var app = Path.Combine(_data, "app");
        var first = await RunAsync(app, content);
        HallLobbyTests.LineAt(first, "--- 游戏已进入: 101");
        // Shows that kind 10 is absent before the change, so its appearance in the second run
        // comes from the edit.
        Assert.DoesNotContain(first, l => l.Contains(" 种类 10 ", StringComparison.Ordinal));

        // A new kind: its swim frames, its entry in the game's kinds, and the room that deals it.
        var game = Path.Combine(content, "games", "101");
        // Copies fish3_00 to fish3_03 as fish10_00 to fish10_03, giving the new kind existing
        // pictures under its own frame names.
        for (var frame = 0; frame < 4; frame++)
        {
            File.Copy(Path.Combine(game, "Atlas", "101_Fish", "fish3_0" + frame + ".png"), Path.Combine(game, "Atlas", "101_Fish", "fish10_0" + frame + ".png"));
        }

        var kinds = Path.Combine(game, "Lua", "fish", "FishKinds.lua");
        var kindsText = File.ReadAllText(kinds);
        // The new entry goes directly before the line of kind 9. IndexOf gives -1 when that text
        // is missing, and the assertion then stops the test before Insert can throw a less helpful
        // error.
        var boss = kindsText.IndexOf("    [9] = ", StringComparison.Ordinal);
        Assert.True(boss > 0, "the kinds table changed shape");
        File.WriteAllText(kinds, kindsText.Insert(boss, "    [10] = { name = \"lobster\", payout = 12, w = 70, h = 56 },\n"));
        // The room file is replaced, not extended: kind 10 is the only one left, which is why the
        // start line below must end in "(1 kinds)" and why the new fish does not depend on a
        // random choice among kinds.
        File.WriteAllText(Path.Combine(game, "Server", "fish-room.json"), """
            { "gameId": 101, "kinds": [ { "kind": 10, "name": "lobster", "payout": 12, "weight": 1, "lifetimeSeconds": 20 } ] }
            """);

        var second = await RunAsync(app, content);
        Assert.Contains(second, l => l.Contains("Demo: fish room of game 101 from ", StringComparison.Ordinal) && l.EndsWith("(1 kinds)", StringComparison.Ordinal));
        var i = HallLobbyTests.LineAt(second, "--- 游戏卡片状态: 101 update");
        i = HallLobbyTests.LineAt(second, "--- 游戏卡片状态: 101 downloading", i);
        i = HallLobbyTests.LineAt(second, "--- 游戏卡片状态: 101 ready", i);
        // This search and the next both start from the ready line, so each must come after the
        // update but their order between themselves is left open.
        HallLobbyTests.LineAt(second, " 种类 10 lobster 鱼线 ", i);
        HallLobbyTests.LineAt(second, "--- 游戏已进入: 101", i);
        Assert.DoesNotContain(second, l => l.Contains("(unknown)", StringComparison.Ordinal));
        Assert.DoesNotContain(second, l => l.Contains("[ERR]", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ABrokenFishRoomConfigurationStopsTheDemoWithOneLine()
    {
        var content = Path.Combine(_data, "content");
        // The content folder holds nothing but the room file, whose JSON is well formed; only its
        // empty kinds list is the error expected below.
        Directory.CreateDirectory(Path.Combine(content, "games", "101", "Server"));
        File.WriteAllText(Path.Combine(content, "games", "101", "Server", "fish-room.json"), """{ "gameId": 101, "kinds": [] }""");

        var (code, output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(60), "--headless", "--fast", "--timeout", "30", "--data-dir", Path.Combine(_data, "app"), "--demo-content", content);

        Assert.Equal(1, code);
        // Single fails on no match as well as on a second one, so the problem must be reported in
        // exactly one error line.
        var line = Assert.Single(HallLobbyTests.LinesOf(output), l => l.Contains("[ERR]", StringComparison.Ordinal));
        Assert.Contains("GameHall cannot start the demo: ", line, StringComparison.Ordinal);
        Assert.Contains("fish-room.json", line, StringComparison.Ordinal);
        Assert.Contains("kinds must not be empty", line, StringComparison.Ordinal);
    }

    private static async Task<List<string>> RunAsync(string app, string content)
    {
        // The app's own timeout of 150 seconds is shorter than the 180 allowed for the process,
        // leaving it time to stop by itself and report.
        var (code, output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(180), "--headless", "--fast", "--autoplay", "--exit-on", "GAME_EXITED", "--timeout", "150", "--data-dir", app, "--demo-content", content);
        Assert.True(code == 0, output);
        return HallLobbyTests.LinesOf(output);
    }

    /// <summary>
    /// The patterns follow the printed lines exactly, including the double spaces between fields; a
    /// change of the log wording or spacing must be repeated here.
    /// </summary>
    [GeneratedRegex(@"入座 \d+  金币 (?<balance>\d+)")]
    private static partial Regex Seated();

    /// <summary>
    /// Only the three named groups enter the balance check; the shot and hit counts are matched but
    /// not captured.
    /// </summary>
    [GeneratedRegex(@"离开: 开炮 \d+  押注 (?<bet>\d+)  命中 \d+  捕获 (?<catches>\d+)  赢 (?<won>\d+)")]
    private static partial Regex Left();

    [GeneratedRegex(@"大厅重新显示, 金币 (?<balance>\d+)")]
    private static partial Regex Shown();
}
