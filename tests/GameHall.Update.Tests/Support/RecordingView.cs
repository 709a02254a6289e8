using GameHall.Shell.UI;

namespace GameHall.Update.Tests.Support;

/// <summary>Stands in for the loading view: records what it was asked to show and lets a test press its buttons.</summary>
public sealed class RecordingView : AppViewManager
{
    public List<string> Calls { get; } = [];

    public Action? Yes { get; private set; }

    public Action? No { get; private set; }

    public override void ShowLoadingLoadPanel(string info, float value) => Calls.Add("panel:" + info + ":" + value);

    public override void SetLoadingSlider(float value) => Calls.Add("slider");

    public override void ShowMsgBox(string title, string context, Action? actionYes, Action? actionNo, bool IsUseClose)
    {
        Calls.Add("box:" + context);
        Yes = actionYes;
        No = actionNo;
    }
}
