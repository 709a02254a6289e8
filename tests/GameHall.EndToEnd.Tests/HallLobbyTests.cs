/*
 * Runs the app headless as a child process and reads its log to check that the hall's Lua scripts
 * build the lobby, log in and survive a script error. Each test names an event that ends the run,
 * requires exit code 0, then cuts the output into lines with LinesOf and compares line positions,
 * so the order of the steps is checked as well as their presence. LinesOf and IndexOf also serve
 * other test classes. The error test changes a private copy of the demo content, so the
 * repository's files stay as they are.
 */
using Xunit;

namespace GameHall.EndToEnd.Tests;

/// <summary>The demo hall end to end: its scripts build the lobby, log in as a guest and reach the broadcast server.</summary>
public sealed class HallLobbyTests : IDisposable
{
    private const string Welcome = "--- 欢迎您进入游戏";
    private const string HallInit = "--- GameLoader.Init: 大厅脚本启动";

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty folder of
    /// its own.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("gh-e2e-hall-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// Trims a trailing carriage return, so that checks on the end of a line also hold for output
    /// with Windows line ends.
    /// </summary>
    internal static List<string> LinesOf(string output) => [.. output.Split('\n').Select(l => l.TrimEnd('\r'))];

    /// <summary>
    /// Matches the end of a line, so whatever the logger puts in front does not matter. Gives the
    /// first match, or -1 when there is none.
    /// </summary>
    internal static int IndexOf(List<string> lines, string ending) => lines.FindIndex(l => l.EndsWith(ending, StringComparison.Ordinal));

    /// <summary>The first line after line <paramref name="after"/> that holds the text; fails with the whole log when there is none.</summary>
    internal static int LineAt(List<string> lines, string text, int after = -1)
    {
        // A miss gives -1, which is not above any after of -1 or more, so the check below fails
        // for it. With after = 5 the search starts at index 6.
        var i = lines.FindIndex(after + 1, l => l.Contains(text, StringComparison.Ordinal));
        Assert.True(i > after, "\"" + text + "\" not found after line " + after + ":\n" + string.Join('\n', lines));
        return i;
    }

    [Fact]
    public async Task TheHallScriptBuildsTheLobbyAndClosesTheLoadingView()
    {
        var (code, output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(180), "--headless", "--exit-on", "LOAD_RES_ALL_COMPLETE", "--timeout", "150", "--data-dir", _data);

        Assert.True(code == 0, output);
        var lines = LinesOf(output);
        var welcome = IndexOf(lines, Welcome);
        var init = IndexOf(lines, HallInit);
        var closed = IndexOf(lines, "----- 所有资源加载完成");
        // A missing line has index -1. The first index must be 0 or more and each later one must
        // exceed the one before, so a missing or misplaced line fails: 4, 9, 20 pass, but 4, -1,
        // 20 do not.
        Assert.True(welcome >= 0 && init > welcome && closed > init, output);
        // The lobby's table, atlas and template came through the bundle manager without a complaint.
        Assert.DoesNotContain(lines, l => l.Contains("[ERR]", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("--- url ab : ", StringComparison.Ordinal) && l.EndsWith("/common/atlas/0_hall.bndl", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("--- url ab : ", StringComparison.Ordinal) && l.EndsWith("/ui/hallpanel.bndl", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("--- url ab : ", StringComparison.Ordinal) && l.EndsWith("/db/localization_hall.bndl", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("LOGIN_SUCCESS", "--- 大厅登录成功: 游客")]
    [InlineData("LOGINBroadcast_SUCCESS", "--- 广播服务器登录返回: 0")]
    public async Task TheHallLogsInAsAGuestAndThenOnTheBroadcastServer(string exitOn, string scriptLine)
    {
        var (code, output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(180), "--headless", "--exit-on", exitOn, "--timeout", "150", "--data-dir", _data);

        Assert.True(code == 0, output);
        var lines = LinesOf(output);
        // Exit code 0 alone does not tell why the run ended; this line shows that the awaited
        // event stopped it.
        Assert.Contains("Event \"" + exitOn + "\" raised; stopping.", output, StringComparison.Ordinal);
        var login = lines.FindIndex(l => l.Contains("account ==guest_", StringComparison.Ordinal));
        var answer = lines.FindIndex(l => l.Contains("登录返回：0  Uin ", StringComparison.Ordinal));
        Assert.True(login > IndexOf(lines, "----- 所有资源加载完成") && answer > login, output);
        Assert.Contains(lines, l => l.Contains(scriptLine, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("[ERR]", StringComparison.Ordinal));

        // The guest account comes from the device: a second start logs in to the same account.
        var account = lines[login].Split("account ==")[1].Split(' ')[0];
        (code, output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(180), "--headless", "--exit-on", "LOGIN_SUCCESS", "--timeout", "150", "--data-dir", _data);
        Assert.True(code == 0, output);
        // Both runs share the _data folder. The space after the name keeps guest_1 from matching
        // guest_12.
        Assert.Contains("account ==" + account + " ", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AnErrorInTheHallScriptIsLoggedWithItsLuaStackAndTheAppRunsOn()
    {
        var content = Path.Combine(_data, "content");
        CopyFolder(DemoContent(), content);
        // Init hooks a frame beat that ends the run 30 frames later, then fails two calls deep.
        File.WriteAllText(Path.Combine(content, "hall", "Lua", "GameLoader.lua"), """
            local frames = 0
            local function deeper()
              local missing = nil
              return missing.field
            end
            local function build()
              local value = deeper()
              return value
            end
            function Init()
              CS.Debuger.Log("--- GameLoader.Init: broken hall")
              CS.LuaHelperUtil.GetLuaManager().UpdateBeat = function()
                frames = frames + 1
                if frames == 30 then CS.GlobalDispatcher.GetInstance():DispatchEvent("LOAD_RES_ALL_COMPLETE") end
              end
              build()
            end
            """);

        var (code, output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(180), "--headless", "--exit-on", "LOAD_RES_ALL_COMPLETE", "--timeout", "150", "--data-dir", Path.Combine(_data, "app"), "--demo-content", content);

        // The failing Init does not change the exit code: it installs its UpdateBeat hook before
        // it calls build(), so the hook still raises the exit event on the 30th beat.
        Assert.True(code == 0, output);
        var lines = LinesOf(output);
        var error = lines.FindIndex(l => l.Contains("[ERR] --- GameLoader failed:", StringComparison.Ordinal) && l.Contains("attempt to index a nil value", StringComparison.Ordinal));
        Assert.True(error > IndexOf(lines, "--- GameLoader.Init: broken hall"), output);
        // The traceback names the failing function's line and the calls that led there.
        var trace = string.Join('\n', lines.Skip(error).Take(12));
        Assert.Contains("stack traceback:", trace, StringComparison.Ordinal);
        Assert.Contains("H/GameLoader:4:", trace, StringComparison.Ordinal);
        // The script stores the result of deeper() before returning it. A plain "return deeper()"
        // would be a tail call, for which Lua drops the caller's frame, and this entry would be
        // missing from the traceback.
        Assert.Contains("H/GameLoader:7:", trace, StringComparison.Ordinal);
        Assert.Contains("H/GameLoader:16:", trace, StringComparison.Ordinal);
        // Caught where the shell enters the script: the bundle routine that called it went on.
        Assert.DoesNotContain(lines, l => l.Contains("Routine of", StringComparison.Ordinal) && l.Contains("failed", StringComparison.Ordinal));
        Assert.True(IndexOf(lines, "Event \"LOAD_RES_ALL_COMPLETE\" raised; stopping.") > error, output);
        Assert.Contains(lines, l => l.EndsWith("---- GameShutDown", StringComparison.Ordinal));
    }

    /// <summary>The repository's demo content, found above the test's folder.</summary>
    private static string DemoContent()
    {
        // Climbs from the test's output folder to the folder that holds the solution file. Parent
        // is null at the root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("no GameHall.slnx above " + AppContext.BaseDirectory);
    }

    private static void CopyFolder(string from, string to)
    {
        // Lists files only, so empty folders are not copied. The relative path keeps the layout,
        // and File.Copy throws if a target file already exists.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
