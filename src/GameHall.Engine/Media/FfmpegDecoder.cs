using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace GameHall.Engine.Media;

/// <summary>
/// One ffmpeg child process turning a video into raw RGBA frames of a fixed size and rate. A
/// worker thread reads the frames into a small bounded queue; the main thread takes them and hands
/// the buffers back. The queue is a producer/consumer buffer (the worker waits while it is full),
/// not a hand-off of one-shot results, so it stays beside the main-thread queue. Nothing here
/// touches the scene.
/// </summary>
internal sealed class FfmpegDecoder : IDisposable
{
    private const int StderrLinesKept = 20;

    private readonly ConcurrentQueue<byte[]> _frames = new();
    private readonly ConcurrentBag<byte[]> _free = new();
    private readonly SemaphoreSlim _slots;
    private readonly CancellationTokenSource _cancel = new();
    private readonly Queue<string> _stderr = new();
    private readonly Lock _gate = new();
    private readonly object _signal = new();
    private Process? _process;
    private volatile bool _finished;
    private volatile string? _error;
    private int _decoded;
    private bool _processReleased;

    private FfmpegDecoder(int frameSize, int capacity)
    {
        FrameSize = frameSize;
        _slots = new SemaphoreSlim(capacity, capacity);
    }

    public int FrameSize { get; }

    /// <summary>True once no more frames will be queued (end of the video, failure or disposal).</summary>
    public bool IsFinished => _finished;

    /// <summary>Why decoding failed, once it has; null while it runs or after a clean end.</summary>
    public string? Error => _error;

    public int FramesDecoded => Volatile.Read(ref _decoded);

    public int QueuedFrames => _frames.Count;

    /// <summary>The ffmpeg process id, or 0 when none was started.</summary>
    public int ProcessId { get; private set; }

    /// <summary>Starts ffmpeg on the input. A start failure (no ffmpeg) gives a finished decoder with <see cref="Error"/> set.</summary>
    public static FfmpegDecoder Start(string ffmpegPath, string input, string protocols, int width, int height, double frameRate, int capacity)
    {
        var decoder = new FfmpegDecoder(checked(width * height * 4), capacity);
        var start = new ProcessStartInfo(ffmpegPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // Argument list, never a command text: the input is passed to ffmpeg as one argument.
        foreach (var arg in new[]
        {
            "-nostdin", "-loglevel", "error", "-protocol_whitelist", protocols, "-i", input, "-an",
            "-f", "rawvideo", "-pix_fmt", "rgba",
            "-vf", "fps=" + frameRate.ToString(CultureInfo.InvariantCulture) + ",scale=" + width + ":" + height,
            "pipe:1",
        })
        {
            start.ArgumentList.Add(arg);
        }

        Process process;
        try
        {
            process = new Process { StartInfo = start };
            process.ErrorDataReceived += (_, e) => decoder.NoteStderr(e.Data);
            process.Start();
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            decoder.Fail("ffmpeg could not be started (\"" + ffmpegPath + "\"): " + ex.Message);
            return decoder;
        }

        decoder._process = process;
        decoder.ProcessId = process.Id;
        process.BeginErrorReadLine();
        var worker = new Thread(decoder.ReadFrames) { IsBackground = true, Name = "Video decoder" };
        worker.Start();
        return decoder;
    }

    public bool TryTake(out byte[] frame) => _frames.TryDequeue(out frame!);

    /// <summary>Blocks until a frame is queued or decoding has ended; false when the time-out came first.</summary>
    public bool WaitForFrame(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_signal)
        {
            while (_frames.IsEmpty && !_finished)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(_signal, left);
            }
        }

        return true;
    }

    /// <summary>Gives a frame buffer back so the worker can fill it again.</summary>
    public void Return(byte[] frame)
    {
        _free.Add(frame);
        _slots.Release();
    }

    /// <summary>Stops decoding now: the process is killed and the worker ends.</summary>
    public void Dispose()
    {
        if (_cancel.IsCancellationRequested)
        {
            return;
        }

        _cancel.Cancel();
        KillProcess();
        _finished = true;
        Signal();
    }

    private void ReadFrames()
    {
        Threading.ThreadSafety.MarkWorkerThread();
        var process = _process!;
        try
        {
            var stdout = process.StandardOutput.BaseStream;
            while (true)
            {
                _slots.Wait(_cancel.Token);
                var buffer = _free.TryTake(out var b) ? b : new byte[FrameSize];
                var read = stdout.ReadAtLeast(buffer, FrameSize, throwOnEndOfStream: false);
                if (read < FrameSize)
                {
                    // End of the stream; a torn last frame is not shown.
                    Return(buffer);
                    break;
                }

                _frames.Enqueue(buffer);
                Interlocked.Increment(ref _decoded);
                Signal();
            }

            process.WaitForExit();
            if (_cancel.IsCancellationRequested)
            {
                return;
            }

            if (process.ExitCode != 0)
            {
                Fail("ffmpeg failed with exit code " + process.ExitCode + StderrText());
            }
            else if (FramesDecoded == 0)
            {
                Fail("ffmpeg produced no video frames" + StderrText());
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ObjectDisposedException)
        {
            if (!_cancel.IsCancellationRequested)
            {
                Fail("reading the decoded frames failed: " + ex.Message);
            }
        }
        finally
        {
            _finished = true;
            ReleaseProcess();
            Signal();
        }
    }

    private void Signal()
    {
        lock (_signal)
        {
            Monitor.PulseAll(_signal);
        }
    }

    private void Fail(string reason)
    {
        _error ??= reason;
        _finished = true;
        Signal();
    }

    private void NoteStderr(string? line)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            return;
        }

        lock (_stderr)
        {
            _stderr.Enqueue(line);
            while (_stderr.Count > StderrLinesKept)
            {
                _stderr.Dequeue();
            }
        }
    }

    private string StderrText()
    {
        lock (_stderr)
        {
            return _stderr.Count == 0 ? string.Empty : ": " + string.Join(" | ", _stderr);
        }
    }

    private void KillProcess()
    {
        lock (_gate)
        {
            if (_process is null || _processReleased)
            {
                return;
            }

            TryKill(_process);
        }
    }

    private static void TryKill(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
    }

    private void ReleaseProcess()
    {
        lock (_gate)
        {
            if (_process is null || _processReleased)
            {
                return;
            }

            _processReleased = true;
            TryKill(_process);
            _process.Dispose();
        }
    }
}
