/*
 * Checks how AudioMixer turns requests for sounds and music into calls on an audio output, and
 * what it does without one. Most tests open the mixer on a RecordingAudioOutput and compare the
 * recorded call texts, where the handle numbers follow the order of loading. The headless test
 * goes through HeadlessHost and its runtime instead. Log lines are gathered through the EngineLog
 * event from construction to Dispose, so that a test can count the message about running silent.
 */
using GameHall.Engine.Audio;
using GameHall.Engine.Content;
using GameHall.Engine.Hosting;
using GameHall.Engine.Logging;

namespace GameHall.Engine.Tests.Audio;

public sealed class AudioMixerTests : IDisposable
{
    private readonly List<string> _log = [];

    public AudioMixerTests() => EngineLog.MessageLogged += Capture;

    /// <summary>
    /// Takes the handler off again, so a finished test no longer collects messages.
    /// </summary>
    public void Dispose() => EngineLog.MessageLogged -= Capture;

    private static AudioClipAsset Clip(string name, string format = "wav") => new(name, format, [1, 2, 3]);

    private int SilentLines => _log.Count(l => l.StartsWith("Audio: running silent", StringComparison.Ordinal));

    [Fact]
    public void AHeadlessRunNeverOpensADeviceRunsSilentAndSaysSoOnce()
    {
        var host = new HeadlessHost();
        var audio = host.Runtime.Audio;
        // Five sounds and one piece of music are asked for, yet SilentLines must be 1: the message
        // belongs to the mixer, not to each request.
        for (var i = 0; i < 5; i++)
        {
            audio.PlaySound(Clip("click" + i));
        }

        audio.PlayMusic(Clip("lobby", "ogg"));
        audio.SetVolume(AudioGroup.Music, 0.25f);
        host.RunFrames(10);

        Assert.True(audio.IsSilent);
        Assert.Equal(1, SilentLines);
        // A silent mixer still keeps its state: the music asked for and the group volume can be
        // read back.
        Assert.Equal("lobby", audio.CurrentMusic?.Name);
        Assert.Equal(0.25f, audio.GetVolume(AudioGroup.Music));
        host.Runtime.Shutdown();
    }

    [Fact]
    public void AMachineWithoutADeviceRunsSilentLogsTheReasonOnceAndLoadsNothing()
    {
        var output = new RecordingAudioOutput { HasDevice = false };
        var audio = new AudioMixer();

        Assert.False(audio.Open(output));
        audio.PlaySound(Clip("shot"));
        audio.PlayMusic(Clip("lobby", "ogg"));
        audio.Update();

        Assert.True(audio.IsSilent);
        // The failed open is the only call, so nothing was loaded, played or closed on an output
        // without a device.
        Assert.Equal(["open"], output.Calls);
        Assert.Equal(1, SilentLines);
        Assert.Contains("no playback device", _log.Single(l => l.StartsWith("Audio: running silent", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Both factors are limited to the range 0 to 1 before they are multiplied: group 1.5 counts as
    /// 1 and gives 1 * 0.5 = 0.5, and own volume 2 counts as 1 and gives 0.5 * 1 = 0.5. A group
    /// volume of 0, NaN or -1 leads to no play call at all.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.8f, "play 1 0.4")]
    [InlineData(1f, 1f, "play 1 1")]
    [InlineData(1.5f, 0.5f, "play 1 0.5")]
    [InlineData(0.5f, 2f, "play 1 0.5")]
    [InlineData(0f, 1f, null)]
    [InlineData(float.NaN, 1f, null)]
    [InlineData(-1f, 1f, null)]
    public void ASoundPlaysAtItsGroupsVolumeTimesItsOwn(float group, float own, string? expected)
    {
        var output = new RecordingAudioOutput();
        var audio = new AudioMixer();
        Assert.True(audio.Open(output));
        audio.SetVolume(AudioGroup.Sound, group);
        audio.PlaySound(Clip("net"), own);

        var plays = output.Calls.Where(c => c.StartsWith("play ", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected is null ? [] : [expected], plays);
        // Holds for the NaN row as well, so the mixer must not store NaN as the group's volume.
        Assert.InRange(audio.GetVolume(AudioGroup.Sound), 0f, 1f);

        // The music group is apart from the sound group.
        Assert.Equal(1f, audio.GetVolume(AudioGroup.Music));
    }

    [Fact]
    public void TheMusicFollowsItsGroupVolumeAndIsReplacedStoppedAndReleased()
    {
        var output = new RecordingAudioOutput();
        var audio = new AudioMixer();
        audio.SetVolume(AudioGroup.Music, 0.6f);
        var lobby = Clip("lobby", "ogg");

        // Asked for while silent, it starts with the device, at the group's volume.
        audio.PlayMusic(lobby);
        Assert.True(audio.Open(output));
        // Asking again for the music that is already playing must add no call; the list below has
        // one load and one start for "lobby".
        audio.PlayMusic(lobby);
        audio.SetVolume(AudioGroup.Music, 0.2f);
        audio.PlaySound(Clip("click"));
        audio.PlayMusic(Clip("fish", "ogg"), loop: false);
        // Sounds and music share one handle counter: lobby is 1, click is 2 and fish is 3. A
        // change in the order of loading above would need another number here.
        output.Ended.Add(3);
        audio.Update();

        // The old music is stopped and unloaded before the new one loads. The fish music has ended
        // by itself, so Update unloads handle 3 without a stop call.
        Assert.Equal(
        [
            "open", "load music lobby -> 1", "music-volume 1 0.6", "play-music 1 loop", "music-volume 1 0.2",
            "load sound click -> 2", "play 2 1", "stop-music 1", "unload music 1",
            "load music fish -> 3", "music-volume 3 0.2", "play-music 3 once", "unload music 3",
        ], output.Calls);
        Assert.Null(audio.CurrentMusic);

        audio.Close();
        // The click sound was still loaded, so Close has to unload it, and it must do so before
        // the output's own "close", which is the last call.
        Assert.Empty(output.Loaded);
        Assert.Equal("close", output.Calls[^1]);
        Assert.True(audio.IsSilent);
    }

    [Fact]
    public void SoundsAreDecodedOnceKeptUpToTheCapAndAClipThatWillNotDecodeIsSkipped()
    {
        var output = new RecordingAudioOutput();
        var audio = new AudioMixer();
        audio.Open(output);
        // One clip more than the cache holds, so the last one pushes a sound out.
        var clips = Enumerable.Range(0, AudioMixer.MaxCachedSounds + 1).Select(i => Clip("s" + i)).ToList();
        audio.PlaySound(clips[0]);
        audio.PlaySound(clips[0]);
        foreach (var clip in clips.Skip(1))
        {
            audio.PlaySound(clip);
        }

        Assert.Equal(1, output.Calls.Count(c => c == "load sound s0 -> 1"));
        // Handle 1 is s0, the sound loaded first and also the one played longest ago, so the test
        // does not tell these two orders of removal apart.
        Assert.Contains("unload sound 1", output.Calls);
        Assert.Equal(AudioMixer.MaxCachedSounds, output.Loaded.Count);

        // The format "bad" makes the recording output return -1, a handle that the mixer must not
        // pass on to PlaySound.
        audio.PlaySound(Clip("broken", "bad"));
        Assert.DoesNotContain(output.Calls, c => c.StartsWith("play -1", StringComparison.Ordinal));
        Assert.Contains(_log, l => l.Contains("\"broken\" (bad) could not be decoded", StringComparison.Ordinal));
    }

    private void Capture(LogLevel level, string text) => _log.Add(text);
}
