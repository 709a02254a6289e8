/*
 * Checks how a game ID, the language key and the hall name turn into bundle paths, and that the
 * platform question is cached. The paths are built from static settings when asked for, so a
 * changed setting shows up in the next call.
 */
using GameHall.Engine;
using GameHall.Shell.Core;
using Nimbo;
using Xunit;

namespace GameHall.Shell.Tests.Core;

public sealed class PathDefineTests : IDisposable
{
    private readonly ShellHarness _shell = new();

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// ID 0 stands for the hall and gives its configured name; other IDs, even -1, become their
    /// decimal text.
    /// </summary>
    [Theory]
    [InlineData(0, "hall_xxx")]
    [InlineData(12, "12")]
    [InlineData(-1, "-1")]
    public void GameFolderNames(int gameID, string expected) => Assert.Equal(expected, PathDefine.GetGameNamePath(gameID));

    [Fact]
    public void TheLanguageKeyMovesEveryContentFolderAtOnce()
    {
        var data = _shell.DataDir;
        Assert.Equal(data + "/English/Phone/AssetBundle/Android", PathDefine.AssetBundlePath());
        Assert.Equal("English/Phone/AssetBundle/Android/12", PathDefine.GetRelativePathByGameID(12));

        // Both settings change after paths have already been read, so a cached path would fail the
        // checks below.
        LocalizationManager.LanguageKey = "Chinese";
        AppConst.Name_Hall = "hall_blue";
        Assert.Equal(data + "/Chinese/Phone/AssetBundle/Android", PathDefine.AssetBundlePath());
        Assert.Equal("file://" + data + "/Chinese/Phone/AssetBundle/Android", PathDefine.AssetBundleLoadPath());
        Assert.Equal(data + "/Chinese/Phone/AssetBundle/Android/download", PathDefine.AssetBundleDownPath());
        Assert.Equal("Chinese/Phone/AssetBundle/Android/hall_blue", PathDefine.GetRelativePathByGameID(0));
    }

    [Fact]
    public void TheMobileQuestionIsAskedOnce()
    {
        // The counter is static and may already be above zero, so the test compares the
        // difference: two calls, one query.
        var before = Application.MobileQueries;
        Assert.False(AppConst.IsMobilePlatform());
        Assert.False(AppConst.IsMobilePlatform());
        Assert.True(AppConst.IsHasGetIsMobile);
        Assert.Equal(before + 1, Application.MobileQueries);
    }
}
