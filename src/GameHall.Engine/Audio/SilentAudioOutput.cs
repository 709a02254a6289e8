/*
 * Refuses to open and gives the reason, loads nothing and ignores the remaining calls, so a caller
 * that checks TryOpen simply stays silent.
 */
using GameHall.Engine.Content;

namespace GameHall.Engine.Audio;

/// <summary>An output with no device, for hosts that must never open one.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool TryOpen(out string reason)
    {
        reason = "this host has no audio output";
        return false;
    }

    /// <summary>
    /// -1 is the interface's "could not be decoded" answer, so no valid handle ever comes from
    /// here.
    /// </summary>
    public int LoadSound(AudioClipAsset clip) => -1;

    public void PlaySound(int sound, float volume)
    {
    }

    public void UnloadSound(int sound)
    {
    }

    public int LoadMusic(AudioClipAsset clip) => -1;

    public void PlayMusic(int music, bool repeat)
    {
    }

    public void StopMusic(int music)
    {
    }

    public void SetMusicVolume(int music, float volume)
    {
    }

    public bool UpdateMusic(int music) => false;

    public void UnloadMusic(int music)
    {
    }

    public void Close()
    {
    }
}
