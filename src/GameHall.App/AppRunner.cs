using System.Diagnostics;
using System.Runtime.InteropServices;
using GameHall.Engine;
using GameHall.Engine.Device;
using GameHall.Engine.Hosting;
using GameHall.Engine.Logging;
using GameHall.Engine.Storage;
using GameHall.Shell.Core;
using GameHall.Shell.Device;
using GameHall.Shell.Startup;

namespace GameHall.App;

/// <summary>Sets up paths, log and settings, builds the start scene and runs it in the chosen host.</summary>
internal static class AppRunner
{
    public const int ExitOk = 0;
    public const int ExitTimeout = 2;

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
        if (options.DataDir is { } dir)
        {
            AppPaths.PersistentDataPath = dir;
        }

        // Before anything is written: the data folder and all it holds stay the user's own.
        OwnerOnly.RestrictNewFiles();
        OwnerOnly.SecureFolder(AppPaths.PersistentDataPath);
        LogSetup.Configure(AppPaths.LogPath);
        StoredSettings.Reopen();
        LaunchSettings.ConfigText = options.Config;
        LaunchSettings.Arguments = args;
        HostActivity.Current = new DesktopActivity(options.Headless ? new MemoryClipboard() : new RaylibClipboard())
        {
            ConfigInfoSource = DesktopConfigInfo.Read,
            Arguments = args,
        };
        try
        {
            if (options.Deployment is { } deploymentFile)
            {
                DeploymentSettings.Current = DeploymentSettings.Load(deploymentFile);
            }

            var demo = StartDemoIfWanted(options);
            try
            {
                return RunHost(options);
            }
            finally
            {
                demo?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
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

    /// <summary>Without --config or --deployment the app runs the demo on its own servers.</summary>
    private static DemoEnvironment? StartDemoIfWanted(AppOptions options)
    {
        if (options.Config is not null || options.Deployment is not null)
        {
            return null;
        }

        var source = options.DemoContent is { } given ? Path.GetFullPath(given) : DemoEnvironment.FindContentSource();
        if (source is null)
        {
            EngineLog.Warning("No demo content found (content/hall/game.json above the app); give --config and --deployment to run against real servers.");
            return null;
        }

        return DemoEnvironment.StartAsync(source).GetAwaiter().GetResult();
    }

    private static int RunHost(AppOptions options)
    {
        var runtime = new Runtime().MakeCurrent();
        var exitCode = ExitOk;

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

        StartScene.Create();
        if (options.UiDemo is { Length: > 0 } demo)
        {
            new Engine.Scene.SceneObject("UiDemo").AddComponent<UiDemo>().Script = demo;
        }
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

        if (options.Headless)
        {
            var host = new HeadlessHost(runtime);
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
            var host = new DesktopHost(runtime);
            if (options.Screenshot is { } shot)
            {
                host.ScreenshotAt(options.Frames ?? 60, Path.GetFullPath(shot));
            }

            host.Run(Stop);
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
