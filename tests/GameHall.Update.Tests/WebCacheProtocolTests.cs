/*
 * Checks the messages between the app and its hosting page, with the test playing the page.
 * Outgoing calls are recorded by the scripted page, and answers go in through PageSays, which
 * passes them to the device bridge as JSON text. The constructor loads the server's version
 * information first and then clears the events, so each test begins with a known version and an
 * empty event log. Nothing answers by itself: a check or job stays open until the test sends a
 * message for it.
 */
using GameHall.Shell.Core;
using GameHall.Shell.Update;
using GameHall.Update.Tests.Support;

namespace GameHall.Update.Tests;

/// <summary>The page protocol of the browser build, the test speaking for the page.</summary>
public sealed class WebCacheProtocolTests : IDisposable
{
    private const string Check = NotiConst.StartCheckWebGLServerVersion;
    private const string Begin = NotiConst.BeginDownloadWebResInfo;

    private readonly WebEnv _web;

    /// <summary>
    /// The constructor xUnit uses. The private one lets a test build a second environment with
    /// caching switched off.
    /// </summary>
    public WebCacheProtocolTests() : this(webCache: true)
    {
    }

    private WebCacheProtocolTests(bool webCache)
    {
        _web = new WebEnv(emulated: false, webCache: webCache);
        Env.Content.Build();
        _web.Version.StartUp(null);
        // The version information arrives over several frames and has to be there before a job is
        // added, since the job message carries its version numbers and pack addresses.
        Assert.True(Env.RunUntil(() => _web.Version.m_ServerVersionInfo is not null));
        Env.Events.Clear();
    }

    private UpdateEnv Env => _web.Env;

    private List<(string Type, string Value)> Sent => _web.Scripted!.Sent;

    private WebDownloadManager Web => _web.Web;

    public void Dispose() => _web.Dispose();

    /// <summary>
    /// Follows one check through the answer, a repeated answer and the next check.
    /// </summary>
    [Fact]
    public void ACachedAnswerStoresItsAddressesAndANewCheckClearsThem()
    {
        var calls = 0;
        _web.Version.StartCheckWebGLServerVersion(() => calls++, 5, false);
        Assert.Equal((Check, "{\"Name_Hall\":\"hall_test\",\"GameID\":5,\"AgentID\":-1,\"HallVersion\":-1,\"IsDirectDownload\":false,\"LanguageKey\":\"English/\"}"), Sent.Single());

        // Code 101 brings the list of cached files with it. Their addresses are stored under the
        // game id, the status becomes 50 and the continuation runs.
        _web.PageSays(Check, "{\"code\":101,\"GameID\":5,\"IsDirectDownload\":false,\"data\":[{\"name\":\"Phone/a.txt\",\"data\":\"http://page/a\"},{\"name\":\"lua/b.bndl\",\"data\":\"http://page/b\"}]}");
        Assert.Equal("http://page/a", _web.Version.GetWebVersionInfoUrl(5, "Phone/a.txt"));
        Assert.Equal("http://page/b", _web.Version.GetWebVersionInfoUrl(5, "lua/b.bndl"));
        Assert.Null(_web.Version.GetWebVersionInfoUrl(5, "lua/c.bndl"));
        // The same name under another game id is unknown, because addresses are kept per game.
        Assert.Null(_web.Version.GetWebVersionInfoUrl(6, "lua/b.bndl"));
        Assert.Equal([50], Env.Statuses(5));
        Assert.Equal(1, calls);

        // A second answer to the same check is not taken: the continuation runs once.
        _web.PageSays(Check, "{\"code\":100,\"GameID\":5,\"IsDirectDownload\":false}");
        Assert.Equal(1, calls);
        Assert.Equal([50], Env.Statuses(5));

        // The next check forgets the old addresses before the page answers.
        _web.Version.StartCheckWebGLServerVersion(null, 5, false);
        Assert.Null(_web.Version.GetWebVersionInfoUrl(5, "Phone/a.txt"));
    }

    /// <summary>
    /// The page's value is a target which the shown progress approaches over several frames, and
    /// the job closes only when the shown value arrives at 1.
    /// </summary>
    [Fact]
    public void TheShownProgressTrailsThePageAndCompletesInTheFrameItReachesOne()
    {
        _web.Version.AddDownloadWebResInfo(0, true);
        var (type, job) = Sent.Single();
        Assert.Equal(Begin, type);
        Assert.StartsWith("{\"Name_Hall\":\"hall_test\",\"GameID\":0,\"AgentID\":7,\"HallVersion\":1,\"LanguageKey\":\"English/\",\"ResInfoDict\":[{\"SourceName\":\"Phone_7.zip\",\"SourcePath\":\"" + Env.BaseUrl + Env.Content.ServerPath(0, "Phone_7.zip") + "\"", job, StringComparison.Ordinal);
        Assert.Equal([0, false], Env.ArgsOf(NotiConst.DOWNLOAD_RES).Single());

        _web.PageSays(Begin, "{\"code\":103,\"data\":0.5}");
        // After three frames without movement the value climbs by 0.125 a frame, here the page's
        // 0.5 times the frame time of 0.25 s, and stops at 0.5.
        Assert.Equal([0f, 0f, 0f, 0.125f, 0.25f, 0.375f, 0.5f, 0.5f], Frames(8));

        _web.PageSays(Begin, "{\"code\":103,\"data\":1.0}");
        // The success message arrives while 0.5 is still shown, so completion has to wait for the
        // display.
        _web.PageSays(Begin, "{\"code\":104,\"GameID\":0,\"data\":[{\"name\":\"manifest_hall_test\",\"data\":\"http://page/m\"}]}");
        // Again three frames stand still, then the step is 1.0 times 0.25 s: 0.75 now and 1 in the
        // next frame.
        Assert.Equal([0.5f, 0.5f, 0.5f, 0.75f], Frames(4));
        Assert.False(Env.Saw(NotiConst.DOWNLOAD_RES_COMPLETE));

        // The number of the frame about to run, taken beforehand so both completion events can be
        // matched to it.
        var frame = Env.Host.Runtime.Clock.FrameCount + 1;
        Assert.Equal([1f], Frames(1));
        var completion = Env.Events.Where(e => e.Name is NotiConst.DOWNLOAD_RES_COMPLETE or NotiConst.UPDATE_RES_ALL_COMPLETE).ToList();
        Assert.Equal([NotiConst.DOWNLOAD_RES_COMPLETE, NotiConst.UPDATE_RES_ALL_COMPLETE], completion.Select(e => e.Name));
        Assert.All(completion, e => Assert.Equal(frame, e.Frame));
        Assert.Equal("http://page/m", _web.Version.GetWebVersionInfoUrl(0, "manifest_hall_test"));
        // The job is released on completion, which leaves room for the next one.
        Assert.Null(Web.m_DownloadWebResInfo);
    }

    /// <summary>
    /// A success message alone does not finish a job: the shown progress has no target to rise to,
    /// so it does not get to 1.
    /// </summary>
    [Fact]
    public void ASuccessWithoutProgressLeavesTheJobOpen()
    {
        _web.Version.AddDownloadWebResInfo(0, true);
        _web.PageSays(Begin, "{\"code\":104,\"GameID\":0,\"data\":[]}");
        Env.Host.RunFrames(600);
        Assert.False(Env.Saw(NotiConst.DOWNLOAD_RES_COMPLETE));
        // The null-conditional access gives null if the job had been closed, and null does not
        // equal 0.
        Assert.Equal(0, Web.m_DownloadWebResInfo?.GameID);
    }

    /// <summary>
    /// Stopping acts differently on the running job and on a waiting one: the first needs a message
    /// to the page, the second is only marked.
    /// </summary>
    [Fact]
    public void StopCancelsTheCurrentJobAtThePageOrSkipsAnotherGamesNextJob()
    {
        // Game 1 is sent to the page at once; 2 and 3 wait in the queue, as the page handles one
        // job at a time.
        foreach (var id in new[] { 1, 2, 3 })
        {
            Web.AddDownloadWebResInfo(new DownloadWebResInfo { GameID = id, Name_Hall = "hall_test" });
        }

        // Game 3 has not been sent yet, so the page gets no cancel message and the log keeps its
        // single entry.
        Web.StopDownloadRes(3);
        Assert.Single(Sent);
        // Stopping the running job sends the cancel with the same job text and then begins game 2
        // without waiting for an answer.
        Web.StopDownloadRes(1);
        Assert.Equal([(Begin, Job(1)), (JsMsgDefine.MethodName_CancelDownloadWebResInfo, Job(1)), (Begin, Job(2))], Sent);

        // The progress message has to come along with the success, or game 2's job would stay
        // open.
        _web.PageSays(Begin, "{\"code\":103,\"data\":1}");
        _web.PageSays(Begin, "{\"code\":104,\"GameID\":2,\"data\":[]}");
        Assert.True(Env.RunUntil(() => Env.Saw(NotiConst.DOWNLOAD_RES_COMPLETE), 1000));
        Assert.Equal([2], Env.ArgsOf(NotiConst.DOWNLOAD_RES_COMPLETE).Single());

        // Game 3's job was skipped: the queue is idle and the page heard nothing of it.
        Assert.Equal(3, Sent.Count);
        Assert.False(Web.m_IsStartDownloadWebResInfo);
        // The mark for game 3 is used up when its job is skipped.
        Assert.Empty(Web.m_CancelDownLoadGameIDList);
        Assert.Contains("--- 当前队列不存在要下载的web资源", Env.Lines);
    }

    [Theory]
    [InlineData(false, new[] { 50 })]
    [InlineData(true, new int[0])]
    public void WithoutCachingTheCheckGoesOnAtOnce(bool isDirectDownload, int[] statuses)
    {
        // Building the second environment selects the build target and sets the current page anew,
        // so the calls below go to its page and its managers.
        using var noCache = new WebCacheProtocolTests(webCache: false);
        var calls = 0;
        noCache._web.Version.StartCheckWebGLServerVersion(() => calls++, 5, isDirectDownload);
        // No frame has been stepped: the continuation runs inside the call itself. A direct
        // download raises no status, an ordinary check raises 50.
        Assert.Equal(1, calls);
        Assert.Equal(statuses, noCache.Env.Statuses(5));
        Assert.Empty(noCache.Sent);
    }

    /// <summary>A message with its event, the text of its argument (null: none), and whether it is taken.</summary>
    [Theory]
    [InlineData(Check, null, false)]
    [InlineData(Check, "not json", false)]
    [InlineData(Check, "[1,2]", false)]
    [InlineData(Check, "{\"code\":999,\"GameID\":5,\"IsDirectDownload\":false}", false)]
    [InlineData(Check, "{\"code\":100,\"GameID\":5,\"IsDirectDownload\":\"false\"}", false)]
    [InlineData(Check, "{\"code\":100,\"GameID\":5,\"IsDirectDownload\":0}", false)]
    [InlineData(Check, "{\"code\":100,\"GameID\":\"5x\",\"IsDirectDownload\":false}", false)]
    [InlineData(Check, "{\"code\":\"100\",\"GameID\":\"5\",\"IsDirectDownload\":false}", true)]
    [InlineData(Begin, null, false)]
    [InlineData(Begin, "not json", false)]
    [InlineData(Begin, "{\"code\":999,\"data\":0.5}", false)]
    [InlineData(Begin, "{\"code\":103,\"data\":\"half\"}", false)]
    [InlineData(Begin, "{\"code\":105,\"GameID\":4}", false)]
    [InlineData(Begin, "{\"code\":\"103\",\"data\":\"0.5\"}", true)]
    public void BadPageMessagesAreIgnoredAndLogged(string eventName, string? argument, bool taken)
    {
        // Numbers may come as text, so "100" and "5" are taken, but a flag has to be a real
        // boolean: "false" and 0 are refused. An answer for game 4 is ignored because the open job
        // belongs to game 0.
        var calls = 0;
        // Opens a check and a job together, so a message of either kind meets something waiting
        // for it and a wrongly accepted one would show.
        _web.Version.StartCheckWebGLServerVersion(() => calls++, 5, false);
        _web.Version.AddDownloadWebResInfo(0, true);
        var lines = Env.Lines.Count;

        var events = GlobalDispatcher.GetInstance();
        if (argument is null)
        {
            events.DispatchEvent(eventName);
        }
        else
        {
            events.DispatchEvent(eventName, argument);
        }

        // A taken check answer runs the continuation once with status 50; a taken progress message
        // stores 0.5 and switches the progress update on.
        var changed = eventName == Check ? calls == 1 && Env.Statuses(5).SequenceEqual([50]) : Web.m_ServerProgress == 0.5f && Web.m_IsUpdateProgress;
        Assert.Equal(taken, changed);
        if (!taken)
        {
            // A refused message must leave the check unanswered and the job open, and it must
            // leave a log line written after the count taken above.
            Assert.Equal(0, calls);
            Assert.Empty(Env.Statuses(5));
            Assert.Equal(0, Web.m_DownloadWebResInfo?.GameID);
            Assert.False(Web.m_IsUpdateProgress);
            Assert.Contains(Env.Lines.Skip(lines), l => l.Contains("ignored", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Builds the job text through the same serializer as the app, so the sent messages can be
    /// compared as whole strings.
    /// </summary>
    private static string Job(int gameID) => new DownloadWebResInfo { GameID = gameID, Name_Hall = "hall_test" }.ToJson();

    /// <summary>
    /// Steps n frames of 0.25 s and notes the last progress reported after each. A frame that
    /// reports nothing repeats the previous value. Quarters and eighths are exact in a float, so
    /// the results can be compared without tolerance.
    /// </summary>
    private float[] Frames(int n)
    {
        var shown = new float[n];
        for (var i = 0; i < n; i++)
        {
            Env.Host.Step(0.25f);
            shown[i] = (float)Env.ArgsOf(NotiConst.UPDATE_PROGRESS).Last()[0]!;
        }

        return shown;
    }
}
