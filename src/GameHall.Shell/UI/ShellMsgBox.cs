using GameHall.Shell.Core;
using Nimbo;

namespace GameHall.Shell.UI;

/// <summary>
/// The shell's message box for the scripts once the lobby shows (the loading view is gone by then,
/// its box stays): a game that could not start offers a retry or the way back to the lobby.
/// </summary>
public static class ShellMsgBox
{
    /// <summary>"The game could not start." with the detail below it, Retry and Back to the lobby; false when there is no box.</summary>
    public static bool ShowGameFailed(int gameID, string detail, Action? retry, Action? back)
    {
        var text = LocalizationManager.Get("Load_Game_Failed", "0");
        if (!string.IsNullOrEmpty(detail))
        {
            // A script's error can be long: the box shows its first line, the log has all of it.
            var first = detail.Split('\n', 2)[0];
            text += "\n" + (first.Length > 160 ? first[..160] + "…" : first);
        }

        Debuger.Log("--- 游戏启动失败提示: gameID == " + gameID);
        return ShowChoice(text, retry, back, "Btn_Retry", "Btn_BackToHall");
    }

    /// <summary>"Quit the game?" with Quit and Cancel; Quit ends the app through its quit sequence.</summary>
    public static bool ShowQuitConfirm(string text)
    {
        Debuger.Log("--- 退出确认");
        return ShowChoice(text, Engine.Application.Quit, static () => { }, "Btn_Quit", "Btn_Cancel");
    }

    /// <summary>A question with two answers; the button texts are keys of the shell's table ("Btn_OK", "Btn_Cancel", ...).</summary>
    public static bool ShowChoice(string text, Action? ok, Action? cancel, string okKey, string cancelKey)
    {
        var view = AppFacade.Instance.GetManager<AppViewManager>(ManagerName.AppViewManager);
        return view is not null && view.ShowChoiceBox(text ?? string.Empty, ok, cancel, okKey, cancelKey);
    }
}
