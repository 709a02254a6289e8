using GameHall.Engine;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;
using GameHall.Shell.UI;
using Nimbo;

namespace GameHall.App;

/// <summary>
/// A launch that cannot run (a configuration mistake) shows its reason in the shell's message box
/// with one Quit button, instead of a window that stays blank.
/// </summary>
internal sealed class LaunchErrorView : Component
{
    public const string QuitKey = "Btn_Quit";

    public string Message { get; set; } = string.Empty;

    public AppViewManager? View { get; private set; }

    protected override void Start()
    {
        LocalizationManager.Init();
        View = AppFacade.Instance.AddManager<AppViewManager>(ManagerName.AppViewManager);

        // No video plays: its empty panel would cover the box.
        View.GetVideoPanel()?.SetActive(false);
        View.ShowMsgBox(LocalizationManager.Get("Tips", "0"), Message, Application.Quit, null, false);
        if (View.m_MsgBox_Ok?.SceneObject.FindChild("Text")?.GetComponent<TextSetting>() is { } label)
        {
            label.Key = QuitKey;
        }
    }
}
