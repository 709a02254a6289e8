/*
 * Checks the text of the loading view and the message box, driven as in the running shell:
 * notifications are raised and the resulting labels and buttons read. ViewShell builds the view
 * when the test class is created, which xUnit does anew for each test, so the view is there before
 * a test adds managers or raises anything.
 */
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Core;
using GameHall.Shell.UI;
using GameHall.Shell.Update;
using Xunit;

namespace GameHall.Shell.Tests.UI;

/// <summary>What the loading view says under its bar, and the message box the lobby keeps once the loading view is gone.</summary>
public sealed class LobbyViewTests : IDisposable
{
    private readonly ViewShell _ui = new();

    public void Dispose() => _ui.Dispose();

    private string Info => _ui.View.m_Load_Info!.Text;

    [Fact]
    public void TheLineUnderTheBarSaysWhatLoadsAndHowFar()
    {
        Assert.NotNull(_ui.View.m_Load_Info);
        ViewShell.Raise(NotiConst.PRELOAD_RES_SET_LOADING_INFO, 0, "Loading pictures... (2/3)");
        Assert.Equal("Loading pictures... (2/3)", Info);

        // A running job of the hall: files, megabytes and percent.
        var downloads = AppFacade.Instance.AddManager<DownloadManager>(ManagerName.DownloadManager);
        downloads.m_DownloadResInfo = new DownloadResInfo { GameID = 0 };
        downloads.m_IsStartDownloadResInfo = true;
        downloads.totalProgress = 4 * 1048576;
        downloads.currentProgress = 1048576 + 524288;
        ViewShell.Raise(NotiConst.UPDATE_PROGRESS, 0.375f, 0);
        Assert.Equal("Downloading resources...  0/0 · 1.5 / 4.0 MB · 38%", Info);
        // Progress of another game's job says nothing about this one.
        ViewShell.Raise(NotiConst.UPDATE_PROGRESS, 0.9f, 101);
        Assert.Equal("Downloading resources...  0/0 · 1.5 / 4.0 MB · 38%", Info);

        // From here the same progress notification is worded as unpacking. The 46% must come from
        // its argument, 0.456, as the manager's bytes still stand at 37.5%.
        ViewShell.Raise(NotiConst.EXTRACT_RES, 0);
        ViewShell.Raise(NotiConst.UPDATE_PROGRESS, 0.456f, 0);
        Assert.Equal("Unpacking resources (uses no mobile data)...  46%", Info);
        ViewShell.Raise(NotiConst.EXTRACT_RES_COMPLETE, 0);
        Assert.Equal("Resources unpacked", Info);
    }

    [Fact]
    public void AGameFailureBoxShowsAfterTheLoadingViewIsGoneAndItsAnswersReachTheScript()
    {
        ViewShell.Raise(NotiConst.LOAD_RES_ALL_COMPLETE);
        _ui.Shell.Host.Step();
        Assert.Null(SceneObject.Find("UIRoot/UIAnchors/LoadingPanel"));
        // The box hangs beside the loading panel and not inside it, so it outlives that panel.
        var box = SceneObject.Find("UIRoot/UIAnchors/Hall_ShowMsgBoxPanel");
        Assert.NotNull(box);
        Assert.False(box.ActiveSelf);

        var answers = new List<string>();
        Assert.True(ShellMsgBox.ShowGameFailed(101, "G/101/Main:3: boom\nstack traceback:\n\t[C]: in ?", () => answers.Add("retry"), () => answers.Add("back")));

        Assert.True(box.ActiveSelf);
        // Only the first line of the error is shown; the stack traceback is cut off.
        Assert.Equal("The game could not start.\nG/101/Main:3: boom", _ui.View.m_MsgBox_Content!.Text);
        Assert.Equal("Btn_Retry", Key(_ui.View.m_MsgBox_Ok!));
        Assert.Equal("Btn_BackToHall", Key(_ui.View.m_MsgBox_Cancle!));
        Assert.True(_ui.View.m_MsgBox_Cancle!.SceneObject.ActiveSelf);
        Assert.False(_ui.View.m_MsgBox_Close!.SceneObject.ActiveSelf);
        _ui.Click(_ui.View.m_MsgBox_Cancle!);
        Assert.Equal(["back"], answers);
        Assert.False(box.ActiveSelf);

        // The next box of the shell has its own button texts again.
        _ui.View.ShowMsgBox("t", "c", () => answers.Add("ok"), null, false);
        // Ok was the retry button a moment ago. Both its text and its callback must be replaced,
        // or the click would add "retry" to the answers.
        Assert.Equal("Btn_OK", Key(_ui.View.m_MsgBox_Ok!));
        _ui.Click(_ui.View.m_MsgBox_Ok!);
        Assert.Equal(["back", "ok"], answers);
    }

    /// <summary>
    /// Compares the text key and not the displayed words, so the check does not depend on the
    /// language.
    /// </summary>
    private static string Key(Button button) => button.SceneObject.FindChild("Text")!.GetComponent<TextSetting>()!.Key;
}
