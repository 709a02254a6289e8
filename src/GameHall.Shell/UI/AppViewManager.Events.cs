/*
 * Connects the global dispatcher's events to the loading view, the message box and the network
 * panel. AddListeners registers a handler for each event through one of the two On overloads,
 * which also record the delegate so that RemoveListeners can take it off again. Progress events
 * share the phase fields (curProgressRatio, curProgressAdd, IsHasLoadDown, _extracting) that place
 * a step's fraction on the one bar. Failure events become message boxes whose OK button usually
 * retries through the manager concerned. When everything is loaded the listeners go first and the
 * loading panel after them.
 */
using GameHall.Engine.Scene;
using GameHall.Shell.Core;

namespace GameHall.Shell.UI;

/// <summary>The event listeners of the loading and message views.</summary>
public partial class AppViewManager
{
    /// <summary>
    /// Holds the very delegates given to the dispatcher; the lambdas and wrappers could not be
    /// built again as equal delegates for removal.
    /// </summary>
    private readonly List<(string Name, EventCallback0 Callback)> _listeners0 = [];
    private readonly List<(string Name, EventCallback1 Callback)> _listeners1 = [];

    private void AddListeners()
    {
        // A second registration would run each handler twice per event.
        if (_listening)
        {
            return;
        }

        _listening = true;
        On(NotiConst.DOWNLOAD_RES, OnDownloadRes);
        On(NotiConst.DOWNLOAD_RES_COMPLETE, () =>
        {
            SetLoadingText(L("Download_Res_Complete"));
            ShowProgressView();
            // Unpacking continues where the download share ended: with 0.7 here and a ratio of
            // 0.3, half of the unpacking gives 0.5 * 0.3 + 0.7 = 0.85 of the bar.
            curProgressAdd = progressRatio_1;
        });
        On(NotiConst.EXTRACT_RES, () =>
        {
            _extracting = true;
            SetLoadingText(L("Extract_Res"));
            // Without an earlier download the unpacking has the whole bar to itself, so its
            // fraction is not scaled down.
            curProgressRatio = IsHasLoadDown ? progressRatio_2 : 1f;
            ShowProgressView();
        });
        On(NotiConst.EXTRACT_RES_COMPLETE, () =>
        {
            _extracting = false;
            SetLoadingText(L("Extract_Res_Complete"));
            ShowProgressView();
        });
        On(NotiConst.UPDATE_PROGRESS, data =>
        {
            var fraction = Convert.ToSingle(data[0], System.Globalization.CultureInfo.InvariantCulture);
            SetLoadingSlider(fraction);
            // The optional second argument is the game whose download is described; it counts as 0
            // when absent.
            ShowStepProgress(fraction, data.Length > 1 ? IntArg(data, 1) : 0);
        });
        On(NotiConst.UPDATE_RES_ALL_COMPLETE, () => { });
        On(NotiConst.PRELOAD_RES_START, _ =>
        {
            // From now on SetLoadingSlider moves only the falling pieces and leaves the slider
            // where it is.
            IsHasLoadPreload = true;
            ShowProgressView();
        });
        On(NotiConst.PRELOAD_RES_SET_LOADING_INFO, data =>
        {
            // The text is the second argument; a missing one, or one that is not a string, clears
            // the line.
            SetLoadingText(data.Length > 1 ? data[1] as string ?? string.Empty : string.Empty);
            ShowProgressView();
        });
        On(NotiConst.PRELOAD_RES_COMPLETE, data => ShowLoadingLoadPanel(data.Length > 1 ? data[1] as string ?? string.Empty : string.Empty, 1f));
        On(NotiConst.LOAD_RES_ALL_COMPLETE, OnLoadResAllComplete);
        On(NotiConst.NetWork_Msg_Info_Open, _ => ShowNetWorkMsgPanel(L("NetWork_Msg_Loading")));
        On(NotiConst.NetWork_Msg_Info_Close, HideNetWorkMsgPanel);

        On(NotiConst.Load_Res_Failed_To_Reload, data =>
        {
            var gameID = IntArg(data, 0);
            var path = data.Length > 1 ? data[1]?.ToString() : string.Empty;
            // The game id is read now and captured, so a retry pressed much later still concerns
            // the same game.
            FailureBox(L("Load_Res_Failed") + ":\n" + path, () => ResourceManager?.ReLoadAssets(gameID), QuitApplication);
        });
        On(NotiConst.Load_Script_Failed, _ =>
            FailureBox(L("Load_Script_Failed"), () => AppFacade.Instance.GetManager<GameManager>(ManagerName.GameManager)?.ReEnterGame(), QuitApplication));
        On(NotiConst.Load_ServerVersion_Failed, data =>
        {
            var gameID = IntArg(data, 0);
            StartVideoManager?.DestroyVideo();
            // The second argument picks the text and what Cancel does; for a value other than 1 or
            // 2, or none at all, no box is shown.
            switch (data.Length > 1 ? IntArg(data, 1) : 0)
            {
                case 1:
                    FailureBox(L("Load_ServerVersion_Failed"), () => VersionUpdateManager?.ReGetServerVersionInfo(gameID), () => VersionUpdateManager?.CancelGetServerVersionInfo1());
                    break;
                case 2:
                    FailureBox(L("Load_ServerVersion_Failed2"), () => VersionUpdateManager?.ReGetServerVersionInfo(gameID), () => VersionUpdateManager?.CancelGetServerVersionInfo2());
                    break;
            }
        });
        On(NotiConst.Down_Res_ServerPackage_Failed, data =>
        {
            var gameID = IntArg(data, 0);
            var isServerRes = data.Length > 1 && Convert.ToBoolean(data[1], System.Globalization.CultureInfo.InvariantCulture);
            FailureBox(L("Down_Res_ServerPackage_Failed"), () => VersionUpdateManager?.ReStartCheckServerPackageVersion(gameID, isServerRes), QuitApplication);
        });
        On(NotiConst.Extract_LocalPackage_Failed, data =>
        {
            var gameID = IntArg(data, 0);
            FailureBox(L("Extract_LocalPackage_Failed"), () => VersionUpdateManager?.ReStartExtractResPackage(gameID), QuitApplication);
        });
        On(NotiConst.Down_Res_IncrementRes_Failed, data =>
        {
            var gameID = IntArg(data, 0);
            FailureBox(L("Down_Res_IncrementRes_Failed"), () => VersionUpdateManager?.ReStartCheckServerVersion(gameID), QuitApplication);
        });
        On(NotiConst.Down_Res_WebCacheRes_Failed, data =>
        {
            var gameID = IntArg(data, 0);
            FailureBox(L("Down_Res_WebCacheRes_Failed"), () => VersionUpdateManager?.ReStartCheckWebGLServerVersion(gameID), QuitApplication);
        });
        // There is no retry: OK quits, and the null cancel action hides the Cancel button.
        On(NotiConst.DecodeUpdateVersion_Failed, _ => FailureBox(L("DecodeUpdateVersion_Failed"), QuitApplication, null));
    }

    /// <summary>Removes every listener of this manager from the global dispatcher.</summary>
    private void RemoveListeners()
    {
        // Also ends the second call, made by OnDestroy after loading has already removed the
        // listeners. The static field is tested directly so that teardown copes with having no
        // dispatcher.
        if (!_listening || GlobalDispatcher.m_Instance is not { } dispatcher)
        {
            _listening = false;
            return;
        }

        foreach (var (name, callback) in _listeners0)
        {
            dispatcher.RemoveEventListener(name, callback);
        }

        foreach (var (name, callback) in _listeners1)
        {
            dispatcher.RemoveEventListener(name, callback);
        }

        _listeners0.Clear();
        _listeners1.Clear();
        _listening = false;
    }

    private void OnDownloadRes(object[] data)
    {
        var incremental = data.Length > 1 && Convert.ToBoolean(data[1], System.Globalization.CultureInfo.InvariantCulture);
        // An incremental download fills the whole bar. Another download gets the first 0.7, so
        // half of it shows as 0.35 and the rest is left for unpacking.
        curProgressRatio = incremental ? 1f : progressRatio_1;
        IsHasLoadDown = true;
        // Makes ShowStepProgress below write the download text and not the unpacking percentage.
        _extracting = false;
        ShowLoadingLoadPanel(string.Empty, 0f);
        ShowStepProgress(0f, IntArg(data, 0));
    }

    private void OnLoadResAllComplete()
    {
        Debuger.Log("----- 所有资源加载完成");
        HideLoadingLoadPanel();
        // Done before the panel is destroyed, so that no later event reaches handlers working on
        // its nodes.
        RemoveListeners();
        if (m_Go_LoadingPanel is { } panel)
        {
            // The message box outlives the loading view: the games' failures are told in it too.
            m_Go_ShowMsgBoxPanel?.SetParent(panel.Parent);
            EngineObject.Destroy(panel);
        }
    }

    /// <summary>A failure message: no Close button; the title is the localized "Tips" and is not shown.</summary>
    private void FailureBox(string text, Action ok, Action? cancel) => ShowMsgBox(L("Tips"), text, ok, cancel, false);

    private void On(string name, EventCallback0 callback)
    {
        GlobalDispatcher.GetInstance().AddEventListener(name, callback);
        _listeners0.Add((name, callback));
    }

    /// <summary>Listens to an event with arguments; a raise without a context or arguments, or with arguments of the wrong kind, is ignored.</summary>
    private void On(string name, Action<object[]> handler)
    {
        void Callback(EventContext context)
        {
            // Guarantees handlers at least one argument, so they read data[0] freely and check the
            // length only for data[1]. It applies to handlers that ignore their data too: their
            // events must still carry an argument.
            if (context?.m_data is not { Length: > 0 } data)
            {
                return;
            }

            try
            {
                handler(data);
            }
            catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException)
            {
                Debuger.LogError("--- AppViewManager: \"" + name + "\" with arguments of the wrong kind: " + ex.Message);
            }
        }

        EventCallback1 callback = Callback;
        GlobalDispatcher.GetInstance().AddEventListener(name, callback);
        _listeners1.Add((name, callback));
    }
}
