/*
 * Plays clips through raylib and hands callers integer handles instead of raylib structs. TryOpen
 * comes first, then a Load method gives the handle that the play, volume, update and unload
 * methods look up; an unknown or already unloaded handle is ignored, and UpdateMusic answers false
 * for it. A sound needs no more of the clip once loaded, while a music owns a block of native
 * memory until it is unloaded. Close releases what is still loaded before it closes the device.
 */
using System.Runtime.InteropServices;
using System.Text;
using GameHall.Engine.Content;
using Raylib_cs;

namespace GameHall.Engine.Audio;

/// <summary>
/// raylib's audio device: sounds decoded whole, music streamed from a native copy of the clip's
/// bytes (the stream reads them for as long as it plays, so they must not move or go away).
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>
    /// Compared with case, so "ogg" is accepted and "OGG" is not.
    /// </summary>
    private static readonly string[] Formats = ["wav", "ogg", "mp3", "flac", "qoa"];
    private readonly Dictionary<int, Sound> _sounds = [];
    /// <summary>
    /// Data is the native block the stream reads from; it belongs to this entry and is freed only
    /// in UnloadMusic.
    /// </summary>
    private readonly Dictionary<int, (Music Music, nint Data)> _music = [];
    /// <summary>
    /// Shared by sounds and music and incremented before use, so the first handle is 1 and a failed
    /// load uses up no number.
    /// </summary>
    private int _next;
    private bool _open;

    public bool TryOpen(out string reason)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            // raylib leaves nothing open when the device fails; closing it again only warns.
            reason = "raylib found no playback device";
            return false;
        }

        _open = true;
        reason = string.Empty;
        return true;
    }

    public int LoadSound(AudioClipAsset clip)
    {
        if (!Decodable(clip))
        {
            return -1;
        }

        var wave = Raylib.LoadWaveFromMemory("." + clip.Format, clip.Data);
        if (!Raylib.IsWaveValid(wave))
        {
            Raylib.UnloadWave(wave);
            return -1;
        }

        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            return -1;
        }

        _sounds[++_next] = sound;
        return _next;
    }

    public void PlaySound(int sound, float volume)
    {
        if (_sounds.TryGetValue(sound, out var s))
        {
            // The volume is set on the loaded sound itself, so it also changes a playback of the
            // same handle that is still running.
            Raylib.SetSoundVolume(s, volume);
            Raylib.PlaySound(s);
        }
    }

    public void UnloadSound(int sound)
    {
        if (_sounds.Remove(sound, out var s))
        {
            Raylib.UnloadSound(s);
        }
    }

    public int LoadMusic(AudioClipAsset clip)
    {
        if (!Decodable(clip))
        {
            return -1;
        }

        var data = (nint)NativeMemory.Alloc((nuint)clip.Data.Length);
        clip.Data.CopyTo(new Span<byte>((void*)data, clip.Data.Length));
        // The native call takes a C string, so the extension needs its dot and a closing zero
        // byte: "ogg" becomes ".ogg\0". The array is pinned only for the call.
        var type = Encoding.ASCII.GetBytes("." + clip.Format + "\0");
        Music music;
        fixed (byte* t = type)
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, (byte*)data, clip.Data.Length);
        }

        if (!Raylib.IsMusicValid(music))
        {
            // No entry will own the block after a failed load, so it has to be freed here.
            NativeMemory.Free((void*)data);
            return -1;
        }

        _music[++_next] = (music, data);
        return _next;
    }

    public void PlayMusic(int music, bool repeat)
    {
        if (_music.TryGetValue(music, out var m))
        {
            m.Music.Looping = repeat;
            // Music is a struct and m is a copy, so the looping flag must be written back for
            // UpdateMusic to see it.
            _music[music] = m;
            Raylib.PlayMusicStream(m.Music);
        }
    }

    public void StopMusic(int music)
    {
        if (_music.TryGetValue(music, out var m))
        {
            Raylib.StopMusicStream(m.Music);
        }
    }

    public void SetMusicVolume(int music, float volume)
    {
        if (_music.TryGetValue(music, out var m))
        {
            Raylib.SetMusicVolume(m.Music, volume);
        }
    }

    public bool UpdateMusic(int music)
    {
        if (!_music.TryGetValue(music, out var m))
        {
            return false;
        }

        Raylib.UpdateMusicStream(m.Music);
        return Raylib.IsMusicStreamPlaying(m.Music);
    }

    public void UnloadMusic(int music)
    {
        if (_music.Remove(music, out var m))
        {
            // The stream goes first because it reads from the block that is freed next.
            Raylib.UnloadMusicStream(m.Music);
            NativeMemory.Free((void*)m.Data);
        }
    }

    public void Close()
    {
        // The keys are copied because UnloadMusic removes entries from the dictionary being
        // walked.
        foreach (var id in _music.Keys.ToList())
        {
            UnloadMusic(id);
        }

        foreach (var id in _sounds.Keys.ToList())
        {
            UnloadSound(id);
        }

        if (_open)
        {
            Raylib.CloseAudioDevice();
            _open = false;
        }
    }

    /// <summary>
    /// Also turns away a destroyed clip, whose data has been replaced by an empty array.
    /// </summary>
    private static bool Decodable(AudioClipAsset clip) => clip.Data.Length > 0 && Formats.Contains(clip.Format);
}
