using System.Diagnostics;
using GameHall.Engine.Audio;
using Raylib_cs;

namespace GameHall.Engine.Hosting;

/// <summary>
/// The windowed host: a resizable raylib window on the real clock. Escape is left to the app;
/// closing the window ends the loop, and the quit and shut-down sequences run as the host stops.
/// </summary>
public sealed class DesktopHost
{
    private readonly RaylibBackend _backend = new();
    private readonly RaylibInput _input = new();

    public DesktopHost(Runtime? runtime = null)
    {
        Runtime = (runtime ?? new Runtime()).MakeCurrent();
    }

    public Runtime Runtime { get; }

    public string Title { get; init; } = "GameHall";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>
    /// Asks for 4x multisampling. Off by default: the UI draws axis-aligned quads, where it shows
    /// nothing, and under a software renderer it multiplies the cost of every pixel.
    /// </summary>
    public bool Multisampling { get; init; }

    /// <summary>Whether the window opens the machine's audio device (the mixer stays silent without one).</summary>
    public bool OpenAudio { get; init; } = true;

    /// <summary>When set, every frame's times are recorded into it.</summary>
    public FrameTimeLog? FrameLog { get; init; }

    /// <summary>Asks for a screenshot of the window at the given frame, written as PNG.</summary>
    public void ScreenshotAt(int frame, string path)
    {
        _screenshotFrame = frame;
        _screenshotPath = path;
    }

    private int _screenshotFrame = -1;
    private string? _screenshotPath;

    /// <summary>
    /// Polls input about every millisecond until the frame's time is up; returns the next frame's
    /// start. At the idle rate the first input (or a resize) ends the wait at once, so the frame
    /// that answers it is not held back.
    /// </summary>
    private long WaitForNextFrame(long frameStart, long frameTicks)
    {
        var next = frameStart + frameTicks;
        var now = Stopwatch.GetTimestamp();
        if (now >= next)
        {
            // Late: the next frame starts now instead of trying to catch up.
            return now;
        }

        var idle = Runtime.Pacer.IsIdle;
        while (Stopwatch.GetTimestamp() < next)
        {
            if (next - Stopwatch.GetTimestamp() > Stopwatch.Frequency / 1000)
            {
                Thread.Sleep(1);
            }
            else
            {
                Thread.Yield();
            }

            Raylib.PollInputEvents();
            var input = _input.Sample();
            if (idle && (input || Raylib.IsWindowResized()))
            {
                Runtime.Pacer.Wake();
                return Stopwatch.GetTimestamp();
            }
        }

        return next;
    }

    /// <summary>Opens the window and runs frames until the window closes, the app quits or <paramref name="stop"/> holds.</summary>
    public void Run(Func<bool> stop)
    {
        NativeHeap.KeepLargeBlocksApart();
        Raylib.SetConfigFlags(Multisampling ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        GlfwButtonHook.Install();
        if (OpenAudio)
        {
            Runtime.Audio.Open(new RaylibAudioOutput());
        }

        // The host paces the frames itself and polls input while it waits (see RaylibInput).
        Raylib.SetTargetFPS(0);
        var frameStart = Stopwatch.GetTimestamp();
        try
        {
            while (!Raylib.WindowShouldClose() && !Runtime.QuitRequested && !stop())
            {
                Runtime.SetFocus(Raylib.IsWindowFocused());
                if (_screenshotPath is not null && Runtime.Clock.FrameCount + 1 >= _screenshotFrame)
                {
                    _backend.ScreenshotPath = _screenshotPath;
                    _screenshotPath = null;
                }

                var workStart = Stopwatch.GetTimestamp();
                Runtime.Frame(Raylib.GetFrameTime(), _input, _backend);
                FrameLog?.Record(workStart, Stopwatch.GetTimestamp());
                _input.Sample();
                var rate = Runtime.Pacer.FrameRate(Runtime.TargetFrameRate > 0 ? Runtime.TargetFrameRate : 60);
                frameStart = WaitForNextFrame(frameStart, Stopwatch.Frequency / rate);
            }
        }
        finally
        {
            Runtime.Shutdown();
            Runtime.Audio.Close();
            _backend.Release();
            GlfwButtonHook.Forget();
            Raylib.CloseWindow();
        }
    }
}
