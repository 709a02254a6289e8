using GameHall.Engine.Content;

namespace GameHall.Engine.Audio;

/// <summary>
/// Where the mixer's sound goes: the machine's audio device, or nothing. Handles are the output's
/// own numbers; -1 means the clip could not be decoded. Main thread only.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Opens the device; false (with the reason) when the machine has none.</summary>
    bool TryOpen(out string reason);

    int LoadSound(AudioClipAsset clip);

    void PlaySound(int sound, float volume);

    void UnloadSound(int sound);

    int LoadMusic(AudioClipAsset clip);

    void PlayMusic(int music, bool repeat);

    void StopMusic(int music);

    void SetMusicVolume(int music, float volume);

    /// <summary>Feeds the stream; false once a music that does not loop has ended.</summary>
    bool UpdateMusic(int music);

    void UnloadMusic(int music);

    void Close();
}
