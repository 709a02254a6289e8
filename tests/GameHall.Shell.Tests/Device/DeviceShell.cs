using GameHall.Engine.Device;
using GameHall.Engine.Media;
using GameHall.Engine.Storage;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Net;
using GameHall.Shell.Web;
using Xunit;

namespace GameHall.Shell.Tests.Device;

/// <summary>
/// A shell harness with deployment values of its own, an app folder holding "Skin" and a built-in
/// start clip made by ffmpeg, and a test host activity. One per test.
/// </summary>
internal sealed class DeviceShell : IDisposable
{
    public const string PlatformName = "Tst1";
    public const string ContractCode = "GHDEV-7F3A-21";

    public static readonly string[] Addresses = ["http://127.0.0.1:1/a", "http://127.0.0.1:2/b", "http://[::1]:3/c"];

    private static readonly TimeSpan DecodeWait = TimeSpan.FromSeconds(20);

    private readonly string _savedDataPath = AppPaths.DataPath;
    private readonly string _savedFfmpeg = VideoPlayer.FfmpegPath;

    public DeviceShell(double clipSeconds = 1.0)
    {
        Shell = new ShellHarness();
        AppDir = Path.Combine(Shell.DataDir, "app");
        Directory.CreateDirectory(Path.Combine(AppDir, "BuiltIn"));
        File.WriteAllText(Path.Combine(AppDir, "BuiltIn", "Skin.txt"), "blue\n");
        if (clipSeconds > 0)
        {
            TestClips.Make(Path.Combine(AppDir, "BuiltIn", "StartVideo.mp4"), clipSeconds);
        }

        AppPaths.DataPath = AppDir;
        Deployment = new DeploymentSettings { PlatformName = PlatformName, DesKeys = "iv8Chars", ContractCode = GMUtil.StringToBinary(ContractCode) };
        DeploymentSettings.Current = Deployment;
        Deployment.ResDownAddress = ResDownAddressCodec.Encode(Addresses, PlatformName);
        Activity = new TestActivity { ConfigInfo = "|12|3|PK", Version = "5|1.0.5" };
        HostActivity.Current = Activity;
    }

    public ShellHarness Shell { get; }

    public string AppDir { get; }

    public DeploymentSettings Deployment { get; }

    public TestActivity Activity { get; }

    public Engine.Hosting.HeadlessHost Host => Shell.Host;

    public IReadOnlyList<string> Lines => Shell.Lines;

    /// <summary>Where the hall's downloaded start video lives (hall "hall_blue", agent 12).</summary>
    public static string DownloadedVideoPath() =>
        PathDefine.AssetBundlePath() + "/" + AppConst.Name_Hall + "/" + AppConst.WebPhoneZipName_Hall + "/" + AppConst.MainVideoName;

    /// <summary>Runs frames until the condition holds; before each frame it waits (bounded) for any video decoder, so the limit counts frames, not machine speed.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 3000) =>
        Host.RunUntil(
            () =>
            {
                if (done())
                {
                    return true;
                }

                foreach (var player in Host.Runtime.FindComponents<VideoPlayer>())
                {
                    Assert.True(player.WaitForDecodedFrame(DecodeWait), "a video decoder produced nothing in time");
                }

                return false;
            },
            maxFrames);

    public void Dispose()
    {
        Shell.Dispose();
        AppPaths.DataPath = _savedDataPath;
        VideoPlayer.FfmpegPath = _savedFfmpeg;
        DeploymentSettings.Current = new DeploymentSettings();
    }
}
