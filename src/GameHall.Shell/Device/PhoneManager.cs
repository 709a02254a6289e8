using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameHall.Engine.Device;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Net;
using GameHall.Shell.Web;

namespace GameHall.Shell.Device;

/// <summary>
/// The device bridge: the one place that talks to the host activity (configuration, app version,
/// clipboard, install, restart, processor) and, in the browser build, to the hosting page.
/// </summary>
public sealed class PhoneManager : Component
{
    public const string ObjectName = "PhoneManager";

    /// <summary>The network-wait code shown while the configuration is read.</summary>
    public const int NetWork_Msg_Get_Config_Info = 80;

    public static PhoneManager? Instance
    {
        get => ShellContext.Current.Phone;
        set => ShellContext.Current.Phone = value;
    }

    /// <summary>The running host activity; released by <see cref="RestartApplication"/>.</summary>
    public IHostActivity? JO;

    public WebGLMsgData webGLMsgData = new();

    public string randomCharStr = "qwertyuiopasdfghjklzxcvbnm0123456789QWERTYUIOPASDFGHJKLZXCVBNM";

    private static IHostPage? Page => AppConst.IsUseWebGL ? HostPage.Current : null;

    protected override void Awake()
    {
        Instance = this;
        SceneObject.KeepOnSceneChange();
        JO = HostActivity.Current;
        if (JO is DesktopActivity { ConfigInfoSource: null } desktop)
        {
            desktop.ConfigInfoSource = DesktopConfigInfo.Read;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>Asks the host for the configuration line and hands it to the callback before returning.</summary>
    public void GetConfigInfo(Action<string> callBack)
    {
        if (Activity("GetConfigInfo") is not { } activity)
        {
            return;
        }

        var text = activity.GetConfigInfo();
        if (string.IsNullOrEmpty(text))
        {
            Debuger.LogError("--- GetConfigInfo: the host has no configuration line (give one with --config or ship \"ConfigInfo.json\")");
            return;
        }

        callBack(text);
    }

    /// <summary>Reads the configuration line from the packaged "ConfigInfo.json" (through the web layer) and hands it to the callback later.</summary>
    public void GetConfigInfoLocal(Action<string> cb)
    {
        GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.NetWork_Msg_Info_Open, NetWork_Msg_Get_Config_Info);
        var path = PathDefine.StreamingAssetsPath() + "/" + DesktopActivity.PackagedConfigFileName;
        var web = AppFacade.Instance.GetManager<WebDataManager>(ManagerName.WebDataManager);
        if (web is null)
        {
            Debuger.LogError("--- GetConfigInfoLocal: WebDataManager is not registered; \"" + path + "\" cannot be read");
            return;
        }

        // No failure callback: an unreadable file leaves the wait panel up and is logged by the web layer.
        web.BeginRequestByGet(path, handler => ConfigInfoLocalBack(path, handler.Data, cb), null, 10);
    }

    /// <summary>The app version code: the decimal number before the first "|" of the host's text, else 0.</summary>
    public int GetApplicationVersion()
    {
        var text = Activity("GetApplicationVersion")?.GetApplicationVersion() ?? string.Empty;
        var bar = text.IndexOf('|', StringComparison.Ordinal);
        var code = bar >= 0 ? text[..bar] : text;
        return int.TryParse(code, NumberStyles.Integer, CultureInfo.InvariantCulture, out var version) ? version : 0;
    }

    public string GetDeviceUniqueIdentifier() =>
        AppConst.IsUseWebGL ? GetWebGLMacCard() : Activity("GetDeviceUniqueIdentifier")?.DeviceUniqueIdentifier ?? string.Empty;

    public string GetPhoneModel() => Activity("GetPhoneModel")?.DeviceModel ?? string.Empty;

    public void InstallApk(string apkPath)
    {
        Debuger.Log("安装apk");
        Activity("InstallApk")?.InstallApk(apkPath);
    }

    public void MyClipDataToClipboard(string texts) => Activity("ClipDataToClipboard")?.ClipDataToClipboard(texts ?? string.Empty);

    public string GetClipDataFormClipboard() => Activity("GetTextFromClip")?.GetTextFromClip() ?? string.Empty;

    /// <summary>Saves the settings and lets the host start the app again; the host activity is released afterwards.</summary>
    public void RestartApplication()
    {
        Debuger.Log("--- 准备重新启动app,先保存数据");
        StoredSettings.Save();
        Activity("RestartApp")?.RestartApp();
        JO = null;
    }

    public string MyGetCpuInfo() => Activity("GetCpuInfo")?.GetCpuInfo() ?? string.Empty;

    /// <summary>Sends a named message with a JSON value to the hosting page (browser build only).</summary>
    public void MyAppCallJs(string typeName, string value) => Page?.AppCallJs(typeName, value);

    /// <summary>The page's entry: {"type": event name, "msg": object}; raises the event with the JSON text of "msg".</summary>
    public void JsCallApp(string message)
    {
        Debuger.Log("-------  JsCallApp:  " + message);
        string eventName;
        string payload;
        try
        {
            if (JsonNode.Parse(message ?? string.Empty) is not JsonObject root
                || !root.TryGetPropertyValue("type", out var typeNode)
                || typeNode is not JsonValue typeValue
                || !typeValue.TryGetValue(out string? type)
                || string.IsNullOrEmpty(type)
                || !root.TryGetPropertyValue("msg", out var msgNode))
            {
                Debuger.LogError("--- JsCallApp: the message is not an object with \"type\" and \"msg\"; no event is raised");
                return;
            }

            eventName = type;
            payload = msgNode?.ToJsonString() ?? "null";
        }
        catch (JsonException ex)
        {
            Debuger.LogError("--- JsCallApp: the message is not JSON (" + ex.Message + "); no event is raised");
            return;
        }

        GlobalDispatcher.GetInstance().DispatchEvent(eventName, payload);
    }

    public string MyGetCurrentPlatform() => Page?.GetCurrentPlatform() ?? string.Empty;

    public string MyGetIsSupportPlayVideo() => Page?.GetIsSupportPlayVideo() ?? string.Empty;

    public void SetCaptureAllKeyboardInput(bool bol) => Page?.SetCaptureAllKeyboardInput(bol);

    /// <summary>The browser device identity: made once (time stamp and six random characters, hashed) and kept in the stored settings.</summary>
    internal string GetWebGLMacCard()
    {
        var card = StoredSettings.GetString(AppConst.Key_WebGL_Mac_Card);
        if (!string.IsNullOrEmpty(card))
        {
            return card;
        }

        var seed = GMUtil.GetCurrentTimeStamp().ToString(CultureInfo.InvariantCulture) + GetWebGLMackCardRandomChar(6);
        card = GMUtil.GetMD5FromString(seed);
        StoredSettings.SetString(AppConst.Key_WebGL_Mac_Card, card);
        return card;
    }

    internal string GetWebGLMackCardRandomChar(int count)
    {
        var sb = new StringBuilder(count);
        for (var i = 0; i < count; i++)
        {
            sb.Append(randomCharStr[RandomNumberGenerator.GetInt32(randomCharStr.Length)]);
        }

        return sb.ToString();
    }

    private IHostActivity? Activity(string method)
    {
        if (JO is null)
        {
            Debuger.LogError("--- " + method + ": the host activity has been released (the app is restarting)");
        }

        return JO;
    }

    private static void ConfigInfoLocalBack(string path, byte[] bytes, Action<string> cb)
    {
        GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.NetWork_Msg_Info_Close);
        string? text = null;
        try
        {
            using var doc = JsonDocument.Parse(GMUtil.RemoveBOM(bytes));
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("ConfigInfo", out var value)
                && value.ValueKind == JsonValueKind.String)
            {
                text = value.GetString();
            }
        }
        catch (JsonException ex)
        {
            Debuger.LogError("--- GetConfigInfoLocal: \"" + path + "\" is not JSON: " + ex.Message);
            return;
        }

        if (text is null)
        {
            Debuger.LogError("--- GetConfigInfoLocal: \"" + path + "\" has no text member \"ConfigInfo\"");
            return;
        }

        cb(text);
    }
}
