using System.Diagnostics;
using System.Runtime.InteropServices;
using GameHall.Engine;
using GameHall.Engine.Content;
using GameHall.Engine.Device;
using GameHall.Engine.Hosting;
using GameHall.Engine.Logging;
using GameHall.Engine.Storage;
using GameHall.Engine.Threading;
using GameHall.Shell.Core;
using GameHall.Shell.Device;
using GameHall.Shell.Lua;
using GameHall.Shell.Startup;

namespace GameHall.App;

/// <summary>Sets up paths, log and settings, builds the start scene and runs it in the chosen host.</summary>
internal static class AppRunner
{
    public const int ExitOk = 0;
    public const int ExitTimeout = 2;
    public const int ExitConfigurationError = 1;

    /// <summary>Grace after the time-out for the shut-down sequence before the process is ended anyway.</summary>
    private static readonly TimeSpan ShutdownGrace = TimeSpan.FromSeconds(10);

    /// <summary>Grace after SIGTERM or SIGINT for the quit sequence before the process is ended anyway.</summary>
    private static readonly TimeSpan SignalGrace = TimeSpan.FromSeconds(5);

    /// <summary>Exit codes after SIGINT and SIGTERM: 128 plus the signal number, as shells report them.</summary>
    public const int ExitInterrupted = 130;
    public const int ExitTerminated = 143;

    /// <summary>The exit code the received signal asks for; 0 while no signal came.</summary>
    private static int _signalExit;

    public static int Run(AppOptions options, string[] args)
    {
        // The code a first start runs after its download (the Lua start, the script bridge, the
        // lobby's components) is compiled on a worker meanwhile, not within the frames that need it.
        JitWarmUp.Start(
            [typeof(Runtime).Assembly, typeof(NLua.Lua).Assembly, typeof(KeraLua.Lua).Assembly, typeof(GameStartUp).Assembly],
            (methods, time) =>
            {
                EngineLog.Info($"Start-up compilation on a worker: {methods} methods in {time.TotalMilliseconds:0} ms.");
                LuaManager.ScriptTypes.ReadMembers();
                SceneTemplateTypes.ScanLoaded();
            });
        if (options.DataDir is { } dir)
        {
            AppPaths.PersistentDataPath = dir;
        }

        try
        {
            // Before anything is written: the data folder and all it holds stay the user's own.
            OwnerOnly.RestrictNewFiles();
            OwnerOnly.SecureFolder(AppPaths.PersistentDataPath);
            LogSetup.Configure(AppPaths.LogPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without the data folder there is no log to write into and no settings to show a box with.
            Console.Error.WriteLine("GameHall cannot start: " + (options.DataDir is null ? "the data folder \"" : "--data-dir \"")
                + AppPaths.PersistentDataPath + "\" cannot be used: " + ex.Message + " Expected a folder the app can write.");
            return ExitConfigurationError;
        }

        StoredSettings.Reopen();
        LaunchSettings.ConfigText = options.Config;
        LaunchSettings.Arguments = args;
        LaunchSettings.AutoplayRounds = options.AutoplayRounds;
        HostActivity.Current = new DesktopActivity(options.Headless ? new MemoryClipboard() : new RaylibClipboard())
        {
            ConfigInfoSource = DesktopConfigInfo.Read,
            Arguments = args,
        };
        try
        {
            var problem = LaunchCheck.PrepareDeployment(options);
            var demo = problem is null ? DemoMode.StartIfWanted(options) : null;
            var fishGame = problem is null && options.FishGame ? FishGameRun.StartForWindow(options.FishBenchSeconds is not null) : null;
            try
            {
                if (problem is null && demo is null && !options.Gallery && !options.FishDemo && !options.FishGame)
                {
                    problem = LaunchCheck.CheckConfigLine(options);
                }

                if (problem is not null)
                {
                    // A mistake in the launch: one line, and in the window the message box with Quit.
                    EngineLog.Error("GameHall cannot start: " + problem);
                    return options.Headless ? ExitConfigurationError : RunHost(options, problem, demo: null);
                }

                return RunHost(options, launchError: null, demo, fishGame);
            }
            finally
            {
                fishGame?.DisposeAsync().AsTask().GetAwaiter().GetResult();

                // A demo that failed to start has stopped its servers itself (and its error ended the run).
                if (demo is not null && demo.ContinueWith(static _ => { }, TaskScheduler.Default).Wait(Timeout.Infinite) && demo.IsCompletedSuccessfully)
                {
                    demo.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
                }
            }
        }
        catch (DemoSetupException ex)
        {
            EngineLog.Error("GameHall cannot start the demo: " + ex.Message);
            return ExitConfigurationError;
        }
        catch (Exception ex)
        {
            EngineLog.Error("GameHall stopped on an error: " + ex);
            return 1;
        }
        finally
        {
            LogSetup.Close();
        }
    }

    /// <summary>
    /// Runs the shell, or with a launch error only the message box that shows it (exit code 1 unless
    /// timed out). A demo still starting is waited for once the start scene is built.
    /// </summary>
    private static int RunHost(AppOptions options, string? launchError, Task<IAsyncDisposable>? demo, FishGameRun? fishGame = null)
    {
        var runtime = new Runtime().MakeCurrent();
        using var page = BrowserPage.StartIfWanted(options, runtime);
        var exitCode = launchError is null ? ExitOk : ExitConfigurationError;

        // SIGTERM and SIGINT end the run through the quit sequence at the end of the frame; a script
        // that holds the frame is stopped, and a quit sequence that hangs is cut short by a watchdog.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        var stopRequested = false;
        var clock = Stopwatch.StartNew();
        if (options.TimeoutSeconds is { } seconds)
        {
            StartWatchdog(TimeSpan.FromSeconds(seconds) + ShutdownGrace);
        }

        if (options.ExitOn is { Length: > 0 } eventName)
        {
            GlobalDispatcher.GetInstance().AddEventListener(eventName, () =>
            {
                EngineLog.Info("Event \"" + eventName + "\" raised; stopping.");
                stopRequested = true;
            });
        }

        if (launchError is not null)
        {
            StartScene.CreateViews();
            new Engine.Scene.SceneObject("LaunchError").AddComponent<LaunchErrorView>().Message = launchError;
        }
        else if (options.Gallery)
        {
            ComponentGallery.Build();
        }
        else if (options.FishDemo)
        {
            FishDemo.Build();
        }
        else if (fishGame is not null)
        {
            fishGame.StartInScene(options.FishAutoplaySeconds, options.FishBenchSeconds);
        }
        else
        {
            StartScene.Create();
        }

        if (options.UiDemo is { Length: > 0 } script)
        {
            new Engine.Scene.SceneObject("UiDemo").AddComponent<UiDemo>().Script = script;
        }

        // The servers and addresses of the demo are in place before the first frame starts the shell.
        demo?.GetAwaiter().GetResult();

        bool Stop()
        {
            if (stopRequested || Volatile.Read(ref _signalExit) != 0)
            {
                return true;
            }

            if (options.Frames is { } n && runtime.Clock.FrameCount >= n)
            {
                return true;
            }

            if (options.TimeoutSeconds is { } limit && clock.Elapsed.TotalSeconds >= limit)
            {
                EngineLog.Warning($"Time-out after {limit} s; stopping.");
                exitCode = ExitTimeout;
                return true;
            }

            return false;
        }

        var frameLog = options.FrameLog is null ? null : new FrameTimeLog();
        if (options.Headless)
        {
            var host = new HeadlessHost(runtime) { FrameLog = frameLog };
            try
            {
                host.RunRealTime(Stop, options.Fast);
            }
            finally
            {
                host.Shutdown();
            }
        }
        else
        {
            var host = new DesktopHost(runtime) { FrameLog = frameLog };
            if (options.Screenshot is { } shot)
            {
                host.ScreenshotAt(options.Frames ?? 60, Path.GetFullPath(shot));
            }

            host.Run(Stop);
        }

        if (frameLog is not null)
        {
            frameLog.Write(options.FrameLog!);
        }

        if (Volatile.Read(ref _signalExit) is var signalled and not 0)
        {
            exitCode = signalled;
        }

        EngineLog.Info($"GameHall stopped after {runtime.Clock.FrameCount} frames, exit code {exitCode}.");
        return exitCode;
    }

    private static void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        var code = context.Signal == PosixSignal.SIGINT ? ExitInterrupted : ExitTerminated;
        if (Interlocked.CompareExchange(ref _signalExit, code, 0) != 0)
        {
            return;
        }

        EngineLog.Info("Signal " + context.Signal + " received; stopping.");
        Engine.Scripting.LuaRuntime.StopScripts();
        StartWatchdog(SignalGrace, code);
    }

    /// <summary>Ends the process if the shut-down itself hangs past the time-out, so no process is left behind.</summary>
    private static void StartWatchdog(TimeSpan limit, int exitCode = ExitTimeout)
    {
        var thread = new Thread(() =>
        {
            Thread.Sleep(limit);
            Console.Error.WriteLine("GameHall did not stop in time; ending the process.");
            Environment.Exit(exitCode);
        })
        {
            IsBackground = true,
            Name = "Timeout watchdog",
        };
        thread.Start();
    }
}
