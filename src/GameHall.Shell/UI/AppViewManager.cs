using GameHall.Shell.Core;

namespace GameHall.Shell.UI;

/// <summary>The manager of the loading and message views. Until its own work is built it keeps the base phases, so the start-up chain waits here.</summary>
public class AppViewManager : Manager
{
    public virtual void ShowLoadingLoadPanel(string info, float value)
    {
    }

    public virtual void SetLoadingSlider(float value)
    {
    }

    public virtual void ShowMsgBox(string title, string context, Action? actionYes, Action? actionNo, bool IsUseClose)
    {
    }
}
