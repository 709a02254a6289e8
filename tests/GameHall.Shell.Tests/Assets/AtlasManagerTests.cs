/*
 * Checks how AtlasManager finds a sprite atlas: from a built-in file for APK_ names, from a game's
 * bundle for names that start with its ID, and through late-binding requests made with
 * AtlasBinding. The constructor sets up a harness, a private data path and the managers, and each
 * loading test writes its bundles before asking. Built-in atlases are answered within the call,
 * while a game atlas is first answered as the harness host runs frames.
 */
using GameHall.Engine.Content;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Shell.Assets;
using GameHall.Shell.Core;
using StbImageWriteSharp;
using Xunit;

namespace GameHall.Shell.Tests.Assets;

public sealed class AtlasManagerTests : IDisposable
{
    private readonly ShellHarness _shell = new();
    /// <summary>
    /// The path is static and so outlives a test. This initialiser saves it before the constructor
    /// body redirects it into the harness's folder, and Dispose puts it back.
    /// </summary>
    private readonly string _savedDataPath = AppPaths.DataPath;
    private readonly AtlasManager _atlases;
    private readonly ResourceManager _resources;

    public AtlasManagerTests()
    {
        GameTreeFixture.UseTestKey();
        AppPaths.DataPath = Path.Combine(_shell.DataDir, "app");
        _ = new SceneObject(AppFacade.HostObjectName);
        _resources = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.ResourceManager);
        AppFacade.Instance.AddManager<Shell.Lua.LuaManager>(ManagerName.LuaManager);
        _atlases = AppFacade.Instance.AddManager<AtlasManager>(ManagerName.AtlasManager);
    }

    public void Dispose()
    {
        AppPaths.DataPath = _savedDataPath;
        _shell.Dispose();
    }

    /// <summary>
    /// Encodes a blank square image with four bytes per pixel, so size 8 takes 256 bytes of pixels.
    /// </summary>
    private static byte[] Png(int size)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(new byte[size * size * 4], size, size, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Builds a page texture, a sprite "coin" covering all of its 8 by 8 pixels, and an atlas
    /// listing that sprite. They refer to one another by name, so the page name must be the same in
    /// all three calls.
    /// </summary>
    private static void FillAtlas(BundleWriter w, string atlasName)
    {
        w.AddTexture(atlasName + "_page", Png(8));
        w.AddSprite("coin", atlasName + "_page", SpriteSettings.WholeTexture(8, 8));
        w.AddSpriteAtlas(atlasName, atlasName + "_page", ["coin"]);
    }

    [Fact]
    public void BuiltInAtlasesAreReadOnceAndAMissingOneIsRememberedAsMissing()
    {
        var file = Path.Combine(AppPaths.BuiltInPath, "Atlas_APK", "APK_Common.bndl");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var writer = new BundleWriter("APK_Common");
        FillAtlas(writer, "APK_Common");
        File.WriteAllBytes(file, writer.ToBytes());

        var answers = new List<SpriteAtlasAsset?>();
        _atlases.LoadSpriteAtlas("APK_Common", answers.Add);
        // With the file gone, the second request can return the same object only from memory.
        File.Delete(file);
        _atlases.LoadSpriteAtlas("APK_Common", answers.Add);
        _atlases.LoadSpriteAtlas("APK_None", answers.Add);

        Assert.Equal(3, answers.Count);
        Assert.NotNull(answers[0]);
        Assert.Same(answers[0], answers[1]);
        Assert.NotNull(answers[0]!.GetSprite("coin"));
        Assert.Null(answers[2]);
        // Built-in atlases are kept under key 0, and a failed lookup leaves an entry there too.
        Assert.True(_atlases.m_AllAtlasDict[0].ContainsKey("APK_None"));
    }

    [Fact]
    public void GameAtlasesComeFromTheirBundleOnceThenFromTheCache()
    {
        // The bundle path is in lower case although the atlas inside keeps the name "12_Fish",
        // which is also the name used in requests.
        GameTreeFixture.WriteBundle("12/common/atlas/12_fish.bndl", w => FillAtlas(w, "12_Fish"));
        GameTreeFixture.WriteLuaGame(12, new() { ["Main"] = "return 1" }, new() { ["12/common/atlas/12_fish.bndl"] = [] });
        var ready = false;
        _resources.InitGameAssetBundle(12, () => ready = true);
        // The game has to be initialised before its atlas is requested, and that finishes only as
        // the host runs frames.
        Assert.True(_shell.Host.RunUntil(() => ready, ShellHarness.IoLimit));

        var answers = new List<SpriteAtlasAsset?>();
        Assert.True(AtlasBinding.Request("12_Fish", answers.Add));
        Assert.True(_shell.Host.RunUntil(() => answers.Count == 1, ShellHarness.IoLimit));
        var loads = _shell.Lines.Count(l => l.Contains("12_fish.bndl", StringComparison.Ordinal) && l.StartsWith("--- url ab", StringComparison.Ordinal));
        // No frame is run after this second request, so its answer must have been given within the
        // call.
        _atlases.LoadSpriteAtlas("12_Fish", answers.Add);

        Assert.Equal(2, answers.Count);
        Assert.Same(answers[0], answers[1]);
        Assert.Equal("12_Fish", answers[0]!.Name);
        Assert.Equal(1, loads);
        Assert.Same(answers[0], _atlases.GetSpriteAtlas(12, "12_Fish"));
    }

    /// <summary>
    /// "Fish" has no prefix at all, and the prefix of "Big_Fish" is neither APK nor a number.
    /// </summary>
    [Theory]
    [InlineData("Fish")]
    [InlineData("Big_Fish")]
    public void MalformedNamesAreLoggedAndNeverAnswered(string name)
    {
        var answered = false;
        _atlases.LoadSpriteAtlas(name, _ => answered = true);
        // A few frames give a late answer the chance to arrive before its absence is asserted.
        _shell.Host.RunFrames(3);

        Assert.False(answered);
        Assert.Contains("--- 图集命名有问题: " + name, _shell.Lines);
    }

    [Fact]
    public void LateBindingReachesTheManagerOnlyWhileEnabledAndRemovalDropsTheGame()
    {
        _atlases.AddSpriteAtlas(7, "7_Cards", null);
        _atlases.Enabled = false;
        Assert.False(AtlasBinding.Request("APK_Common", _ => { }));
        _atlases.Enabled = true;

        // Game 99 was never added, so this checks that removing an unknown game does no harm
        // before game 7 is removed.
        _atlases.RemoveSpriteAtlas(99);
        _atlases.RemoveSpriteAtlas(7);
        Assert.False(_atlases.m_AllAtlasDict.ContainsKey(7));
        // Just the returned flag is checked here: false while the manager is disabled, true once
        // it is enabled again.
        Assert.True(AtlasBinding.Request("APK_Common", _ => { }));
    }
}
