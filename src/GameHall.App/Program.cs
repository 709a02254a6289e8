/*
 * Defines the command line, turns it into one AppOptions object and hands that to AppRunner, whose
 * result becomes the exit code. Parsing comes first and runs the custom parsers of OptionValues;
 * any error ends the program with code 1 before the action is invoked. Only then does Invoke run
 * the action set on the root command, or that of a subcommand or built-in option such as --help.
 */
using System.CommandLine;
using GameHall.App;

// Each option object is both the declaration and the key with which the action reads its value. A
// flag that is not given reads as false, and a nullable option without a default as null.
var headless = new Option<bool>("--headless") { Description = "Run without a window." };
var fast = new Option<bool>("--fast") { Description = "Headless only: fixed 1/60 s frames as fast as the machine goes." };
// A rejected value becomes a parse error, so the action sees either null (not given) or a number
// above 0.
var frames = new Option<int?>("--frames") { Description = "Stop after N frames (exit code 0).", CustomParser = OptionValues.PositiveInt };
var exitOn = new Option<string?>("--exit-on") { Description = "Stop with exit code 0 as soon as this named event is raised." };
var timeout = new Option<double?>("--timeout") { Description = "Stop with exit code 2 after S seconds of real time.", CustomParser = OptionValues.PositiveSeconds };
var dataDir = new Option<string?>("--data-dir") { Description = "The persistent data folder (settings, logs, installed content)." };
var config = new Option<string?>("--config") { Description = "The configuration line \"" + GameHall.Shell.Web.ConfigLine.Format + "\", e.g. \"|1|1|demo\" (see above)." };
var deployment = new Option<string?>("--deployment") { Description = "Another deployment file instead of the one beside the executable." };
var packaged = new Option<string?>("--packaged") { Description = "The packaged content folder instead of \"Packaged\" beside the executable." };
var screenshot = new Option<string?>("--screenshot") { Description = "Window only: write a PNG of the window at the last frame (with --frames) or at frame 60." };

var webBuild = new Option<bool>("--web-build") { Description = "Run the browser build, with its hosting page emulated in-process." };
// Defaults to true, so leaving it out keeps the cache on; the action combines it with
// --no-web-cache, which wins when both are given.
var webCache = new Option<bool>("--web-cache") { Description = "Browser build: packs go through the page's cache (the default).", DefaultValueFactory = _ => true };
var noWebCache = new Option<bool>("--no-web-cache") { Description = "Browser build: no page cache; content comes straight from the server." };

// Hidden only leaves an option out of the help text; it is parsed like the others.
var uiDemo = new Option<string?>("--ui-demo") { Description = "Puts start-up views on screen for a look (development aid).", Hidden = true };
var gallery = new Option<bool>("--gallery") { Description = "Shows the UI components at work, without servers (for screenshots and content authors).", Hidden = true };
var fishDemo = new Option<bool>("--fish-demo") { Description = "Shows fish swimming along a formation, without servers (development aid).", Hidden = true };
var autoplay = new Option<bool>("--autoplay") { Description = "From the lobby, enters the first fish game and plays it by itself for one round (soak runs, screenshots).", Hidden = true };
// Takes precedence over --autoplay: both together with N = 3 give 3 rounds, --autoplay alone gives
// 1, and neither gives 0.
var autoplayRounds = new Option<int?>("--autoplay-rounds") { Description = "Like --autoplay, for N rounds, back to the lobby between them.", Hidden = true, CustomParser = OptionValues.PositiveInt };
var fishGame = new Option<bool>("--fish-game") { Description = "Plays game 101 from the repository's content on an in-process game server, without the hall (development aid).", Hidden = true };
var fishAutoplay = new Option<double?>("--fish-autoplay") { Description = "With --fish-game: the game aims and fires by itself for S seconds of game time, then leaves.", Hidden = true, CustomParser = OptionValues.PositiveSeconds };
var fishBench = new Option<double?>("--fish-bench") { Description = "With --fish-game: a busy room (300 fish), autoplay, and frame times and allocations measured for S seconds after a 10 s warm-up.", Hidden = true, CustomParser = OptionValues.PositiveSeconds };
var demoContent = new Option<string?>("--demo-content") { Description = "The demo runs this content source instead of the repository's (tests).", Hidden = true };

var frameLog = new Option<string?>("--frame-log") { Description = "Writes each frame's times (ms) as CSV into this file when the run ends (measurements).", Hidden = true };

// An option must be listed here as well as declared above; one left out would be reported as
// unrecognised when typed.
var root = new RootCommand(OptionValues.RootDescription)
{
    headless, fast, frames, exitOn, timeout, dataDir, config, deployment, packaged, screenshot, webBuild, webCache, noWebCache, uiDemo, gallery, fishDemo, demoContent, autoplay, autoplayRounds, fishGame, fishAutoplay, fishBench, frameLog,
};

// When the command line names this subcommand, the root action below does not run.
root.Subcommands.Add(ResAddressCommand.Create());

// Only registers the action; it runs from the Invoke at the end, and the number it returns is the
// exit code.
root.SetAction(result =>
{
    var options = new AppOptions
    {
        Headless = result.GetValue(headless),
        Fast = result.GetValue(fast),
        Frames = result.GetValue(frames),
        ExitOn = result.GetValue(exitOn),
        TimeoutSeconds = result.GetValue(timeout),
        DataDir = result.GetValue(dataDir),
        Config = result.GetValue(config),
        Deployment = result.GetValue(deployment),
        Packaged = result.GetValue(packaged),
        Screenshot = result.GetValue(screenshot),
        UiDemo = result.GetValue(uiDemo),
        Gallery = result.GetValue(gallery),
        FishDemo = result.GetValue(fishDemo),
        FishGame = result.GetValue(fishGame),
        FishAutoplaySeconds = result.GetValue(fishAutoplay),
        FishBenchSeconds = result.GetValue(fishBench),
        DemoContent = result.GetValue(demoContent),
        AutoplayRounds = result.GetValue(autoplayRounds) ?? (result.GetValue(autoplay) ? 1 : 0),
        FrameLog = result.GetValue(frameLog),
        WebBuild = result.GetValue(webBuild),
        WebCache = result.GetValue(webCache) && !result.GetValue(noWebCache),
    };
    // Each of these options is valid by itself, so the parser accepts the pair and the clash has
    // to be caught here, before the app starts.
    if (options.Headless && options.Screenshot is not null)
    {
        Console.Error.WriteLine("GameHall.App: --screenshot needs the window; drop --headless or --screenshot.");
        return 1;
    }

    return AppRunner.Run(options, args);
});

// Parsing is kept apart from invoking so that errors can be reported here; Invoke would print them
// together with the help. For example, --frames 0 prints that --frames expects a whole number
// above 0, and exits with 1.
var parse = root.Parse(args);
if (parse.Errors.Count > 0)
{
    // One line instead of the whole help text.
    Console.Error.WriteLine("GameHall.App: " + string.Join(" ", parse.Errors.Select(e => e.Message)) + " (see --help)");
    return 1;
}

return parse.Invoke();
