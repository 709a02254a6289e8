/*
 * Tests the component that links the shell to its host: the phone activity, the web page of the
 * browser build and the packaged configuration. DeviceShell installs a recording activity before
 * the constructor adds the component, so the component holds that activity from the start. Direct
 * calls are checked against the activity's or page's recorded requests. Messages from the page and
 * file reads are checked through named events on the global dispatcher, the latter after running
 * frames.
 */
using System.Text;
using GameHall.Engine.Device;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Shell.Core;
using GameHall.Shell.Device;
using GameHall.Shell.Web;
using GameHall.Tests.Shared;
using Xunit;

namespace GameHall.Shell.Tests.Device;

public sealed class PhoneManagerTests : IDisposable
{
    /// <summary>
    /// A length of zero skips making the start clip, so these tests do not need ffmpeg.
    /// </summary>
    private readonly DeviceShell _device = new(clipSeconds: 0);
    private readonly PhoneManager _phone;
    private readonly List<string> _events = [];

    public PhoneManagerTests()
    {
        _phone = new SceneObject(PhoneManager.ObjectName).AddComponent<PhoneManager>();
    }

    public void Dispose() => _device.Dispose();

    /// <summary>
    /// Needed only by the tests that read the packaged file, since that read goes through the web
    /// data manager; the host object comes first because the manager is attached to it.
    /// </summary>
    private static void RegisterWebLayer()
    {
        _ = new SceneObject(AppFacade.HostObjectName);
        AppFacade.Instance.AddManager<WebDataManager>(ManagerName.WebDataManager);
    }

    /// <summary>
    /// Records the name, a colon and the arguments joined by commas. An event without arguments has
    /// null data and gives just "NetWork_Msg_Info_Close:".
    /// </summary>
    private void Listen(string name) => ShellHarness.Events.AddEventListener(name, ctx => _events.Add(name + ":" + string.Join(",", ctx.m_data ?? [])));

    [Fact]
    public void TheInstanceIsTheComponentAndItsObjectSurvivesSceneChanges()
    {
        Assert.Same(_phone, PhoneManager.Instance);
        Assert.True(_phone.SceneObject.KeepAcrossScenes);
        Assert.Same(_device.Activity, _phone.JO);
        Assert.Equal("Test Phone", _phone.GetPhoneModel());
        Assert.Equal("Test CPU", _phone.MyGetCpuInfo());
    }

    /// <summary>
    /// Text without a bar is taken whole, so "77" gives 77. An empty part, a non-number such as
    /// "v2" and a number above int.MaxValue (2147483647) all give 0 instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("123|1.2.3 beta", 123)]
    [InlineData("77", 77)]
    [InlineData("v2|2.0", 0)]
    [InlineData("|1.0", 0)]
    [InlineData("", 0)]
    [InlineData("99999999999|x", 0)]
    public void TheVersionCodeIsTheNumberBeforeTheFirstBar(string hostText, int expected)
    {
        _device.Activity.Version = hostText;
        Assert.Equal(expected, _phone.GetApplicationVersion());
    }

    [Fact]
    public void ClipboardInstallAndRestartGoToTheHostActivityWhichIsReleasedAfterARestart()
    {
        _phone.MyClipDataToClipboard("邀请码 42");
        Assert.Equal("邀请码 42", _phone.GetClipDataFormClipboard());
        _phone.InstallApk("/tmp/GameHall.apk");
        StoredSettings.SetString(AppConst.Key_Agentid_ShareLink, "9");

        _phone.RestartApplication();

        Assert.Equal(["InstallApk:/tmp/GameHall.apk", "RestartApp"], _device.Activity.Calls);
        // Read through a new store, so it shows that the restart wrote the settings to disk before
        // the process would end.
        Assert.Equal("9", new SettingsStore(Path.Combine(_device.Shell.DataDir, StoredSettings.FileName)).GetString(AppConst.Key_Agentid_ShareLink));
        Assert.Null(_phone.JO);
        Assert.Equal(0, _phone.GetApplicationVersion());
        // With the activity released, the call only logs; the activity's list staying at two
        // entries shows that nothing was forwarded.
        _phone.InstallApk("/tmp/again.apk");
        Assert.Equal(2, _device.Activity.Calls.Count);
        Assert.Contains(_device.Lines, l => l == "--- InstallApk: the host activity has been released (the app is restarting)");
        // Take(2) limits the check to the first install and the restart, whatever the second
        // install logs.
        Assert.Equal(["安装apk", "--- 准备重新启动app,先保存数据"], _device.Lines.Where(l => l is "安装apk" or "--- 准备重新启动app,先保存数据").Take(2));
    }

    [Fact]
    public void APageMessageRaisesTheEventNamedByItsTypeWithTheJsonOfItsMsg()
    {
        Listen(NotiConst.GetLocalWebCacheVideoUrl);

        _phone.JsCallApp("""{"type": "GetLocalWebCacheVideoUrl", "msg": {"data": ""}}""");

        // The payload is the msg object written out again as compact JSON, so the blanks of the
        // message are gone here, while the log line keeps the text as received.
        Assert.Equal(["GetLocalWebCacheVideoUrl:{\"data\":\"\"}"], _events);
        Assert.Contains("-------  JsCallApp:  {\"type\": \"GetLocalWebCacheVideoUrl\", \"msg\": {\"data\": \"\"}}", _device.Lines);
    }

    /// <summary>
    /// In turn: no JSON, no msg, no type, a type that is not a string, an array as root, and empty
    /// text. Each must end in a log line, with no event and no exception.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"type": "GetLocalWebCacheVideoUrl"}""")]
    [InlineData("""{"msg": {"data": ""}}""")]
    [InlineData("""{"type": 5, "msg": {}}""")]
    [InlineData("""[{"type": "GetLocalWebCacheVideoUrl", "msg": {}}]""")]
    [InlineData("")]
    public void APageMessageThatIsNotAnEnvelopeRaisesNothing(string message)
    {
        Listen(NotiConst.GetLocalWebCacheVideoUrl);

        _phone.JsCallApp(message);

        Assert.Empty(_events);
        Assert.Contains(_device.Lines, l => l.StartsWith("--- JsCallApp: the message is not", StringComparison.Ordinal));
    }

    [Fact]
    public void TheBrowserIdentityIsMadeOnceAndKeptUntilTheSettingIsCleared()
    {
        var first = _phone.GetWebGLMacCard();
        var again = _phone.GetWebGLMacCard();

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, again);
        Assert.Equal(first, StoredSettings.GetString(AppConst.Key_WebGL_Mac_Card));

        // The stored setting is the only memory of the identity: once deleted, the next call makes
        // and stores a new one.
        StoredSettings.DeleteKey(AppConst.Key_WebGL_Mac_Card);
        var fresh = _phone.GetWebGLMacCard();
        Assert.Matches("^[0-9a-f]{32}$", fresh);
        Assert.NotEqual(first, fresh);

        var chars = _phone.GetWebGLMackCardRandomChar(600);
        // 600 draws from 62 distinct characters make it very likely that a character outside the
        // set would show up.
        Assert.Equal(600, chars.Length);
        Assert.All(chars, c => Assert.Contains(c, _phone.randomCharStr));
        Assert.Equal(62, _phone.randomCharStr.Distinct().Count());
    }

    [Fact]
    public void TheBrowserBridgeTalksToThePageOnlyInTheBrowserBuild()
    {
        var page = new TestPage { AnswerVideoRequests = false };
        HostPage.Current = page;

        // While the browser flag is off, calls to the page are dropped, its queries return empty
        // text and the device identifier comes from the activity.
        _phone.MyAppCallJs("CancelDownloadWebResInfo", "{}");
        Assert.Equal(string.Empty, _phone.MyGetIsSupportPlayVideo());
        Assert.Equal(string.Empty, _phone.MyGetCurrentPlatform());
        Assert.Empty(page.Requests);
        Assert.Equal(_device.Activity.DeviceUniqueIdentifier, _phone.GetDeviceUniqueIdentifier());

        AppConst.IsUseWebGL = true;
        _phone.MyAppCallJs("CancelDownloadWebResInfo", "{}");
        _phone.SetCaptureAllKeyboardInput(true);

        Assert.Equal([("CancelDownloadWebResInfo", "{}"), ("capture", "1")], page.Requests);
        Assert.Equal("1", _phone.MyGetIsSupportPlayVideo());
        Assert.Equal("TestBrowser", _phone.MyGetCurrentPlatform());
        // With the flag on, the identifier switches from the activity's value to the stored
        // browser identity.
        Assert.Equal(_phone.GetWebGLMacCard(), _phone.GetDeviceUniqueIdentifier());
        // The quote in the type must be escaped to survive parsing. Here msg stays a string
        // holding JSON, whereas JsCallApp expects an object in that place.
        var envelope = System.Text.Json.JsonDocument.Parse(new WebGLMsgData("a\"b", "{}").ToJson()).RootElement;
        Assert.Equal(["type", "msg"], envelope.EnumerateObject().Select(p => p.Name));
        Assert.Equal("a\"b", envelope.GetProperty("type").GetString());
        Assert.Equal("{}", envelope.GetProperty("msg").GetString());
    }

    [Fact]
    public void TheLocalConfigurationIsReadFromThePackagedFileBehindTheWaitPanel()
    {
        var packaged = Path.Combine(_device.AppDir, "Packaged");
        Directory.CreateDirectory(packaged);
        // The file starts with a UTF-8 byte order mark, which the reader has to skip before
        // parsing the JSON.
        File.WriteAllBytes(Path.Combine(packaged, "ConfigInfo.json"), [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("""{"ConfigInfo": "sub|12|3|PK"}""")]);
        Listen(NotiConst.NetWork_Msg_Info_Open);
        Listen(NotiConst.NetWork_Msg_Info_Close);
        string? text = null;
        RegisterWebLayer();

        _phone.GetConfigInfoLocal(t => text = t);
        // The read takes frames: the wait panel opens within the call, while the text and the
        // closing event arrive only as the host runs.
        Assert.Null(text);
        Assert.Equal(["NetWork_Msg_Info_Open:80"], _events);
        Assert.True(FramePump.Until(_device.Host, () => text is not null));

        Assert.Equal("sub|12|3|PK", text);
        Assert.Equal(["NetWork_Msg_Info_Open:80", "NetWork_Msg_Info_Close:"], _events);
    }

    [Fact]
    public void ALocalConfigurationFileThatIsMissingLogsAndNeverCallsBack()
    {
        var called = false;
        RegisterWebLayer();
        Listen(NotiConst.NetWork_Msg_Info_Close);

        _phone.GetConfigInfoLocal(_ => called = true);
        Assert.True(FramePump.Until(_device.Host, () => _device.Lines.Any(l => l.StartsWith(WebDataManager.GetFailed, StringComparison.Ordinal))));
        // The failure line is already logged; the extra frames give a late callback or event time
        // to appear before its absence is asserted.
        _device.Host.RunFrames(3);

        Assert.False(called);
        Assert.Empty(_events);
    }

    [Fact]
    public void TheDesktopActivityTakesTheLaunchLineThenTheDemoLineThenThePackagedFile()
    {
        var desktop = new DesktopActivity(new MemoryClipboard());
        HostActivity.Current = desktop;
        // A second component is needed because the one from the constructor already holds the test
        // activity.
        var phone = new SceneObject("Other").AddComponent<PhoneManager>();
        string? got = null;
        var packaged = Path.Combine(_device.AppDir, "Packaged");
        Directory.CreateDirectory(packaged);
        File.WriteAllText(Path.Combine(packaged, "ConfigInfo.json"), """{"ConfigInfo": "|1|1|FILE"}""");

        phone.GetConfigInfo(t => got = t);
        Assert.Equal("|1|1|FILE", got);

        // Each step adds a source and leaves the lower ones in place, so the changing result
        // proves precedence: the file, then the demo line above it, then the launch line above
        // both. The callback runs within the call, so no frame is needed.
        DesktopConfigInfo.DemoConfigInfo = () => "|2|2|DEMO";
        phone.GetConfigInfo(t => got = t);
        Assert.Equal("|2|2|DEMO", got);

        LaunchSettings.ConfigText = "|3|3|LAUNCH";
        phone.GetConfigInfo(t => got = t);
        Assert.Equal("|3|3|LAUNCH", got);
    }
}
