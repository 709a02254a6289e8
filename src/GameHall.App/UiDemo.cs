/*
 * Plays a comma-separated script of view commands once, driven by the frame loop. Update polls
 * until the view manager can be found, then runs the steps in order within that one frame, so a
 * "lang" step is applied before the texts of later steps are looked up.
 */
using System.Globalization;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;
using GameHall.Shell.UI;
using Nimbo;

namespace GameHall.App;

/// <summary>
/// Hidden switch for looking at the start-up views without servers: puts one view on screen a few
/// frames after start ("progress:0.25", "msgbox", "msgbox-ok", "network", "lang:Chinese", …, joined by ",").
/// </summary>
internal sealed class UiDemo : Component
{
    public string Script { get; set; } = string.Empty;

    private bool _done;

    protected override void Update()
    {
        if (_done || Time.FrameCount < 3 || AppFacade.Instance.GetManager<AppViewManager>(ManagerName.AppViewManager) is not { } view)
        {
            return;
        }

        // Set before the steps run, so a step that throws, such as "progress" with an argument
        // that is no number, is not repeated on the next frame.
        _done = true;
        foreach (var step in Script.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Only the first colon splits: "progress:0.25" gives the name "progress" and the
            // argument "0.25", while "network" has no colon and gets an empty argument.
            var (name, arg) = step.IndexOf(':', StringComparison.Ordinal) is var i and >= 0 ? (step[..i], step[(i + 1)..]) : (step, string.Empty);
            switch (name)
            {
                case "lang":
                    LocalizationManager.SetLanguageKey(arg);
                    break;
                case "progress":
                    view.ShowLoadingLoadPanel(string.Empty, float.Parse(arg, CultureInfo.InvariantCulture));
                    break;
                case "msgbox":
                    // The argument takes the place of the default localization key; it is not
                    // shown as literal text.
                    view.ShowMsgBox(LocalizationManager.Get("Tips", "0"), LocalizationManager.Get(arg.Length > 0 ? arg : "Load_ServerVersion_Failed2", "0"), () => { }, () => { }, true);
                    break;
                case "msgbox-ok":
                    view.ShowMsgBox(LocalizationManager.Get("Tips", "0"), LocalizationManager.Get(arg.Length > 0 ? arg : "DecodeUpdateVersion_Failed", "0"), () => { }, null, false);
                    break;
                case "network":
                    GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.NetWork_Msg_Info_Open, 1);
                    break;
                case "event":
                    GlobalDispatcher.GetInstance().DispatchEvent(arg, 0, 1);
                    break;
                default:
                    Engine.Logging.EngineLog.Warning("--ui-demo: unknown step \"" + step + "\"");
                    break;
            }
        }
    }
}
