/*
 * Drives a VideoPlayer through a headless host and checks what it shows and reports while a
 * separate decoder process feeds it. NewPlayer wires the player's three events to one journal of
 * strings, and the tests compare that journal to prove which events came, in what order and at
 * which frame. RunUntil advances the clock one frame at a time but holds each frame until the
 * decoder has delivered, so frame counts can be asserted. Dispose shuts the host down and puts
 * back the static ffmpeg path that one case changes.
 */
using System.Diagnostics;
using GameHall.Engine.Hosting;
using GameHall.Engine.Media;
using GameHall.Engine.Scene;
using Xunit;

namespace GameHall.Engine.Tests.Media;

[Collection(SerialCollection.Name)]
public sealed class VideoPlayerTests : IClassFixture<VideoClips>, IDisposable
{
    // Each test runs in an engine context of its own, so tests can run side by side.
    private readonly EngineContext _context = EngineContext.BeginNew();

    /// <summary>
    /// Limit in real time for a single wait; running out fails the test through the assertion in
    /// RunUntil instead of hanging it.
    /// </summary>
    private static readonly TimeSpan DecodeWait = TimeSpan.FromSeconds(20);

    private readonly VideoClips _clips;
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = [];
    /// <summary>
    /// Read before the test body runs, because the path is static and a changed value would
    /// otherwise reach later tests.
    /// </summary>
    private readonly string _savedFfmpeg = VideoPlayer.FfmpegPath;

    public VideoPlayerTests(VideoClips clips) => _clips = clips;

    public void Dispose()
    {
        _host.Shutdown();
        VideoPlayer.FfmpegPath = _savedFfmpeg;
    }

    /// <summary>
    /// Journal entries carry FramesShown as it stood when the event fired, so "prepared@1" also
    /// proves that the first frame was already shown at that moment.
    /// </summary>
    private VideoPlayer NewPlayer(RenderTexture? target = null)
    {
        var player = new SceneObject("Video Player").AddComponent<VideoPlayer>();
        player.TargetTexture = target ?? new RenderTexture(32, 18);
        player.PrepareCompleted += p => _journal.Add("prepared@" + p.FramesShown);
        player.LoopPointReached += p => _journal.Add("end@" + p.FramesShown);
        player.ErrorReceived += (_, reason) => _journal.Add("error:" + reason);
        return player;
    }

    /// <summary>Steps the headless clock; before each frame, waits (bounded) for the decoder so the frame limit means frames, not machine speed.</summary>
    private bool RunUntil(VideoPlayer player, Func<bool> done, int maxFrames = 2000) =>
        _host.RunUntil(
            () =>
            {
                // Asked before the wait, so a condition that already holds ends the run without
                // needing another decoded frame.
                if (done())
                {
                    return true;
                }

                Assert.True(player.WaitForDecodedFrame(DecodeWait), "the decoder produced nothing in time");
                return false;
            },
            maxFrames);

    private static (byte R, byte G, byte B) Centre(RenderTexture t)
    {
        // Pixels are stored row by row with four bytes each; for the default 32 by 18 target the
        // index is (9 * 32 + 16) * 4 = 1216.
        var i = ((t.Height / 2 * t.Width) + (t.Width / 2)) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    [Fact]
    public void AOneSecondClipPlaysEveryFrameToItsEndOnTheFrameClock()
    {
        var player = NewPlayer();
        player.Clip = VideoClip.FromFile(_clips.RedThenBlue);
        player.Prepare();

        Assert.True(RunUntil(player, () => player.IsPrepared));
        Assert.Equal(["prepared@1"], _journal);
        Assert.False(player.IsPlaying);
        var first = Centre(player.TargetTexture!);
        Assert.True(first.R > 200 && first.B < 60, $"the first frame is red: {first}");

        // Preparation alone never starts playback.
        _host.RunFrames(30);
        Assert.Equal(1, player.FramesShown);

        player.Play();
        var startFrame = _host.Runtime.Clock.FrameCount;
        var versions = new List<int>();
        // Subscribed only after preparation, so the first frame is not counted: 30 frames shown
        // give 29 changes.
        player.TargetTexture!.Changed += t => versions.Add(t.Version);
        Assert.True(RunUntil(player, () => _journal.Count == 2));

        Assert.Equal(["prepared@1", "end@30"], _journal);
        Assert.Equal(30, player.FramesShown);
        Assert.Equal(29, versions.Count);
        // The time may run past the one-second end by at most one frame of the 60 Hz clock, with a
        // small allowance for rounding.
        Assert.InRange(player.Time, 1.0 - 1e-6, 1.0 + (1.0 / 60) + 1e-6);
        // At 60 frames per second of clock, a 30 fps second takes 60 frames, and the end is seen on the next.
        Assert.InRange(_host.Runtime.Clock.FrameCount - startFrame, 60, 62);
        var last = Centre(player.TargetTexture);
        Assert.True(last.B > 200 && last.R < 60, $"the last frame is blue: {last}");
        Assert.False(player.IsPlaying);

        // More frames after the end must add nothing to the journal, which shows that the end is
        // reported once.
        _host.RunFrames(10);
        Assert.Equal(2, _journal.Count);
    }

    [Fact]
    public void PlayBeforePreparationPlaysOnceTheFirstFrameIsThereAndLoopingStartsAgain()
    {
        var player = NewPlayer();
        player.Source = VideoSource.Url;
        player.Url = new Uri(_clips.RedThenBlue).AbsoluteUri;
        player.IsLooping = true;
        player.Play();

        // Waits for two ends, hence the doubled frame limit. The expected journal shows that a
        // loop prepares again, with the frame count back at 1, before it plays.
        Assert.True(RunUntil(player, () => _journal.Count(j => j.StartsWith("end", StringComparison.Ordinal)) == 2, 4000));
        Assert.Equal(["prepared@1", "end@30", "prepared@1", "end@30"], _journal);
        Assert.NotEqual(0, player.DecoderProcessId);
    }

    [Theory]
    [InlineData("missing-ffmpeg", "could not be started")]
    [InlineData("missing-file", "does not exist")]
    [InlineData("broken-file", "ffmpeg failed with exit code")]
    [InlineData("other-scheme", "is not a file, http or https address")]
    [InlineData("no-source", "no clip is set")]
    public void AVideoThatCannotBeDecodedReportsAnErrorAndNeverAnEnd(string fault, string reason)
    {
        var player = NewPlayer();
        // "no-source" matches no case on purpose: the player is then played with neither a clip
        // nor an address.
        switch (fault)
        {
            case "missing-ffmpeg":
                VideoPlayer.FfmpegPath = Path.Combine(_clips.Folder, "no-such-dir", "ffmpeg");
                player.Clip = VideoClip.FromFile(_clips.RedThenBlue);
                break;
            case "missing-file":
                player.Source = VideoSource.Url;
                player.Url = Path.Combine(_clips.Folder, "nothing.mp4");
                break;
            case "broken-file":
                player.Clip = VideoClip.FromFile(_clips.Broken);
                break;
            case "other-scheme":
                player.Source = VideoSource.Url;
                // The prefix is one that ffmpeg itself understands, for joining inputs; the
                // expected reason shows that the address is refused by its scheme.
                player.Url = "concat:" + _clips.RedThenBlue + "|" + _clips.RedThenBlue;
                break;
        }

        player.Play();
        Assert.True(RunUntil(player, () => _journal.Count > 0, 600));
        // Leaves room for a late second event; Assert.Single then fails if an end or another error
        // follows the first.
        _host.RunFrames(5);

        var error = Assert.Single(_journal);
        Assert.StartsWith("error:", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void DestroyingThePlayerEndsTheDecoderProcess()
    {
        var player = NewPlayer();
        player.Clip = VideoClip.FromFile(_clips.Long);
        player.Play();
        Assert.True(RunUntil(player, () => player.FramesShown >= 3));
        var pid = player.DecoderProcessId;
        Assert.NotEqual(0, pid);
        // The process is looked up while it still runs, because GetProcessById throws for an id
        // that is no longer in use.
        using var process = Process.GetProcessById(pid);

        EngineObject.Destroy(player.SceneObject);
        // Destroy is deferred, so a frame has to pass before the player is really gone.
        _host.Step();

        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "ffmpeg is still running after the player was destroyed");
        Assert.Equal(["prepared@1"], _journal);
    }

    [Fact]
    public void StopEndsDecodingAndPrepareStartsAgainFromTheFirstFrame()
    {
        var player = NewPlayer();
        player.Clip = VideoClip.FromFile(_clips.Long);
        player.Play();
        Assert.True(RunUntil(player, () => player.FramesShown >= 5));
        var pid = player.DecoderProcessId;
        using var process = Process.GetProcessById(pid);

        player.Stop();
        // No frame is stepped between Stop and these checks, so Stop alone has to end the process
        // and reset the state.
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.False(player.IsPrepared);
        Assert.Equal(0, player.FramesShown);

        player.Prepare();
        Assert.True(RunUntil(player, () => player.IsPrepared));
        Assert.Equal(["prepared@1", "prepared@1"], _journal);
        // A different id proves that preparing again started a new decoder and did not resume the
        // old one.
        Assert.NotEqual(pid, player.DecoderProcessId);
    }
}
