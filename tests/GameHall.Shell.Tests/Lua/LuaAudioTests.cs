/*
 * Checks that Lua scripts can drive the engine's mixer through `CS.GameAudio`, with the results
 * read back both from `Runtime.Current.Audio` and from Lua.
 */
using GameHall.Engine;
using GameHall.Engine.Audio;
using GameHall.Engine.Content;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;
using GameHall.Shell.Lua;

namespace GameHall.Shell.Tests.Lua;

/// <summary>What the content's scripts do with a loaded audio clip: play it through the engine's mixer and set the group volumes.</summary>
public sealed class LuaAudioTests : IDisposable
{
    private readonly ShellHarness _shell = new();
    private readonly LuaManager _lua;

    public LuaAudioTests()
    {
        _ = new SceneObject(AppFacade.HostObjectName);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.LuaManager);
        // Creates `luaEnv`, which the test uses without a null check.
        _lua.StartUp(null);
    }

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void ScriptsPlayClipsAndSetTheGroupVolumesWithoutADevice()
    {
        var lua = _lua.luaEnv!;
        lua.SetGlobal("clip", new AudioClipAsset("click", "wav", [1, 2, 3]));
        lua.SetGlobal("music", new AudioClipAsset("lobby", "ogg", [1, 2, 3]));
        // The two `PlaySound` calls are covered only by not raising; volumes and current music are
        // what the assertions read.
        lua.DoString("""
            local audio = CS.GameAudio
            audio.SetVolume(CS.AudioGroup.Music, 0.3)
            audio.SetVolume(CS.AudioGroup.Sound, 0.7)
            audio.PlaySound(clip)
            audio.PlaySound(clip, 0.5)
            audio.PlayMusic(music, true)
            """);

        var mixer = Runtime.Current.Audio;
        // Volumes and current music must be tracked even while the mixer is silent.
        Assert.True(mixer.IsSilent);
        Assert.Equal(0.3f, mixer.GetVolume(AudioGroup.Music), 3);
        Assert.Equal(0.7f, mixer.GetVolume(AudioGroup.Sound), 3);
        Assert.Equal("lobby", mixer.CurrentMusic?.Name);
        // The volume is held as a float, so 0.7 comes back as roughly 0.69999999 once widened to
        // double; comparing to three decimals absorbs that.
        Assert.Equal(0.7, Convert.ToDouble(lua.DoString("return CS.GameAudio.GetVolume(CS.AudioGroup.Sound)")[0], System.Globalization.CultureInfo.InvariantCulture), 3);
        Assert.Equal("lobby", lua.DoString("return CS.GameAudio.CurrentMusic.Name")[0]);
    }
}
