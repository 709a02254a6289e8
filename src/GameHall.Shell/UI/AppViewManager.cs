/*
 * Holds the nodes of the start-up views and the methods that change them. Awake finds the nodes,
 * saves the resting places of the animation pieces, connects the buttons and registers the event
 * listeners, which then drive the rest. A node that was not found stays null and the methods pass
 * over it, so an incomplete scene loses a view but does not stop the start. Progress reaches the
 * slider as the part still to go, scaled by the share of the current phase. The message box keeps
 * one pair of actions at a time, which the button handlers run.
 */
using System.Globalization;
using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Core;
using Nimbo;

namespace GameHall.Shell.UI;

/// <summary>
/// The loading view (bar and ten-piece animation), the message box and the network-wait panel of
/// the start-up phase. It finds them when it is created, turns the update events into one bar
/// across the download and unpacking phases, turns each failure into a message box whose buttons
/// retry the step or quit, and removes the whole loading panel when loading is complete.
/// </summary>
public partial class AppViewManager : Manager
{
    public SceneObject? m_Trans_UIRoot;
    public SceneObject? m_Trans_VideoPanel;
    public SceneObject? m_Go_LoadingPanel;
    public SceneObject? m_Go_ShowMsgBoxPanel;
    public Image? m_MsgBox_Title;
    public RichText? m_MsgBox_Content;
    public Button? m_MsgBox_Ok;
    public Button? m_MsgBox_Cancle;
    public Button? m_MsgBox_Close;
    public SceneObject? m_Go_LoadingLoadPanel;
    public Slider? m_Load_Slider;
    public Label? m_Load_Info;
    public SceneObject?[] m_LoadImgs = [];
    public SceneObject? m_Go_NetWorkMsgPanel;
    public RichText? m_MsgNet_NetMsg;

    /// <summary>
    /// Number of animation pieces; it sizes both arrays in Awake, and the scene needs a node for
    /// each number from 1 to this.
    /// </summary>
    public int loadNum = 10;
    public Vector3[] m_LoadPoss = [];
    /// <summary>
    /// Local height of a piece that has not begun to fall; a landed piece has height 0.
    /// </summary>
    public float start_Y = 42f;
    /// <summary>
    /// L1 is the number of pieces that have landed and L2 the fraction, from 0 up to but not
    /// including 1, that the next one has fallen.
    /// </summary>
    public float L1;
    public float L2;
    /// <summary>
    /// Shares of the bar for download and unpacking; together they make 1, so the two phases fill
    /// it exactly.
    /// </summary>
    public float progressRatio_1 = 0.7f;
    public float progressRatio_2 = 0.3f;
    /// <summary>
    /// A phase's fraction is multiplied by curProgressRatio and shifted by curProgressAdd to give
    /// its place on the whole bar.
    /// </summary>
    public float curProgressRatio = 1f;
    public float curProgressAdd;
    public bool IsHasLoadDown;
    public bool IsHasLoadPreload;
    private bool _extracting;
    public Action? m_MsgBoxBack_Enter;
    public Action? m_MsgBoxBack_Cancle;
    /// <summary>
    /// Only the Z of this is used; X and Y of the OK button follow from the Cancel button.
    /// </summary>
    public Vector3 okBtnPos = Vector3.Zero;

    private const string OkKey = "Btn_OK";
    private const string CancelKey = "Btn_Cancel";

    private bool _listening;

    protected override void Awake()
    {
        FindNodes();
        m_Go_ShowMsgBoxPanel?.SetActive(false);
        m_Go_LoadingLoadPanel?.SetActive(false);
        m_Go_NetWorkMsgPanel?.SetActive(false);
        m_Load_Slider?.Value = 0f;
        // Saved before the first animation call, which skips pieces that have no saved position.
        m_LoadPoss = new Vector3[loadNum];
        for (var i = 0; i < loadNum; i++)
        {
            m_LoadPoss[i] = m_LoadImgs[i]?.Transform.LocalPosition ?? Vector3.Zero;
        }

        // At 0 no piece has landed, so all of them are lifted to start_Y.
        SetLoadingAnimation(0f);
        m_MsgBox_Ok?.OnClick.AddListener(OnClickOk);
        m_MsgBox_Cancle?.OnClick.AddListener(OnClickCancle);
        m_MsgBox_Close?.OnClick.AddListener(OnClickClose);
        AddListeners();
    }

    protected override void OnDestroy() => RemoveListeners();

    private void FindNodes()
    {
        var missing = new List<string>();
        // Looks up a child and records its full path when it is absent. A null parent counts as
        // absent, so one missing panel also lists what was expected inside it.
        SceneObject? Node(SceneObject? parent, string path, string fullPath)
        {
            var found = parent is null ? null : parent.FindChild(path);
            if (found is null)
            {
                missing.Add(fullPath);
            }

            return found;
        }

        T? Part<T>(SceneObject? parent, string path, string fullPath)
            where T : Component
        {
            var node = Node(parent, path, fullPath);
            var c = node?.GetComponent<T>();
            // Reports a node that exists but lacks the component; an absent node was already
            // recorded by Node.
            if (node is not null && c is null)
            {
                missing.Add(fullPath + " (" + typeof(T).Name + ")");
            }

            return c;
        }

        m_Trans_UIRoot = SceneObject.Find(AppViewNodes.UIRoot);
        if (m_Trans_UIRoot is null)
        {
            missing.Add(AppViewNodes.UIRoot);
        }

        var root = AppViewNodes.UIRoot + "/";
        m_Trans_VideoPanel = Node(m_Trans_UIRoot, AppViewNodes.VideoPanel, root + AppViewNodes.VideoPanel);
        m_Go_LoadingPanel = Node(m_Trans_UIRoot, AppViewNodes.LoadingPanel, root + AppViewNodes.LoadingPanel);
        var panel = root + AppViewNodes.LoadingPanel + "/";
        m_Go_ShowMsgBoxPanel = Node(m_Go_LoadingPanel, AppViewNodes.ShowMsgBoxPanel, panel + AppViewNodes.ShowMsgBoxPanel);
        var box = panel + AppViewNodes.ShowMsgBoxPanel + "/";
        m_MsgBox_Title = Part<Image>(m_Go_ShowMsgBoxPanel, AppViewNodes.MsgBoxTitle, box + AppViewNodes.MsgBoxTitle);
        m_MsgBox_Content = Part<RichText>(m_Go_ShowMsgBoxPanel, AppViewNodes.MsgBoxContent, box + AppViewNodes.MsgBoxContent);
        m_MsgBox_Ok = Part<Button>(m_Go_ShowMsgBoxPanel, AppViewNodes.MsgBoxOk, box + AppViewNodes.MsgBoxOk);
        m_MsgBox_Cancle = Part<Button>(m_Go_ShowMsgBoxPanel, AppViewNodes.MsgBoxCancle, box + AppViewNodes.MsgBoxCancle);
        m_MsgBox_Close = Part<Button>(m_Go_ShowMsgBoxPanel, AppViewNodes.MsgBoxClose, box + AppViewNodes.MsgBoxClose);
        m_Go_LoadingLoadPanel = Node(m_Go_LoadingPanel, AppViewNodes.LoadingLoadPanel, panel + AppViewNodes.LoadingLoadPanel);
        var load = panel + AppViewNodes.LoadingLoadPanel + "/";
        m_Load_Slider = Part<Slider>(m_Go_LoadingLoadPanel, AppViewNodes.LoadSlider, load + AppViewNodes.LoadSlider);
        // Looked up without the helpers, so a missing info line is not reported; SetLoadingText
        // then does nothing.
        m_Load_Info = m_Go_LoadingLoadPanel?.FindChild(AppViewNodes.LoadInfo)?.GetComponent<Label>();
        m_LoadImgs = new SceneObject?[loadNum];
        for (var n = 1; n <= loadNum; n++)
        {
            // Node names count from 1, the array from 0.
            m_LoadImgs[n - 1] = Node(m_Go_LoadingLoadPanel, AppViewNodes.LoadImg(n), load + AppViewNodes.LoadImg(n));
        }

        m_Go_NetWorkMsgPanel = Node(m_Go_LoadingPanel, AppViewNodes.NetWorkMsgPanel, panel + AppViewNodes.NetWorkMsgPanel);
        m_MsgNet_NetMsg = Part<RichText>(m_Go_NetWorkMsgPanel, AppViewNodes.NetMsg, panel + AppViewNodes.NetWorkMsgPanel + "/" + AppViewNodes.NetMsg);

        if (missing.Count > 0)
        {
            Debuger.LogError("--- AppViewManager: the start scene lacks " + string.Join(", ", missing) + "; those views stay hidden");
        }
    }

    public virtual void ShowLoadingLoadPanel(string info, float value)
    {
        value = Math.Clamp(value, 0f, 1f);
        SetLoadingAnimation(value);
        // Takes the value as the whole bar, without the phase share: 0 gives a slider value of 1
        // and 1 gives 0.
        m_Load_Slider?.Value = 1f - value;
        ShowProgressView();
    }

    public void SetLoadingInfo(string info) => ShowProgressView();

    public virtual void SetLoadingSlider(float value)
    {
        value = Math.Clamp(value, 0f, 1f);
        if (IsHasLoadPreload)
        {
            SetLoadingAnimation(value);
            return;
        }

        // The slider holds what remains. Half of an unpacking that follows a download gives 1 -
        // (0.5 * 0.3 + 0.7) = 0.15.
        m_Load_Slider?.Value = 1f - ((value * curProgressRatio) + curProgressAdd);
    }

    public void HideLoadingLoadPanel() => m_Go_LoadingLoadPanel?.SetActive(false);

    /// <summary>The line under the bar: what is loading and how far (files, MB and percent while downloading).</summary>
    public void SetLoadingText(string text) => m_Load_Info?.Text = text ?? string.Empty;

    private void ShowStepProgress(float fraction, int gameID)
    {
        // The percentage belongs to the current step, not the whole bar: a fraction of 0.256 shows
        // 26% even while the bar is scaled.
        var percent = (int)MathF.Round(Math.Clamp(fraction, 0f, 1f) * 100f);
        if (_extracting)
        {
            SetLoadingText(L("Extract_Res") + "  " + percent.ToString(CultureInfo.InvariantCulture) + "%");
        }
        else if (DownloadManager?.GetRunningInfo(gameID) is { } info)
        {
            SetLoadingText(string.Format(CultureInfo.InvariantCulture, "{0}  {1}/{2} · {3:0.0} / {4:0.0} MB · {5}%", L("Download_Res"), info.FilesDone, info.FileCount, info.BytesDone / 1048576.0, info.TotalBytes / 1048576.0, percent));
        }
    }

    public virtual void ShowMsgBox(string title, string context, Action? actionYes, Action? actionNo, bool IsUseClose)
    {
        // Restores the standard button texts, which an earlier ShowChoiceBox may have replaced.
        SetButtonKeys(OkKey, CancelKey);
        m_MsgBoxBack_Enter = null;
        m_MsgBoxBack_Cancle = null;
        m_MsgBox_Content?.Text = context ?? string.Empty;
        m_MsgBoxBack_Enter = actionYes;
        m_MsgBoxBack_Cancle = actionNo;
        var cancelPos = m_MsgBox_Cancle?.Transform.LocalPosition ?? Vector3.Zero;
        // With two buttons OK mirrors Cancel about the centre: Cancel at X 120 puts OK at -120.
        // Without a cancel action OK stands alone at X 0. Both cases take the height from Cancel.
        var okPos = actionNo is not null ? new Vector3(-cancelPos.X, cancelPos.Y, okBtnPos.Z) : new Vector3(0f, cancelPos.Y, okBtnPos.Z);
        m_MsgBox_Cancle?.SceneObject.SetActive(actionNo is not null);
        m_MsgBox_Ok?.Transform.LocalPosition = okPos;
        m_MsgBox_Close?.SceneObject.SetActive(IsUseClose);
        m_Go_ShowMsgBoxPanel?.SetActive(true);
    }

    /// <summary>
    /// The message box with other button texts (localization keys of the shell's table), e.g. retry
    /// and back; no Close button. False when the start scene has no message box.
    /// </summary>
    public bool ShowChoiceBox(string context, Action? actionYes, Action? actionNo, string okKey, string cancelKey)
    {
        if (m_Go_ShowMsgBoxPanel is null)
        {
            return false;
        }

        ShowMsgBox(L("Tips"), context, actionYes, actionNo, false);
        // Must follow ShowMsgBox, which sets the standard keys itself.
        SetButtonKeys(okKey, cancelKey);
        return true;
    }

    private void SetButtonKeys(string okKey, string cancelKey)
    {
        // A button without a "Text" child or its TextSetting keeps its text, and a key that is
        // already right is not assigned again.
        if (m_MsgBox_Ok?.SceneObject.FindChild("Text")?.GetComponent<TextSetting>() is { } ok && ok.Key != okKey)
        {
            ok.Key = okKey;
        }

        if (m_MsgBox_Cancle?.SceneObject.FindChild("Text")?.GetComponent<TextSetting>() is { } cancel && cancel.Key != cancelKey)
        {
            cancel.Key = cancelKey;
        }
    }

    public void ShowNetWorkMsgPanel(string info)
    {
        m_MsgNet_NetMsg?.Text = info ?? string.Empty;
        m_Go_NetWorkMsgPanel?.SetActive(true);
    }

    public void HideNetWorkMsgPanel() => m_Go_NetWorkMsgPanel?.SetActive(false);

    public SceneObject? GetVideoPanel() => m_Trans_VideoPanel;

    /// <summary>Drops the pieces into place one after another as the value grows.</summary>
    private void SetLoadingAnimation(float value)
    {
        // With 10 pieces and a value of 0.25, x is 2.5: pieces 1 and 2 lie at height 0, piece 3 is
        // halfway at 42 * 0.5 = 21 and the others wait at 42. At 1 all have landed.
        var x = loadNum * value;
        L1 = MathF.Floor(x);
        L2 = x - L1;
        for (var i = 1; i <= loadNum; i++)
        {
            float height;
            if (i <= L1)
            {
                height = 0f;
            }
            else if (i == L1 + 1)
            {
                height = start_Y * (1f - L2);
            }
            else
            {
                height = start_Y;
            }

            // The length checks keep the loop within both arrays if loadNum has changed since
            // Awake; missing pieces are skipped.
            if (i - 1 < m_LoadImgs.Length && m_LoadImgs[i - 1] is { } piece && i - 1 < m_LoadPoss.Length)
            {
                var rest = m_LoadPoss[i - 1];
                piece.Transform.LocalPosition = new Vector3(rest.X, height, rest.Z);
            }
        }
    }

    private void ShowProgressView()
    {
        if (m_Go_LoadingLoadPanel is { ActiveSelf: false } view)
        {
            view.SetActive(true);
        }
    }

    private void OnClickOk()
    {
        // The stored action runs while the box is still visible; with a null action the button
        // just hides it.
        m_MsgBoxBack_Enter?.Invoke();
        m_Go_ShowMsgBoxPanel?.SetActive(false);
    }

    private void OnClickCancle()
    {
        m_MsgBoxBack_Cancle?.Invoke();
        m_Go_ShowMsgBoxPanel?.SetActive(false);
    }

    /// <summary>
    /// Hides the box without running either action.
    /// </summary>
    private void OnClickClose() => m_Go_ShowMsgBoxPanel?.SetActive(false);

    private static string L(string key) => LocalizationManager.Get(key, "0");

    private static void QuitApplication() => Application.Quit();

    /// <summary>
    /// The index must exist, so callers check the length first. A null element gives 0, and a value
    /// that cannot be converted throws one of the exceptions that the listener wrapper logs.
    /// </summary>
    private static int IntArg(object[] data, int index) => Convert.ToInt32(data[index], CultureInfo.InvariantCulture);
}
