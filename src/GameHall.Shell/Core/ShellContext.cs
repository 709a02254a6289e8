using System.Net;
using GameHall.Engine;
using GameHall.Engine.Scene;
using GameHall.Shell.Device;
using GameHall.Shell.Update;
using myWebDownLoad;
using Nimbo;
using NLua;

namespace GameHall.Shell.Core;

/// <summary>
/// Everything the shell keeps for the whole run, in one place: the registry of managers and
/// singletons, the dispatcher and its context pool, the build switches, the translation tables,
/// the download singleton and its limits, the launch and deployment settings, the device bridge,
/// the server code and the script listeners. The names the scripts know (<c>AppConst.IsDebug</c>,
/// <c>AppFacade.Instance</c>, <c>GlobalDispatcher.Instance</c>, <c>LocalizationManager.LanguageKey</c>,
/// ...) read and write the current context.
/// </summary>
/// <remarks>
/// The app runs in the process context. <see cref="BeginNew"/> gives the calling flow a fresh shell
/// over a fresh engine context: a new context is how a test starts from the launch values.
/// </remarks>
public sealed class ShellContext
{
    private static readonly ShellContext ProcessContext = new(null);
    private static readonly AsyncLocal<ShellContext?> FlowContext = new();

    // Registry
    internal Dictionary<string, object> Managers = new(StringComparer.Ordinal);
    internal SceneObject? GameManager;
    internal GlobalDispatcher? Dispatcher;
    internal Stack<EventContext> EventPool = new();

    // Build switches (AppConst) and the build they were chosen from
    internal BuildTarget Build = BuildTarget.Native;
    internal bool IsDebug = true;
    internal bool IsWebGLDebug;
    internal bool IsUseHotUpdate = true;
    internal bool IsUseWebGL;
    internal bool IsUseWebSocket;
    internal bool IsUseWebCache;
    internal bool IsSupportPlayVideo = true;
    internal int CanvasWidth = 1280;
    internal int CanvasHeight = 720;
    internal bool IsHasGetIsMobile;
    internal bool IsMobile;
    internal string NameHall = "hall_xxx";
    internal string WebPhoneZipNameHall = "Phone_x";
    internal string WebPhoneZipNameGame = "Phone";

    // Translation tables
    internal Dictionary<string, LocalizationLanguageDict> LanguageDicts = new(StringComparer.Ordinal);
    internal string LanguageKey = LocalizationManager.DefaultLanguage;

    // Downloads
    internal DownLoadFile? Downloads;
    internal TimeSpan StallTimeout = TimeSpan.FromSeconds(30);
    internal long SyncHashLimit = 1 << 20;
    internal UpdateLimitValues UpdateLimits = new();

    // Launch, deployment and device
    internal string? ConfigText;
    internal IReadOnlyList<string> Arguments = [];
    internal int AutoplayRounds;
    internal DeploymentSettings? Deployment;
    internal PhoneManager? Phone;
    internal Func<string?>? DemoConfigInfo;
    internal string ServerCode = string.Empty;
    internal Func<string, IPAddress[]> HostResolver = Dns.GetHostAddresses;
    internal Func<string>? DeviceIdSource = () => PhoneManager.Instance?.GetDeviceUniqueIdentifier() ?? string.Empty;
    internal Func<string>? DeviceModelSource = () => PhoneManager.Instance?.GetPhoneModel() ?? string.Empty;

    // Script listeners of the dispatcher
    internal readonly List<(string Name, LuaFunction Function, EventCallback1 Callback)> LuaListeners = [];

    private ShellContext(EngineContext? engine) => Engine = engine;

    /// <summary>The context of this flow, or the process's own.</summary>
    public static ShellContext Current => FlowContext.Value ?? ProcessContext;

    /// <summary>The engine context this shell was made over; null for the process context, which uses the engine's process context.</summary>
    public EngineContext? Engine { get; }

    /// <summary>The singletons of this shell, by type.</summary>
    public ShellServices Services { get; } = new();

    /// <summary>
    /// Makes this the context of the calling flow, for work that arrives on threads which do not
    /// carry the flow that owns it (a server's request threads).
    /// </summary>
    public void MakeCurrent()
    {
        FlowContext.Value = this;
        if (Engine is not null)
        {
            Engine.MakeCurrent();
        }
    }

    /// <summary>Gives the calling flow (and every thread it starts from now on) a fresh shell over a fresh engine context.</summary>
    public static ShellContext BeginNew()
    {
        var context = new ShellContext(EngineContext.BeginNew());
        FlowContext.Value = context;
        return context;
    }
}
