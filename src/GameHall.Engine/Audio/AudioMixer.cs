using GameHall.Engine.Content;
using GameHall.Engine.Logging;

namespace GameHall.Engine.Audio;

/// <summary>
/// The engine's audio: one streamed music at a time and any number of sound effects, each group
/// with its own volume. Until an output is opened (the desktop host does, the headless host never
/// does) and when the machine has no audio device, it runs silent: calls are accepted, volumes are
/// kept, nothing is heard, and the missing device is logged once.
/// </summary>
public sealed class AudioMixer
{
    public const int MaxCachedSounds = 64;

    private readonly Dictionary<AudioClipAsset, int> _sounds = [];
    private readonly LinkedList<AudioClipAsset> _soundOrder = [];
    private readonly float[] _volumes = [1f, 1f];
    private IAudioOutput? _output;
    private int _music = -1;
    private bool _silentLogged;

    /// <summary>True while no device is open: nothing is heard.</summary>
    public bool IsSilent => _output is null;

    public AudioClipAsset? CurrentMusic { get; private set; }

    public bool MusicLoops { get; private set; }

    /// <summary>Opens the output; when it has no device the mixer stays silent and says so once. Returns whether it opened.</summary>
    public bool Open(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        Close();
        if (!output.TryOpen(out var reason))
        {
            LogSilent("no audio device (" + reason + ")");
            return false;
        }

        _output = output;
        if (CurrentMusic is { } music)
        {
            // Music asked for while silent starts once there is a device.
            StartMusic(music, MusicLoops);
        }

        return true;
    }

    /// <summary>Releases everything loaded and the device; the mixer is silent afterwards.</summary>
    public void Close()
    {
        if (_output is not { } output)
        {
            return;
        }

        if (_music >= 0)
        {
            output.StopMusic(_music);
            output.UnloadMusic(_music);
            _music = -1;
        }

        foreach (var sound in _sounds.Values.Where(s => s >= 0))
        {
            output.UnloadSound(sound);
        }

        _sounds.Clear();
        _soundOrder.Clear();
        output.Close();
        _output = null;
    }

    public float GetVolume(AudioGroup group) => _volumes[(int)group];

    /// <summary>Sets a group's volume, clamped to 0..1; the playing music follows at once.</summary>
    public void SetVolume(AudioGroup group, float volume)
    {
        _volumes[(int)group] = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        if (group == AudioGroup.Music && _output is not null && _music >= 0)
        {
            _output.SetMusicVolume(_music, _volumes[(int)AudioGroup.Music]);
        }
    }

    /// <summary>Streams a clip as the music, replacing the one playing; the same clip already playing goes on.</summary>
    public void PlayMusic(AudioClipAsset clip, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (CurrentMusic == clip && MusicLoops == loop && (_music >= 0 || _output is null))
        {
            return;
        }

        StopMusic();
        CurrentMusic = clip;
        MusicLoops = loop;
        if (_output is null)
        {
            LogSilent("music \"" + clip.Name + "\" is not heard");
            return;
        }

        StartMusic(clip, loop);
    }

    public void StopMusic()
    {
        if (_output is not null && _music >= 0)
        {
            _output.StopMusic(_music);
            _output.UnloadMusic(_music);
        }

        _music = -1;
        CurrentMusic = null;
    }

    /// <summary>Plays a sound effect at the sound group's volume times <paramref name="volume"/> (0..1).</summary>
    public void PlaySound(AudioClipAsset clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_output is null)
        {
            LogSilent("sound \"" + clip.Name + "\" is not heard");
            return;
        }

        var sound = SoundFor(clip);
        var level = _volumes[(int)AudioGroup.Sound] * (float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f));
        if (sound >= 0 && level > 0f)
        {
            _output.PlaySound(sound, level);
        }
    }

    /// <summary>Once per frame: keeps the music stream fed.</summary>
    public void Update()
    {
        if (_output is null || _music < 0)
        {
            return;
        }

        if (!_output.UpdateMusic(_music))
        {
            _output.UnloadMusic(_music);
            _music = -1;
            CurrentMusic = null;
        }
    }

    private void StartMusic(AudioClipAsset clip, bool loop)
    {
        var music = _output!.LoadMusic(clip);
        if (music < 0)
        {
            EngineLog.Warning("Audio: the music \"" + clip.Name + "\" (" + clip.Format + ") could not be decoded");
            CurrentMusic = null;
            return;
        }

        _music = music;
        _output.SetMusicVolume(music, _volumes[(int)AudioGroup.Music]);
        _output.PlayMusic(music, loop);
    }

    // Decoded sounds are kept per clip; past the cap the one played longest ago is released.
    private int SoundFor(AudioClipAsset clip)
    {
        if (_sounds.TryGetValue(clip, out var cached))
        {
            _soundOrder.Remove(clip);
            _soundOrder.AddLast(clip);
            return cached;
        }

        var sound = _output!.LoadSound(clip);
        if (sound < 0)
        {
            EngineLog.Warning("Audio: the sound \"" + clip.Name + "\" (" + clip.Format + ") could not be decoded");
        }

        _sounds[clip] = sound;
        _soundOrder.AddLast(clip);
        if (_soundOrder.Count > MaxCachedSounds)
        {
            var oldest = _soundOrder.First!.Value;
            _soundOrder.RemoveFirst();
            if (_sounds.Remove(oldest, out var gone) && gone >= 0)
            {
                _output.UnloadSound(gone);
            }
        }

        return sound;
    }

    private void LogSilent(string what)
    {
        if (_silentLogged)
        {
            return;
        }

        _silentLogged = true;
        EngineLog.Info("Audio: running silent: " + what);
    }
}
