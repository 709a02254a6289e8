namespace GameHall.Shell.UI;

/// <summary>Paths of the scene nodes the loading and message views need.</summary>
public static class AppViewNodes
{
    public const string UIRoot = "UIRoot";
    public const string VideoPanel = "VideoPanel";
    public const string LoadingPanel = "UIAnchors/LoadingPanel";
    public const string ShowMsgBoxPanel = "Hall_ShowMsgBoxPanel";
    public const string MsgBoxTitle = "Content/Title";
    public const string MsgBoxContent = "Content/Content";
    public const string MsgBoxOk = "Content/Btn_OK";
    public const string MsgBoxCancle = "Content/Btn_Cancle";
    public const string MsgBoxClose = "Content/Btn_Close";
    public const string LoadingLoadPanel = "LoadingLoadPanel";
    public const string LoadSlider = "Content/Loading_Slider";

    /// <summary>The line under the bar that says what loads and how far; optional (an older start scene has none).</summary>
    public const string LoadInfo = "Content/Info";
    public const string NetWorkMsgPanel = "Hall_NetWorkMsgPanel";
    public const string NetMsg = "Content/NetMsg";

    /// <summary>"Content/Mask/Loading_01" … "Content/Mask/Loading_10" for n from 1.</summary>
    public static string LoadImg(int n) => "Content/Mask/Loading_" + (n < 10 ? "0" + n : n.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Every required node as a path from the scene root, with the component it must carry (or null).</summary>
    public static IEnumerable<(string Path, Type? Component)> Required(int loadNum)
    {
        // Gives "UIRoot/UIAnchors/LoadingPanel", the common parent of the message box, loading and
        // network panels below.
        var panel = UIRoot + "/" + LoadingPanel;
        yield return (UIRoot, null);
        yield return (UIRoot + "/" + VideoPanel, null);
        yield return (panel, null);
        var box = panel + "/" + ShowMsgBoxPanel;
        yield return (box, null);
        yield return (box + "/" + MsgBoxTitle, typeof(Engine.UI.Image));
        yield return (box + "/" + MsgBoxContent, typeof(Engine.UI.RichText));
        yield return (box + "/" + MsgBoxOk, typeof(Engine.UI.Button));
        yield return (box + "/" + MsgBoxCancle, typeof(Engine.UI.Button));
        yield return (box + "/" + MsgBoxClose, typeof(Engine.UI.Button));
        var load = panel + "/" + LoadingLoadPanel;
        yield return (load, null);
        yield return (load + "/" + LoadSlider, typeof(Engine.UI.Slider));
        // Counts from 1 because the node names do: loadNum 2 yields Loading_01 and Loading_02,
        // while 0 or less yields no image paths.
        for (var n = 1; n <= loadNum; n++)
        {
            yield return (load + "/" + LoadImg(n), null);
        }

        var net = panel + "/" + NetWorkMsgPanel;
        yield return (net, null);
        yield return (net + "/" + NetMsg, typeof(Engine.UI.RichText));
    }
}
