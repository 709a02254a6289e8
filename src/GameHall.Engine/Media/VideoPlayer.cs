using GameHall.Engine.Logging;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Media;

/// <summary>
/// Plays a video into a <see cref="RenderTexture"/>. Decoding runs in an ffmpeg child process at a
/// fixed frame rate and size (the target's); frames are shown on the main thread when the frame
/// clock reaches them. When decoding falls behind the clock, playback waits for the next frame
/// instead of skipping, so a headless run shows every frame. Notifications arrive in the frame loop.
/// </summary>
public sealed class VideoPlayer : Component
{
    public const double DefaultFrameRate = 30;
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>Decoded frames waiting to be shown; the worker waits when the queue is full.</summary>
    public const int QueueCapacity = 4;

    private const double Epsilon = 1e-6;

    private FfmpegDecoder? _decoder;
    private RenderTexture? _frameTarget;
    private string? _pendingError;
    private bool _playRequested;
    private int _framesShown;

    /// <summary>The ffmpeg executable: a name found on PATH or a full path.</summary>
    public static string FfmpegPath
    {
        get => EngineContext.Current.FfmpegPath;
        set => EngineContext.Current.FfmpegPath = value;
    }

    public VideoSource Source { get; set; } = VideoSource.VideoClip;

    public VideoClip? Clip { get; set; }

    /// <summary>A file path, or a file, http or https address.</summary>
    public string? Url { get; set; }

    /// <summary>Where frames go; when none is set at preparation a 1280 x 720 one is made.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>True: preparation completes when the first frame is decoded (and shown); false: as soon as decoding starts.</summary>
    public bool WaitForFirstFrame { get; set; } = true;

    public bool IsLooping { get; set; }

    public double FrameRate { get; set; } = DefaultFrameRate;

    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The playback position in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Frames written into the target since the current pass began.</summary>
    public int FramesShown => _framesShown;

    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>The end of the video was reached.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>The video could not be decoded (no ffmpeg, a missing file, a bad address or a broken clip).</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Starts decoding so that playback can begin at once; does nothing while already preparing or prepared.</summary>
    public void Prepare()
    {
        if (_decoder is not null || _pendingError is not null)
        {
            return;
        }

        StartDecoder();
    }

    /// <summary>Plays; when not prepared yet, prepares first and plays once prepared.</summary>
    public void Play()
    {
        if (IsPrepared)
        {
            IsPlaying = true;
            return;
        }

        _playRequested = true;
        Prepare();
    }

    public void Pause() => IsPlaying = false;

    /// <summary>
    /// Blocks until the decoder has a frame ready or has ended, or the time-out passes; true at once
    /// when nothing is decoding. For hosts that step the clock faster than real time (tests).
    /// </summary>
    public bool WaitForDecodedFrame(TimeSpan timeout) => _decoder?.WaitForFrame(timeout) ?? true;

    /// <summary>The running ffmpeg process id, or 0.</summary>
    internal int DecoderProcessId => _decoder?.ProcessId ?? 0;

    /// <summary>Stops playback and decoding; the last frame stays in the target.</summary>
    public void Stop()
    {
        _playRequested = false;
        _pendingError = null;
        ReleaseDecoder();
        IsPrepared = false;
        IsPlaying = false;
        Time = 0;
        _framesShown = 0;
    }

    protected override void Start()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void Update()
    {
        if (_pendingError is { } startError)
        {
            Fail(startError);
            return;
        }

        if (_decoder is not { } decoder)
        {
            return;
        }

        if (decoder.Error is { } error)
        {
            Fail(error);
            return;
        }

        if (!IsPrepared)
        {
            if (!TryCompletePreparation(decoder))
            {
                return;
            }

            // Playback time starts counting from the next frame.
            if (_playRequested)
            {
                _playRequested = false;
                IsPlaying = true;
            }

            return;
        }

        if (IsPlaying)
        {
            // The clip keeps its own pace: its frames are not held back by the idle rate.
            Scene.Time.RequestFrames();
            Time += Scene.Time.UnscaledDeltaTime;
            Advance(decoder);
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => ReleaseDecoder();

    private bool TryCompletePreparation(FfmpegDecoder decoder)
    {
        if (WaitForFirstFrame)
        {
            if (!decoder.TryTake(out var first))
            {
                return false;
            }

            Show(decoder, first);
            _framesShown = 1;
        }

        IsPrepared = true;
        PrepareCompleted?.Invoke(this);
        return IsPrepared && ReferenceEquals(decoder, _decoder);
    }

    private void Advance(FfmpegDecoder decoder)
    {
        byte[]? latest = null;
        var ended = false;
        while (_framesShown / FrameRate <= Time + Epsilon)
        {
            var finished = decoder.IsFinished;
            if (decoder.TryTake(out var frame))
            {
                if (latest is not null)
                {
                    decoder.Return(latest);
                }

                latest = frame;
                _framesShown++;
                continue;
            }

            if (finished)
            {
                ended = true;
                break;
            }

            // Decoding is behind the clock: hold the position until the next frame is there.
            Time = _framesShown / FrameRate;
            break;
        }

        if (latest is not null)
        {
            Show(decoder, latest);
        }

        if (ended)
        {
            ReachEnd();
        }
    }

    private void ReachEnd()
    {
        ReleaseDecoder();
        IsPrepared = false;
        IsPlaying = false;
        LoopPointReached?.Invoke(this);
        if (IsLooping && !IsDestroyed && _decoder is null && _pendingError is null)
        {
            _playRequested = true;
            StartDecoder();
        }
    }

    private void Show(FfmpegDecoder decoder, byte[] frame)
    {
        _frameTarget?.Write(frame);
        decoder.Return(frame);
    }

    private void StartDecoder()
    {
        if (!TryResolveInput(out var input, out var protocols, out var error))
        {
            _pendingError = error;
            return;
        }

        if (FrameRate <= 0 || double.IsNaN(FrameRate) || double.IsInfinity(FrameRate))
        {
            _pendingError = "the frame rate " + FrameRate + " is not a positive number";
            return;
        }

        TargetTexture ??= new RenderTexture(DefaultWidth, DefaultHeight, "VideoTarget");
        _frameTarget = TargetTexture;
        Time = 0;
        _framesShown = 0;
        _decoder = FfmpegDecoder.Start(FfmpegPath, input, protocols, _frameTarget.Width, _frameTarget.Height, FrameRate, QueueCapacity);
    }

    private bool TryResolveInput(out string input, out string protocols, out string error)
    {
        input = protocols = error = string.Empty;
        string path;
        if (Source == VideoSource.VideoClip)
        {
            if (Clip is null)
            {
                error = "no clip is set";
                return false;
            }

            path = Clip.FilePath;
        }
        else
        {
            if (string.IsNullOrWhiteSpace(Url))
            {
                error = "no address is set";
                return false;
            }

            if (Uri.TryCreate(Url, UriKind.Absolute, out var uri) && !uri.IsFile)
            {
                if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                {
                    // ffmpeg understands many more schemes (some read local files or run filters); only plain transfers are taken.
                    error = "the address \"" + Url + "\" is not a file, http or https address";
                    return false;
                }

                input = uri.AbsoluteUri;
                protocols = "http,https,tcp,tls";
                return true;
            }

            path = uri is { IsFile: true } ? uri.LocalPath : Url;
        }

        var full = Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            error = "the video file \"" + full + "\" does not exist";
            return false;
        }

        // An explicit file: prefix, so a colon in the name is never read as a protocol.
        input = "file:" + full;
        protocols = "file";
        return true;
    }

    private void Fail(string reason)
    {
        Stop();
        EngineLog.Error("Video on \"" + SceneObject.Path + "\" failed: " + reason);
        ErrorReceived?.Invoke(this, reason);
    }

    private void ReleaseDecoder()
    {
        var decoder = _decoder;
        _decoder = null;
        decoder?.Dispose();
    }
}
