/*
 * Stands in for a real audio device: each request becomes a line of text in Calls, which tests
 * compare word for word, order included. Loading hands out rising handles and keeps them in Loaded
 * until they are unloaded, so a test can see what is still held. Tests steer it through HasDevice,
 * through the clip format "bad" for a clip that fails to decode, and by adding handles to Ended.
 */
using GameHall.Engine.Audio;
using GameHall.Engine.Content;

namespace GameHall.Engine.Tests.Audio;

/// <summary>An output that records what the mixer asks of it; <see cref="HasDevice"/> false plays a machine without one.</summary>
internal sealed class RecordingAudioOutput : IAudioOutput
{
    /// <summary>
    /// Shared by sounds and music and raised before use, so the first handle is 1; a failed load
    /// uses up no number.
    /// </summary>
    private int _next;

    public bool HasDevice { get; init; } = true;

    public List<string> Calls { get; } = [];

    public HashSet<int> Loaded { get; } = [];

    /// <summary>Music handles whose stream has reached its end.</summary>
    public HashSet<int> Ended { get; } = [];

    public bool TryOpen(out string reason)
    {
        Calls.Add("open");
        reason = HasDevice ? string.Empty : "no playback device";
        return HasDevice;
    }

    public int LoadSound(AudioClipAsset clip) => Load("sound " + clip.Name, clip);

    public void PlaySound(int sound, float volume) => Calls.Add($"play {sound} {volume:0.###}");

    public void UnloadSound(int sound) => Unload("sound", sound);

    public int LoadMusic(AudioClipAsset clip) => Load("music " + clip.Name, clip);

    public void PlayMusic(int music, bool repeat) => Calls.Add($"play-music {music} {(repeat ? "loop" : "once")}");

    public void StopMusic(int music) => Calls.Add($"stop-music {music}");

    public void SetMusicVolume(int music, float volume) => Calls.Add($"music-volume {music} {volume:0.###}");

    /// <summary>
    /// False tells the mixer that the stream is over, which a test brings about by putting the
    /// handle into Ended.
    /// </summary>
    public bool UpdateMusic(int music) => !Ended.Contains(music);

    public void UnloadMusic(int music) => Unload("music", music);

    public void Close() => Calls.Add("close");

    private int Load(string what, AudioClipAsset clip)
    {
        if (clip.Format == "bad")
        {
            Calls.Add("load " + what + " -> -1");
            return -1;
        }

        Loaded.Add(++_next);
        Calls.Add("load " + what + " -> " + _next);
        return _next;
    }

    private void Unload(string what, int handle)
    {
        // Remove returns false for a handle that is not loaded, so a double unload fails the test
        // at the call that caused it.
        Assert.True(Loaded.Remove(handle), what + " " + handle + " unloaded twice or never loaded");
        Calls.Add("unload " + what + " " + handle);
    }
}
