/*
 * Tests the start-up view: the loading animation and progress bar, the message box, the network
 * wait panel and the removal of the loading panel. Most tests raise a global event through
 * ViewShell and then read the scene nodes that the view manager changed. Clicks on message box
 * buttons lead to calls that the fakes write to ViewFakes.Journal, where the tests look for the
 * step being retried. Destruction takes effect only after a host step.
 */
using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;
using Xunit;

namespace GameHall.Shell.Tests.UI;

public sealed class AppViewManagerTests : IDisposable
{
    private readonly ViewShell _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void CreationFindsEveryNodeAndHidesTheViews()
    {
        var v = _ui.View;
        Assert.Equal("UIRoot/VideoPanel", v.GetVideoPanel()!.Path);
        Assert.Equal("UIRoot/UIAnchors/LoadingPanel", v.m_Go_LoadingPanel!.Path);
        Assert.All(v.m_LoadImgs, Assert.NotNull);
        Assert.Equal("UIRoot/UIAnchors/LoadingPanel/LoadingLoadPanel/Content/Mask/Loading_10", v.m_LoadImgs[9]!.Path);
        Assert.False(v.m_Go_ShowMsgBoxPanel!.ActiveSelf);
        Assert.False(v.m_Go_LoadingLoadPanel!.ActiveSelf);
        Assert.False(v.m_Go_NetWorkMsgPanel!.ActiveSelf);
        // At rest the bar is at 0 and all ten pieces hang at height 42; progress lets them drop to
        // 0.
        Assert.Equal(0f, _ui.Bar);
        Assert.All(_ui.Heights, h => Assert.Equal(42f, h));
        // A node missing from the template would be reported in the log, so the absence of such
        // lines shows that the lookup was complete.
        Assert.DoesNotContain(_ui.Shell.Lines, l => l.Contains("lacks", StringComparison.Ordinal) || l.StartsWith("SceneTemplate", StringComparison.Ordinal));
    }

    /// <summary>
    /// Progress is spread over ten pieces: 0.25 * 10 = 2.5, so two pieces are down, the third is
    /// halfway at 21 and the rest still hang at 42. Values above 1 count as 1.
    /// </summary>
    [Theory]
    [InlineData(0.25f, new[] { 0f, 0f, 21f, 42f, 42f, 42f, 42f, 42f, 42f, 42f })]
    [InlineData(1f, new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f })]
    [InlineData(1.7f, new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f })]
    [InlineData(0f, new[] { 42f, 42f, 42f, 42f, 42f, 42f, 42f, 42f, 42f, 42f })]
    public void ThePiecesDropInOneAfterAnother(float value, float[] heights)
    {
        // Recorded first, because the drop may change only the height of a piece and not its
        // horizontal place.
        var x0 = _ui.View.m_LoadImgs.Select(p => p!.Transform.LocalPosition.X).ToArray();
        _ui.View.ShowLoadingLoadPanel("ignored", value);

        Assert.Equal(heights, _ui.Heights.Select(h => MathF.Round(h, 3)));
        Assert.Equal(x0, _ui.View.m_LoadImgs.Select(p => p!.Transform.LocalPosition.X));
        // The bar shows the remaining part, so it runs opposite to the progress.
        Assert.Equal(1f - Math.Clamp(value, 0f, 1f), _ui.Bar, 4);
        Assert.True(_ui.View.m_Go_LoadingLoadPanel!.ActiveSelf);
    }

    /// <summary>
    /// Each row holds the events to raise in order and the bar expected at the end. Half a download
    /// gives 0.5 * 0.7 = 0.35 done and 0.65 left; half the unpacking after it gives 0.7 + 0.5 * 0.3
    /// = 0.85 done and 0.15 left. With the incremental flag set, or when unpacking without a
    /// download, the phase has the whole bar to itself.
    /// </summary>
    public static TheoryData<string, object[][], float> Phases => new()
    {
        // A full update: download fills 0 to 0.7, unpacking 0.7 to 1; the bar shows what is left.
        { "download half", [[NotiConst.DOWNLOAD_RES, 0, false], [NotiConst.UPDATE_PROGRESS, 0.5f, 0]], 1f - 0.35f },
        { "unpack half after download", [[NotiConst.DOWNLOAD_RES, 0, false], [NotiConst.UPDATE_PROGRESS, 1f, 0], [NotiConst.DOWNLOAD_RES_COMPLETE], [NotiConst.EXTRACT_RES], [NotiConst.UPDATE_PROGRESS, 0.5f, 0]], 1f - ((0.5f * 0.3f) + 0.7f) },
        { "incremental", [[NotiConst.DOWNLOAD_RES, 0, true], [NotiConst.UPDATE_PROGRESS, 0.5f, 0]], 0.5f },
        { "first-start unpack", [[NotiConst.EXTRACT_RES], [NotiConst.UPDATE_PROGRESS, 0.25f, 0]], 0.75f },
        { "progress above 1 is clamped", [[NotiConst.EXTRACT_RES], [NotiConst.UPDATE_PROGRESS, 3.0, 0]], 0f },
        { "raise without arguments is ignored", [[NotiConst.EXTRACT_RES], [NotiConst.UPDATE_PROGRESS, 0.25f, 0], [NotiConst.UPDATE_PROGRESS]], 0.75f },
        { "argument of the wrong kind is ignored", [[NotiConst.EXTRACT_RES], [NotiConst.UPDATE_PROGRESS, 0.25f, 0], [NotiConst.UPDATE_PROGRESS, "half", 0]], 0.75f },
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void UpdateEventsFillOneBarAcrossThePhases(string phase, object[][] events, float bar)
    {
        foreach (var e in events)
        {
            // A row with just a name is raised without arguments, which the view must ignore
            // instead of failing on a missing value.
            if (e.Length == 1)
            {
                ViewShell.Raise((string)e[0]);
            }
            else
            {
                // The slice is an object array, so its elements become the separate arguments of
                // the event.
                ViewShell.Raise((string)e[0], e[1..]);
            }
        }

        Assert.True(_ui.View.m_Go_LoadingLoadPanel!.ActiveSelf, phase);
        Assert.Equal(bar, _ui.Bar, 4);
    }

    [Fact]
    public void AfterPreloadStartsProgressMovesOnlyTheAnimation()
    {
        ViewShell.Raise(NotiConst.EXTRACT_RES);
        ViewShell.Raise(NotiConst.UPDATE_PROGRESS, 0.4f, 0);
        Assert.Equal(0.6f, _ui.Bar, 4);

        // From here on progress belongs to preloading: the bar keeps its 0.6 while the pieces
        // follow the new value, the third one again at 21.
        ViewShell.Raise(NotiConst.PRELOAD_RES_START, 0, "preloading");
        ViewShell.Raise(NotiConst.UPDATE_PROGRESS, 0.25f, 0);
        Assert.Equal(0.6f, _ui.Bar, 4);
        Assert.Equal(21f, _ui.Heights[2], 3);

        // Completion sets the end state for both, an empty bar and all pieces down, whatever
        // progress came before.
        ViewShell.Raise(NotiConst.PRELOAD_RES_COMPLETE, 0, "done");
        Assert.Equal(0f, _ui.Bar);
        Assert.All(_ui.Heights, h => Assert.Equal(0f, h));
    }

    [Fact]
    public void TheMessageBoxPlacesOkAndReplacesItsActions()
    {
        var v = _ui.View;
        var calls = new List<string>();
        // The cancel button's place is the reference: OK mirrors it across the centre when both
        // are shown and moves to x = 0 when it is alone.
        var cancelPos = v.m_MsgBox_Cancle!.Transform.LocalPosition;

        v.ShowMsgBox("title", "first", () => calls.Add("yes1"), () => calls.Add("no1"), true);
        Assert.Equal(new Vector3(-cancelPos.X, cancelPos.Y, 0), v.m_MsgBox_Ok!.Transform.LocalPosition);
        Assert.True(v.m_MsgBox_Cancle.SceneObject.ActiveSelf);
        Assert.True(v.m_MsgBox_Close!.SceneObject.ActiveSelf);
        Assert.Equal("first", v.m_MsgBox_Content!.Text);

        // Shown without closing the first box, so the click below proves that the new actions
        // replace the old ones and are not added to them.
        v.ShowMsgBox("title", "second", () => calls.Add("yes2"), null, false);
        Assert.Equal(new Vector3(0, cancelPos.Y, 0), v.m_MsgBox_Ok.Transform.LocalPosition);
        Assert.False(v.m_MsgBox_Cancle.SceneObject.ActiveSelf);
        Assert.False(v.m_MsgBox_Close.SceneObject.ActiveSelf);
        _ui.Click(v.m_MsgBox_Ok);
        Assert.Equal(["yes2"], calls);
        Assert.False(v.m_Go_ShowMsgBoxPanel!.ActiveSelf);

        v.ShowMsgBox("title", "third", () => calls.Add("yes3"), () => calls.Add("no3"), true);
        // Close only hides the box; neither the yes nor the no action may run.
        _ui.Click(v.m_MsgBox_Close);
        Assert.Equal(["yes2"], calls);
        Assert.False(v.m_Go_ShowMsgBoxPanel.ActiveSelf);

        // Here the close button is off but a cancel action is given, so the cancel button must be
        // back and run it.
        v.ShowMsgBox("title", "fourth", () => calls.Add("yes4"), () => calls.Add("no4"), false);
        _ui.Click(v.m_MsgBox_Cancle);
        Assert.Equal(["yes2", "no4"], calls);
    }

    /// <summary>
    /// Each row holds the event with its arguments, the text shown, and the outcome of OK and of
    /// cancel. An outcome is a journal entry, except "quit", which stands for a request to end the
    /// program; null means that there is no cancel button. For the server version failure the last
    /// argument, 1 or 2, selects both the text and the cancel step.
    /// </summary>
    public static TheoryData<object[], string, string, string?> Failures => new()
    {
        { [NotiConst.Load_Res_Failed_To_Reload, 3, "lua/hall.bndl"], "Some game resources could not be loaded:\nlua/hall.bndl", "ReLoadAssets:3", "quit" },
        { [NotiConst.Load_ServerVersion_Failed, 0, 1], "Could not reach the update server. Please check your network and try again.", "ReGetServerVersionInfo:0", "CancelGetServerVersionInfo1" },
        { [NotiConst.Load_ServerVersion_Failed, 0, 2], "Could not reach the update server. Retry, or cancel to play the installed version.", "ReGetServerVersionInfo:0", "CancelGetServerVersionInfo2" },
        { [NotiConst.Down_Res_ServerPackage_Failed, 5, true, 2], "The resource package could not be downloaded. Please try again.", "ReStartCheckServerPackageVersion:5:True", "quit" },
        { [NotiConst.Extract_LocalPackage_Failed, 0], "The resources could not be unpacked. Please check the free storage and try again.", "ReStartExtractResPackage:0", "quit" },
        { [NotiConst.Down_Res_IncrementRes_Failed, 7, 1], "The update could not be downloaded. Please try again.", "ReStartCheckServerVersion:7", "quit" },
        { [NotiConst.Down_Res_WebCacheRes_Failed, 0], "The resources could not be loaded. Please try again.", "ReStartCheckWebGLServerVersion:0", "quit" },
        { [NotiConst.DecodeUpdateVersion_Failed, 0], "The version information is damaged. The game will close.", "quit", null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailureBoxesShowTheLocalizedTextAndRetryTheRightStep(object[] raise, string text, string ok, string? cancel)
    {
        // Clicking closes the box, so the event is raised anew for each button.
        foreach (var button in new[] { "ok", "cancel" })
        {
            if (button == "cancel" && cancel is null)
            {
                continue;
            }

            // The journal is static and still holds the entries of the previous button.
            ViewFakes.Journal.Clear();
            ViewShell.Raise((string)raise[0], raise[1..]);
            var v = _ui.View;
            Assert.True(v.m_Go_ShowMsgBoxPanel!.ActiveSelf);
            Assert.Equal(text, v.m_MsgBox_Content!.Text);
            Assert.False(v.m_MsgBox_Close!.SceneObject.ActiveSelf);
            Assert.Equal(cancel is not null, v.m_MsgBox_Cancle!.SceneObject.ActiveSelf);
            // A server version failure removes the video before the box appears, so that entry
            // comes ahead of any click.
            var before = (string)raise[0] == NotiConst.Load_ServerVersion_Failed ? new[] { "DestroyVideo" } : [];
            Assert.Equal(before, ViewFakes.Journal);

            _ui.Click(button == "ok" ? v.m_MsgBox_Ok! : v.m_MsgBox_Cancle);
            var expected = button == "ok" ? ok : cancel!;
            if (expected == "quit")
            {
                Assert.True(_ui.Shell.Host.Runtime.QuitRequested);
                // Quitting must not start a retry step as well.
                Assert.Equal(before, ViewFakes.Journal);
                return; // the host stops after a quit
            }

            Assert.Equal([.. before, expected], ViewFakes.Journal);
            Assert.False(v.m_Go_ShowMsgBoxPanel.ActiveSelf);
        }
    }

    [Fact]
    public void AServerVersionFailureWithAnUnknownCaseOnlyRemovesTheVideo()
    {
        // Case 3 has no box of its own, yet the video is removed because that happens before the
        // case is looked at.
        ViewShell.Raise(NotiConst.Load_ServerVersion_Failed, 0, 3);
        Assert.Equal(["DestroyVideo"], ViewFakes.Journal);
        Assert.False(_ui.View.m_Go_ShowMsgBoxPanel!.ActiveSelf);
    }

    [Fact]
    public void TheNetworkWaitPanelOpensWithTheLocalizedTextAndCloses()
    {
        // The text is looked up from the argument 1, not passed in the event.
        ViewShell.Raise(NotiConst.NetWork_Msg_Info_Open, 1);
        Assert.True(_ui.View.m_Go_NetWorkMsgPanel!.ActiveSelf);
        Assert.Equal("Connecting, please wait...", _ui.View.m_MsgNet_NetMsg!.Text);
        ViewShell.Raise(NotiConst.NetWork_Msg_Info_Close);
        Assert.False(_ui.View.m_Go_NetWorkMsgPanel.ActiveSelf);
    }

    [Fact]
    public void LoadingCompleteDestroysThePanelAndStopsListening()
    {
        // Kept in a local so that its destroyed state can be checked once the scene no longer
        // finds it.
        var panel = _ui.View.m_Go_LoadingPanel!;
        ViewShell.Raise(NotiConst.EXTRACT_RES);
        ViewShell.Raise(NotiConst.LOAD_RES_ALL_COMPLETE);
        // The loading view is hidden at once, but the panel itself is gone only after the step
        // that follows.
        Assert.False(_ui.View.m_Go_LoadingLoadPanel!.ActiveSelf);
        Assert.Contains("----- 所有资源加载完成", _ui.Shell.Lines);
        _ui.Shell.Host.Step();

        Assert.True(panel.IsDestroyed);
        // The message box lies under the panel and goes with it, while the video panel is a
        // sibling and must survive.
        Assert.Null(SceneObject.Find("UIRoot/UIAnchors/LoadingPanel"));
        Assert.Null(SceneObject.Find("UIRoot/UIAnchors/LoadingPanel/Hall_ShowMsgBoxPanel"));
        Assert.NotNull(SceneObject.Find("UIRoot/VideoPanel"));
        var names = new[]
        {
            NotiConst.DOWNLOAD_RES, NotiConst.UPDATE_PROGRESS, NotiConst.LOAD_RES_ALL_COMPLETE, NotiConst.NetWork_Msg_Info_Open,
            NotiConst.Load_ServerVersion_Failed, NotiConst.DecodeUpdateVersion_Failed, NotiConst.PRELOAD_RES_COMPLETE,
        };
        // DispatchEvent returns false when nobody listens. A remaining listener would act on nodes
        // that no longer exist.
        Assert.All(names, n => Assert.False(ShellHarness.Events.DispatchEvent(n, 0, 1), n + " still has a listener"));
        // One more frame must run without an exception now that the nodes are gone.
        _ui.Shell.Host.Step();
    }

    [Fact]
    public void DestroyingTheManagerRemovesItsListeners()
    {
        // Unlike the test above, the manager itself is destroyed here without loading having
        // finished, so its listeners must be removed as part of destruction.
        EngineObject.Destroy(_ui.View);
        _ui.Shell.Host.Step();
        Assert.False(ShellHarness.Events.DispatchEvent(NotiConst.EXTRACT_RES));
        Assert.False(ShellHarness.Events.DispatchEvent(NotiConst.Down_Res_IncrementRes_Failed, 0, 1));
    }
}
