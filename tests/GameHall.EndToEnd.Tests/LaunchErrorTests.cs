/*
 * Checks how the app reports a launch that cannot go on. The two tables feed headless runs of the
 * app: option cases are filled in and split into arguments, deployment cases go through Spoil,
 * which writes a damaged copy of the development file, and both end in AssertOneLineFailure. Two
 * more tests look at the message box, once as a screenshot of the real window and once inside the
 * test process, where a simulated click on Quit must end the run.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using GameHall.App;
using GameHall.Engine;
using GameHall.Engine.Hosting;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Engine.UI;
using GameHall.Shell.Core;
using GameHall.Shell.Startup;
using GameHall.Shell.Web;
using StbImageSharp;
using Xunit;

namespace GameHall.EndToEnd.Tests;

/// <summary>
/// A launch with a mistake in its options, deployment file or configuration line stops with exit
/// code 1 and one line naming the option, file or field and what was expected; no stack trace.
/// </summary>
public sealed class LaunchErrorTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("gh-launch-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private static string DevelopmentFile => Path.Combine(AppContext.BaseDirectory, DeploymentSettings.FileName);

    /// <summary>
    /// The test fills in {data} and {dev} and then splits at each space, so a value in this table
    /// may not contain one. --config-from-packaged is a marker for the test itself and is not
    /// passed to the app.
    /// </summary>
    public static TheoryData<string, string> OptionCases() => new()
    {
        // arguments (after --headless --data-dir; {data} is the test's folder), what the line says
        { "--frames many", "--frames expects a whole number above 0, got \"many\"" },
        { "--frames 0", "--frames expects a whole number above 0, got \"0\"" },
        { "--timeout soon", "--timeout expects a number of seconds above 0, got \"soon\"" },
        { "--fly", "Unrecognized command or argument '--fly'" },
        { "--screenshot {data}/x.png", "--screenshot needs the window" },
        { "--config one-field", "--config \"one-field\": the configuration line needs at least two fields separated by \"|\" (sub-path|agent[|channel[|pack code]])" },
        { "--config |agent", "--config \"|agent\": the agent field \"agent\" is not a decimal number" },
        { "--config |1|first", "--config \"|1|first\": the channel field \"first\" is not a decimal number" },
        { "--packaged {data}/missing", "--packaged \"{data}/missing\": the folder does not exist" },
        { "--data-dir {data}/a-file", "GameHall cannot start: --data-dir \"{data}/a-file\" cannot be used: " },
        { "--deployment {dev}", "no configuration line: give --config \"sub-path|agent[|channel[|pack code]]\"" },
        { "--packaged {data}/broken-info --config-from-packaged", "ConfigInfo.json\" could not be read" },
        { "--packaged {data}/bad-line-info --config-from-packaged", "ConfigInfo.json\": the configuration line needs at least two fields" },
    };

    /// <summary>
    /// Each case is a kind, or a kind and its detail after a colon, as Spoil reads it. The numbers
    /// in the messages follow from the values: "seven77" has 7 characters, the x in "0101x01" is
    /// the fifth character counted from 1, and "0100011" has 7 digits, which is no multiple of
    /// eight.
    /// </summary>
    public static TheoryData<string, string> DeploymentCases() => new()
    {
        // how the development file is spoiled, what the line says after 'deployment file "<file>"'
        { "missing", " does not exist" },
        { "folder", " cannot be read" },
        { "broken", " is not valid JSON (line 1)" },
        { "empty", " is empty" },
        { "array", " is not a JSON object" },
        { "number:LoginSalt", " has a field \"LoginSalt\" that is not text (line 1); expected a JSON string" },
        { "drop:PlatformName", ": \"PlatformName\" is missing or empty" },
        { "drop:ResDownAddress", ": \"ResDownAddress\" is missing or empty" },
        { "drop:EncryptedStr", ": \"EncryptedStr\" is missing or empty" },
        { "drop:ContractCode", ": \"ContractCode\" is missing or empty" },
        { "drop:DesKeys", ": \"DesKeys\" is missing or empty" },
        { "drop:ServiceSalt", ": \"ServiceSalt\" is missing or empty" },
        { "drop:LoginSalt", ": \"LoginSalt\" is missing or empty" },
        { "drop:LoginCheckSecret", ": \"LoginCheckSecret\" is missing or empty" },
        { "set:DesKeys=seven77", ": \"DesKeys\" must be 8 bytes of text (the DES IV), got 7" },
        { "set:EncryptedStr=0101x01", ": \"EncryptedStr\" must hold only \"0\" and \"1\", found \"x\" at position 5" },
        { "set:ContractCode=0100011", ": \"ContractCode\" must be whole groups of eight" },
        { "set:PlatformName=Xxxx", ": \"ResDownAddress\" is unusable with this \"PlatformName\" and \"DesKeys\"" },
        { "ftp-address", ": \"ResDownAddress\" lists \"ftp://127.0.0.1/res\", which is not an http or https address" },
    };

    [Theory]
    [MemberData(nameof(OptionCases))]
    public async Task ABadOptionOrConfigurationLineIsOneLineAndExitCodeOne(string arguments, string expected)
    {
        // The folders and files that the cases refer to: one ConfigInfo.json that breaks off
        // before its value, one whose line "12" has a single field, and a plain file where a
        // folder is expected.
        Directory.CreateDirectory(Path.Combine(_data, "broken-info"));
        File.WriteAllText(Path.Combine(_data, "broken-info", "ConfigInfo.json"), "{\"ConfigInfo\": ");
        Directory.CreateDirectory(Path.Combine(_data, "bad-line-info"));
        File.WriteAllText(Path.Combine(_data, "bad-line-info", "ConfigInfo.json"), "{\"ConfigInfo\": \"12\"}");
        File.WriteAllText(Path.Combine(_data, "a-file"), "not a folder");
        string Fill(string text) => text.Replace("{data}", _data, StringComparison.Ordinal).Replace("{dev}", DevelopmentFile, StringComparison.Ordinal);
        // Drops the marker; when the case ended with it, the development deployment file is added
        // instead. So "--packaged {data}/broken-info --config-from-packaged" becomes --packaged,
        // the folder, --deployment and the development file, with no --config.
        var args = Fill(arguments).Split(' ').Where(a => a != "--config-from-packaged").ToList();
        if (arguments.EndsWith("--config-from-packaged", StringComparison.Ordinal))
        {
            args.AddRange(["--deployment", DevelopmentFile]);
        }

        await AssertOneLineFailure([.. args], Fill(expected));
    }

    [Theory]
    [MemberData(nameof(DeploymentCases))]
    public async Task ABadDeploymentFileIsOneLineNamingTheFileAndField(string spoil, string expected)
    {
        var file = Spoil(spoil);

        // The line "|1" has an empty sub-path and agent 1 and is accepted as it stands, which
        // leaves the deployment file as the only mistake.
        await AssertOneLineFailure(["--deployment", file, "--config", "|1"], "deployment file \"" + file + "\"" + expected);
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task InTheWindowTheMistakeIsShownInTheMessageBoxInsteadOfABlankWindow()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (run them under xvfb-run)");
        var shot = Path.Combine(_data, "window.png");

        var (code, output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(90), "--frames", "30", "--screenshot", shot, "--data-dir", _data, "--config", "|agent");

        Assert.True(code == 1, output);
        Assert.Contains("GameHall cannot start: --config \"|agent\": the agent field \"agent\" is not a decimal number", output, StringComparison.Ordinal);
        // The view manager must have been added while the start-up line stays absent: the launch
        // gets far enough to show a box, but the game does not start.
        Assert.Contains("--- AddManager AppViewManager", output, StringComparison.Ordinal);
        Assert.DoesNotContain("---- GameStartUp", output, StringComparison.Ordinal);

        // The box sits on the loading background: the window centre is the panel, not one flat colour.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        var colours = new HashSet<int>();
        // Samples every seventh pixel of the middle third in both directions; a picture of 1280 x
        // 720 gives 61 x 35 = 2135 samples.
        for (var y = image.Height / 3; y < image.Height * 2 / 3; y += 7)
        {
            for (var x = image.Width / 3; x < image.Width * 2 / 3; x += 7)
            {
                var i = ((y * image.Width) + x) * 3;
                // Packs the three bytes into one number so that the set counts distinct colours:
                // (255, 128, 0) becomes 0xFF8000.
                colours.Add((image.Data[i] << 16) | (image.Data[i + 1] << 8) | image.Data[i + 2]);
            }
        }

        Assert.True(colours.Count > 20, $"the window centre looks blank: {colours.Count} colours");
    }

    [Fact]
    public void TheMessageBoxShowsTheMistakeAndItsQuitButtonEndsTheRun()
    {
        AppPaths.PersistentDataPath = _data;
        var runtime = new Runtime().MakeCurrent();
        var host = new HeadlessHost(runtime);
        try
        {
            StartScene.CreateViews();
            var error = new SceneObject("LaunchError").AddComponent<LaunchErrorView>();
            // Set before any frame has run, so the two frames below bring up the box with this
            // text.
            error.Message = "deployment file \"x.json\" does not exist";
            host.RunFrames(2);

            var view = error.View!;
            Assert.True(view.m_Go_ShowMsgBoxPanel!.ActiveInHierarchy, "the box is up");
            Assert.Equal(error.Message, view.m_MsgBox_Content!.Text);
            Assert.False(view.m_MsgBox_Cancle!.SceneObject.ActiveSelf, "one button only");
            Assert.Equal("Quit", view.m_MsgBox_Ok!.SceneObject.FindChild("Text")!.GetComponent<Label>()!.Text);
            // Checked before the click, so that the request found at the end can be put down to
            // the button.
            Assert.False(runtime.QuitRequested);

            // Uses the rectangle the renderer drew, so the click follows the layout: X = 100 and a
            // width of 80 put the pointer at 140.
            var drawn = host.Renderer.For(view.m_MsgBox_Ok.SceneObject).First().Rect;
            host.Input.MovePointer(new Vector2(drawn.X + (drawn.Width / 2), drawn.Y + (drawn.Height / 2)));
            // Move, press and release each get a step of their own, so the input is seen as three
            // separate states and not just as its final one.
            host.Step();
            host.Input.SetPointerHeld(true);
            host.Step();
            host.Input.SetPointerHeld(false);
            host.Step();

            Assert.True(runtime.QuitRequested, "Quit ends the run");
        }
        finally
        {
            host.Shutdown();
        }
    }

    /// <summary>
    /// Starts the app headless and requires exit code 1 and a single problem line that contains the
    /// expected text. It is a substring match, so a case may give only the part of the message that
    /// matters.
    /// </summary>
    private async Task AssertOneLineFailure(string[] args, string expected)
    {
        // A case that brings its own --data-dir keeps it; otherwise the option would be given
        // twice.
        string[] data = args.Contains("--data-dir") ? [] : ["--data-dir", _data];
        var (code, output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(60), ["--headless", .. data, .. args]);

        Assert.True(code == 1, "exit code " + code + ": " + output);
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
        // A problem line is one logged with [ERR] or one that starts with GameHall. Assert.Single
        // fails for none and for two, so a mistake that is reported twice fails the test too.
        var problems = HallLobbyTests.LinesOf(output).Where(l => l.Contains("[ERR]", StringComparison.Ordinal) || l.StartsWith("GameHall", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(problems);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", line, StringComparison.Ordinal);
        Assert.DoesNotContain("---- GameStartUp", output, StringComparison.Ordinal);
    }

    /// <summary>A copy of the development deployment file with one thing wrong.</summary>
    private string Spoil(string how)
    {
        var file = Path.Combine(_data, "deployment-" + how.Replace(':', '-').Replace('=', '-') + ".json");
        var json = JsonNode.Parse(File.ReadAllText(DevelopmentFile))!.AsObject();
        // Splits at the first colon: "drop:LoginSalt" gives the kind "drop" and the rest
        // "LoginSalt". A case without a colon is all kind.
        var (kind, rest) = how.Contains(':', StringComparison.Ordinal) ? (how[..how.IndexOf(':', StringComparison.Ordinal)], how[(how.IndexOf(':', StringComparison.Ordinal) + 1)..]) : (how, string.Empty);
        switch (kind)
        {
            case "missing":
                // The path is returned without a file behind it. The kinds that return here skip
                // the common write at the end, which would replace what they prepared.
                return file;
            case "folder":
                Directory.CreateDirectory(file);
                return file;
            case "broken":
                File.WriteAllText(file, "{\"PlatformName\": \"GHdv\",");
                return file;
            case "empty":
                File.WriteAllText(file, string.Empty);
                return file;
            case "array":
                File.WriteAllText(file, "[]");
                return file;
            case "number":
                json[rest] = 42;
                break;
            case "drop":
                json.Remove(rest);
                break;
            case "set":
                // The text before the first equals sign is the field, the rest its value:
                // "DesKeys=seven77" sets DesKeys to seven77.
                json[rest[..rest.IndexOf('=', StringComparison.Ordinal)]] = rest[(rest.IndexOf('=', StringComparison.Ordinal) + 1)..];
                break;
            case "ftp-address":
                var settings = DeploymentSettings.Load(DevelopmentFile);
                var previous = DeploymentSettings.Current;
                // Current is static, so the development settings stay in place only while the
                // addresses are encoded. The finally block puts the former value back even when
                // Encode throws, so later tests in this process do not see the change.
                DeploymentSettings.Current = settings;
                try
                {
                    json["ResDownAddress"] = ResDownAddressCodec.Encode(["http://127.0.0.1:8080", "ftp://127.0.0.1/res"], settings.PlatformName);
                }
                finally
                {
                    DeploymentSettings.Current = previous;
                }

                break;
        }

        File.WriteAllText(file, json.ToJsonString());
        return file;
    }
}
