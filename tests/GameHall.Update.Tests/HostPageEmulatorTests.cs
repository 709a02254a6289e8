/*
 * Drives the hall's update flow through WebEnv, which joins the client to an emulated hosting
 * page, and checks how the client handles the page's answers. One test gives the page no cache
 * support; the other stops a cache job midway and then asks the page again. Both judge the result
 * by log lines, recorded events and the page's own fetch record.
 */
using GameHall.Shell.Core;
using GameHall.Update.Tests.Support;

namespace GameHall.Update.Tests;

/// <summary>The emulated hosting page: a page without cache support, and a cancelled cache job.</summary>
public sealed class HostPageEmulatorTests
{
    [Fact]
    public void APageWithoutCacheSupportAnswers100AndTheStartGoesOnWithoutAJob()
    {
        using var web = new WebEnv(cacheSupported: false);
        web.Env.Content.Build();

        Assert.True(web.RunHallFlow());
        // Single throws unless exactly one line has this prefix, so a second answer from the page
        // fails the test too.
        Assert.Contains("\"code\":100", web.Env.Lines.Single(l => l.StartsWith("-------  JsCallApp:", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.False(web.Env.Saw(NotiConst.DOWNLOAD_RES));
        Assert.Empty(web.Emulator!.FetchedPacks);
        Assert.Null(web.Version.GetWebVersionInfoUrl(0, "manifest_hall_test"));
    }

    [Fact]
    public void ACancelledJobEndsWithoutAnAnswerAndLeavesNoCache()
    {
        using var web = new WebEnv();
        var env = web.Env;
        env.Content.Build();

        // The second pack hangs until the page gives it up.
        env.Server.Faults.Delay(env.Content.ServerPath(0, "resources.zip"), TimeSpan.FromMinutes(5));
        web.Version.StartUp(() => web.Version.StartCheckServerVersion(null, 0));
        // Two fetched packs mean the job has reached the delayed one, so the stop below lands in
        // the middle of it.
        Assert.True(env.Host.RunUntil(() => web.Emulator!.FetchedPacks.Count == 2, TimeSpan.FromSeconds(30)));

        web.Version.StopDownloadSingleGameRes(0);
        Assert.True(env.Host.RunUntil(() => !web.Emulator!.IsCaching(0), TimeSpan.FromSeconds(30)));
        // The extra frames give a late answer time to show; without them the absence checks could
        // pass too early.
        env.Host.RunFrames(120);

        Assert.Equal(NotiConst.DOWNLOAD_RES, Assert.Single(env.Names, n => n is not NotiConst.UPDATE_PROGRESS and not NotiConst.NetWork_Msg_Info_Open and not NotiConst.NetWork_Msg_Info_Close));
        Assert.DoesNotContain(env.Lines, l => l.Contains("\"code\":104", StringComparison.Ordinal) || l.Contains("\"code\":105", StringComparison.Ordinal));
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(env.Root, "page-cache"), "*", SearchOption.AllDirectories));
        Assert.False(web.Web.m_IsStartDownloadWebResInfo);

        // Asked again, the page still has nothing cached.
        web.Version.StartCheckWebGLServerVersion(null, 0, true);
        Assert.True(env.RunUntil(() => env.Lines.Any(l => l.Contains("\"code\":102", StringComparison.Ordinal) && l.Contains("JsCallApp", StringComparison.Ordinal)), 100));
    }
}
