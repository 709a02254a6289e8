using GameHall.DevServer.Page;
using GameHall.Engine.Device;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;
using GameHall.Shell.Device;
using GameHall.Shell.Update;

namespace GameHall.Update.Tests.Support;

/// <summary>
/// The update environment in the browser build: the web-cache manager, the device bridge and a
/// hosting page, either the emulator (cache in a temporary folder, answers on the main thread) or
/// a scripted page that only records what it was sent.
/// </summary>
public sealed class WebEnv : IDisposable
{
    public WebEnv(bool emulated = true, bool cacheSupported = true, bool webCache = true)
    {
        Env = new UpdateEnv();
        BuildTarget.Select(BuildTarget.Browser(webCache));
        Web = AppFacade.Instance.AddManager<WebDownloadManager>(ManagerName.WebDownloadManager);
        Phone = new SceneObject(PhoneManager.ObjectName).AddComponent<PhoneManager>();
        foreach (var name in new[] { NotiConst.Down_Res_WebCacheRes_Failed })
        {
            GlobalDispatcher.GetInstance().AddEventListener(name, (EventCallback1)(ctx => Env.Events.Add((ctx.m_type!, ctx.m_data ?? [], Env.Host.Runtime.Clock.FrameCount))));
        }

        if (emulated)
        {
            Emulator = new HostPageEmulator(new HostPageEmulatorOptions
            {
                CacheRoot = Path.Combine(Env.Root, "page-cache"),
                Post = Env.Host.Runtime.Post,
                CallApp = Phone.JsCallApp,
                CacheSupported = cacheSupported,
            });
            Emulator.StartAsync().GetAwaiter().GetResult();
            HostPage.Current = Emulator;
        }
        else
        {
            Scripted = new ScriptedPage();
            HostPage.Current = Scripted;
        }

        Web.StartUp(null);
    }

    public UpdateEnv Env { get; }

    public WebDownloadManager Web { get; }

    public PhoneManager Phone { get; }

    public HostPageEmulator? Emulator { get; }

    public ScriptedPage? Scripted { get; }

    public VersionUpdateManager Version => Env.Version;

    /// <summary>The browser start-up of the hall: version manager start, then the server check through the page.</summary>
    public bool RunHallFlow()
    {
        var finished = false;
        Version.StartUp(() => Version.StartCheckServerVersion(() => finished = true, 0));
        return RunUntil(() => finished);
    }

    /// <summary>Frames until the condition holds, bounded in real time: the page works on other threads meanwhile.</summary>
    public bool RunUntil(Func<bool> condition) => Env.Host.RunUntil(condition, TimeSpan.FromSeconds(60));

    /// <summary>The page's message as the page would send it.</summary>
    public void PageSays(string type, string msg) => Phone.JsCallApp("{\"type\":\"" + type + "\",\"msg\":" + msg + "}");

    public void Dispose()
    {
        Web.ShutDown(null);
        Version.ShutDown(null);
        Emulator?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Env.Dispose();
    }

    /// <summary>A page that answers nothing: the test speaks for it.</summary>
    public sealed class ScriptedPage : IHostPage
    {
        public List<(string Type, string Value)> Sent { get; } = [];

        public void AppCallJs(string typeName, string value) => Sent.Add((typeName, value));

        public string GetCurrentPlatform() => "WebGLPlayer";

        public string GetIsSupportPlayVideo() => "0";

        public void SetCaptureAllKeyboardInput(bool capture)
        {
        }
    }
}
