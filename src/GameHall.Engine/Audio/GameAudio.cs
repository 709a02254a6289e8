using GameHall.Engine.Content;

namespace GameHall.Engine.Audio;

/// <summary>
/// Static view of the running loop's mixer for scripts: playing and volumes only, so a script
/// never reaches the runtime itself or the mixer's device.
/// </summary>
public static class GameAudio
{
    private static AudioMixer Mixer => Runtime.Current.Audio;

    public static bool IsSilent => Mixer.IsSilent;

    public static AudioClipAsset? CurrentMusic => Mixer.CurrentMusic;

    public static float GetVolume(AudioGroup group) => Mixer.GetVolume(group);

    public static void SetVolume(AudioGroup group, float volume) => Mixer.SetVolume(group, volume);

    public static void PlayMusic(AudioClipAsset clip, bool repeat = true) => Mixer.PlayMusic(clip, repeat);

    public static void StopMusic() => Mixer.StopMusic();

    public static void PlaySound(AudioClipAsset clip, float volume = 1f) => Mixer.PlaySound(clip, volume);
}
