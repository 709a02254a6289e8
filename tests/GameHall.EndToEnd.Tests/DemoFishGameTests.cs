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
        var i = At(lines, "--- 游戏卡片状态: 101 download");
        i = At(lines, "--- 游戏卡片状态: 101 ready", i);
        var seated = Seated().Match(lines[i = At(lines, "--- 捕鱼: 入座 ", i)]);
        Assert.True(seated.Success, lines[i]);
        i = At(lines, "--- 游戏已进入: 101", i);
        i = At(lines, "--- 捕鱼: 捕获 鱼 ", i);
        var left = Left().Match(lines[i = At(lines, "--- 捕鱼: 离开: ", i)]);
        Assert.True(left.Success, lines[i]);
        var shown = Shown().Match(lines[i = At(lines, "--- 大厅重新显示, 金币 ", i)]);
        Assert.True(shown.Success, lines[i]);

        // Every coin the lobby shows came through the room: the seat's balance, less the accepted bets, plus the wins.
        long Number(Match m, string group) => long.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
        Assert.True(Number(left, "catches") >= 1, lines[i]);
        Assert.Equal(Number(seated, "balance") - Number(left, "bet") + Number(left, "won"), Number(shown, "balance"));
        At(lines, "Event \"GAME_EXITED\" raised; stopping.", i);
        Assert.DoesNotContain(lines, l => l.Contains("[ERR]", StringComparison.Ordinal));
    }

    private static int At(List<string> lines, string text, int after = -1)
    {
        var i = lines.FindIndex(after + 1, l => l.Contains(text, StringComparison.Ordinal));
        Assert.True(i > after, "\"" + text + "\" not found after line " + after + ":\n" + string.Join('\n', lines));
        return i;
    }

    [GeneratedRegex(@"入座 \d+  金币 (?<balance>\d+)")]
    private static partial Regex Seated();

    [GeneratedRegex(@"离开: 开炮 \d+  押注 (?<bet>\d+)  命中 \d+  捕获 (?<catches>\d+)  赢 (?<won>\d+)")]
    private static partial Regex Left();

    [GeneratedRegex(@"大厅重新显示, 金币 (?<balance>\d+)")]
    private static partial Regex Shown();
}
