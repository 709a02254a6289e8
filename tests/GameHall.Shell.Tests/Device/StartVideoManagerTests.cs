/*
 * Runs StartVideoManager with a real clip and decoder on a headless host, checking which video it
 * picks, when it may be skipped and how the start-up goes on. DeviceShell prepares the app folder,
 * a one-second clip and the deployment values; StartVideoAlone builds just the objects around the
 * manager, while two tests run the full start scene. _continued counts calls of the continuation,
 * so 1 means the start-up went on once. To play a second start within one test, the old manager
 * must be destroyed and out of the registry before another is added.
 */
using System.Text.Json;
using GameHall.Engine.Device;
using GameHall.Engine.Media;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Shell.Core;
using GameHall.Shell.Device;
using GameHall.Shell.Startup;
using GameHall.Shell.Tests.Core;
using GameHall.Shell.Tests.Support;
using GameHall.Shell.Web;
using Xunit;

namespace GameHall.Shell.Tests.Device;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class StartVideoManagerTests : IDisposable
{
    private readonly DeviceShell _device = new(clipSeconds: 1.0);
    private int _continued;

    public StartVideoManagerTests() => Fakes.Journal.Clear();

    public void Dispose() => _device.Dispose();

    /// <summary>
    /// Looked up anew on every read. Once the panel is gone the lookup finds nothing and this
    /// throws, so tests keep the player in a local variable before that point.
    /// </summary>
    private static VideoPlayer Player => SceneObject.Find("UIRoot/VideoPanel/Video/Video Player")!.GetComponent<VideoPlayer>()!;

    /// <summary>The start video manager alone, on a host object, with the device bridge and the panel.</summary>
    private StartVideoManager StartVideoAlone(bool withPanel = true)
    {
        // The path of the downloaded video is built from these two names, so they must be set
        // before StartUp looks for the file.
        AppConst.Name_Hall = "hall_blue";
        AppConst.WebPhoneZipName_Hall = "Phone_12";
        _ = new SceneObject(AppFacade.HostObjectName);
        new SceneObject(PhoneManager.ObjectName).AddComponent<PhoneManager>();
        if (withPanel)
        {
            // Has to come before StartUp: a manager that finds no panel goes on at once without
            // playing.
            StartVideoPanel.Ensure();
        }

        var video = AppFacade.Instance.AddManager<StartVideoManager>(ManagerName.StartVideoManager);
        video.StartUp(() => _continued++);
        return video;
    }

    /// <summary>
    /// Puts a playable copy of the built-in clip where a download would have left it.
    /// </summary>
    private static void Deliver(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Copy(Path.Combine(Engine.Storage.AppPaths.DataPath, "BuiltIn", "StartVideo.mp4"), path, overwrite: true);
    }

    [Fact]
    public void AHeadlessStartUpDecodesTheConfigurationPlaysTheVideoToItsEndAndMovesOn()
    {
        StartScene.Create();
        // Registered before the first step, so the entry component gets this one and the version
        // phase is only journalled.
        AppFacade.Instance.AddManager<Fakes.Version>(ManagerName.VersionUpdateManager);
        _device.Host.Step();
        var player = Player;
        var framesWritten = 0;
        // The render target exists after one step, and no frame has been written to it yet, as the
        // count of 30 below shows.
        AppFacade.Instance.GetManager<StartVideoManager>(ManagerName.StartVideoManager)!.RenderTarget!.Changed += _ => framesWritten++;

        var config = AppFacade.Instance.GetManager<ConfigInfoManager>(ManagerName.ConfigInfoManager)!;
        // DeviceShell encoded these addresses and set the configuration "|12|3|PK"; agent 12 is
        // also where the folder name "Phone_12" comes from.
        Assert.Equal(DeviceShell.Addresses, config.DownResUrlLists);
        Assert.Equal((12, 3, "PK"), (config.AgentID_General, config.ChannelID, config.PackCode));
        Assert.Equal("Phone_12", AppConst.WebPhoneZipName_Hall);
        // The version phase has not begun: the chain is waiting for the video to end.
        Assert.Empty(Fakes.Journal);

        Assert.True(_device.RunUntil(() => Fakes.Journal.Contains("version.StartUp")));

        // The one-second clip has 30 frames, and each one changes the render target once.
        Assert.Equal(30, framesWritten);
        Assert.False(player.IsPlaying);
        var lines = _device.Lines.ToList();
        var chosen = lines.IndexOf("--- app已更新 加载视频方式 VideoClip");
        var done = lines.IndexOf("--- The start video is done; the start-up goes on");
        Assert.True(chosen >= 0 && done > chosen, string.Join("\n", lines));
        // Version 5 comes from the activity's "5|1.0.5". Storing it means the next start no longer
        // counts as the first of a new app version.
        Assert.Equal(5, StoredSettings.GetInt(AppConst.Key_MainVideo_InstallPackVersion));
        // The chain's next step removes the panel.
        Assert.Equal(["version.StartUp", "version.CheckUpdateInstallationPackage"], Fakes.Journal.Take(2));
        // DestroyVideo has already been called by the chain, but the objects disappear only with a
        // step.
        _device.Host.Step();
        Assert.Null(SceneObject.Find(StartVideoManager.VideoPanelPath));
        Assert.True(player.IsDestroyed);
    }

    [Fact]
    public void TheStoredSkipSettingGoesOnAtOnceWithoutPlayingAndRemovesThePanel()
    {
        StoredSettings.SetInt(StartVideoManager.SkipSettingKey, 1);

        StartVideoAlone();

        // No frame has run, so the continuation was called inside StartUp itself.
        Assert.Equal(1, _continued);
        Assert.Contains("--- 开场视频已在设置中关闭", _device.Lines);
        _device.Host.Step();
        Assert.Null(SceneObject.Find(StartVideoManager.VideoPanelPath));
        Assert.DoesNotContain(_device.Lines, l => l.Contains("加载视频方式", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutFfmpegTheStartUpGoesOnAndTheFailureIsLogged()
    {
        // The path does not exist, so starting the decoder process fails. It must be set before
        // the start scene begins to load the clip.
        VideoPlayer.FfmpegPath = Path.Combine(_device.AppDir, "no-ffmpeg-here", "ffmpeg");
        StartScene.Create();
        AppFacade.Instance.AddManager<Fakes.Version>(ManagerName.VersionUpdateManager);
        // Taken now because the chain removes the panel, and the frame count is still needed
        // afterwards.
        var player = Player;

        Assert.True(_device.RunUntil(() => Fakes.Journal.Contains("version.StartUp"), 60));

        Assert.Contains(_device.Lines, l => l.StartsWith("--- The start video could not be played (ffmpeg could not be started", StringComparison.Ordinal));
        Assert.Equal(0, player.FramesShown);
    }

    [Fact]
    public void ABrokenDownloadedVideoEndsTheWaitInsteadOfHoldingTheStartUp()
    {
        // Equal to the installed version, so the file written later is not discarded as belonging
        // to an older app.
        StoredSettings.SetInt(AppConst.Key_MainVideo_InstallPackVersion, 5);
        var video = StartVideoAlone(withPanel: true);
        // The downloaded file appears only now, so set it up and load again through a second manager run.
        Assert.Equal(VideoSource.VideoClip, Player.Source);
        Assert.True(_device.RunUntil(() => _continued == 1));

        Directory.CreateDirectory(Path.GetDirectoryName(DeviceShell.DownloadedVideoPath())!);
        File.WriteAllText(DeviceShell.DownloadedVideoPath(), "not a video");
        // Destroyed at once and not at the next step, and taken out of the registry by hand,
        // because AddManager would otherwise return the old manager. The panel is still there,
        // since the continuation here only counts.
        EngineObject.DestroyImmediate(video);
        AppFacade.m_AllManagerDict.Remove(ManagerName.StartVideoManager);
        AppFacade.Instance.AddManager<StartVideoManager>(ManagerName.StartVideoManager).StartUp(() => _continued++);

        // The source is chosen because the file exists, not by its content; the bad data shows up
        // only when decoding fails.
        Assert.Equal(VideoSource.Url, Player.Source);
        Assert.True(_device.RunUntil(() => _continued == 2, 600));
        Assert.Contains(_device.Lines, l => l.StartsWith("--- The start video could not be played (ffmpeg failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The installed version is 5. A stored 0 or 4 is lower, so the downloaded file is deleted, the
    /// clip plays and 5 is stored. With 5 stored, the file plays if it was delivered. A stored 9 is
    /// higher, so the file plays and 9 is kept: the stored number is not lowered.
    /// </summary>
    [Theory]
    [InlineData(0, true, "clip", false, 5)]
    [InlineData(4, true, "clip", false, 5)]
    [InlineData(5, true, "file", true, 5)]
    [InlineData(5, false, "clip", false, 5)]
    [InlineData(9, true, "file", true, 9)]
    public void TheDownloadedVideoPlaysUnlessThisIsTheFirstStartOfANewAppVersion(int stored, bool delivered, string source, bool fileAfter, int storedAfter)
    {
        // Set here as well as in StartVideoAlone, because the download path is computed before
        // that method runs.
        AppConst.Name_Hall = "hall_blue";
        AppConst.WebPhoneZipName_Hall = "Phone_12";
        var downloaded = DeviceShell.DownloadedVideoPath();
        if (delivered)
        {
            Deliver(downloaded);
        }

        StoredSettings.SetInt(AppConst.Key_MainVideo_InstallPackVersion, stored);
        StartVideoAlone();

        Assert.Equal(source == "file" ? VideoSource.Url : VideoSource.VideoClip, Player.Source);
        if (source == "file")
        {
            Assert.Equal(downloaded, Player.Url);
            Assert.Contains("--- 加载视频方式 Url: " + downloaded, _device.Lines);
        }
        else
        {
            Assert.Equal(Path.Combine(_device.AppDir, "BuiltIn", "StartVideo.mp4"), Player.Clip?.FilePath);
        }

        Assert.Equal(fileAfter, File.Exists(downloaded));
        Assert.Equal(storedAfter, StoredSettings.GetInt(AppConst.Key_MainVideo_InstallPackVersion));
        // Manager and player share one texture, so whatever shows the manager's target sees the
        // decoded frames.
        Assert.Same(Player.TargetTexture, AppFacade.Instance.GetManager<StartVideoManager>(ManagerName.StartVideoManager)!.RenderTarget);
        Assert.Equal((1280, 720), (Player.TargetTexture!.Width, Player.TargetTexture.Height));
        Assert.True(_device.RunUntil(() => _continued == 1));
    }

    [Fact]
    public void AfterAnAppUpdateTheOldVideoGoesAndTheNextStartPlaysTheBuiltInClipUntilANewOneArrives()
    {
        StoredSettings.SetInt(AppConst.Key_MainVideo_InstallPackVersion, 4);
        // DownloadedVideoPath cannot be used yet, as it reads the hall names that StartVideoAlone
        // sets. Spelling the path out also fixes the folder layout on disk.
        Deliver(Path.Combine(_device.Shell.DataDir, "English", "Phone", "AssetBundle", "Android", "hall_blue", "Phone_12", "video.mp4"));
        var first = StartVideoAlone();
        Assert.Equal(VideoSource.VideoClip, Player.Source);
        Assert.False(File.Exists(DeviceShell.DownloadedVideoPath()));

        // Next start, same app version, nothing delivered: the built-in clip again.
        EngineObject.DestroyImmediate(first);
        AppFacade.m_AllManagerDict.Remove(ManagerName.StartVideoManager);
        AppFacade.Instance.AddManager<StartVideoManager>(ManagerName.StartVideoManager).StartUp(() => _continued++);
        Assert.Equal(VideoSource.VideoClip, Player.Source);
        // This text lacks the "app已更新" part logged on the first start after an update, so the
        // first run did store version 5.
        Assert.Contains("--- 加载视频方式 VideoClip", _device.Lines);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("Escape")]
    [InlineData("Space")]
    [InlineData("Return")]
    public void OnceSeenToItsEndTheVideoIsSkippedByAClickOrAKey(string input)
    {
        // Only queues the input; the manager sees it in the frames that follow.
        void Press()
        {
            if (input == "click")
            {
                _device.Host.Input.Click();
            }
            else
            {
                _device.Host.Input.TapKey(Enum.Parse<Engine.Input.KeyCode>(input));
            }
        }

        // The first time the video plays to its end whatever the player presses.
        var video = StartVideoAlone();
        Assert.True(_device.RunUntil(() => Player.IsPlaying));
        // The clip has not yet been seen to its end, so a press must change nothing. Three frames
        // are far fewer than its 30, so the player would still be running.
        Assert.False(video.CanSkip);
        Press();
        _device.Host.RunFrames(3);
        Assert.True(Player.IsPlaying);
        Assert.Equal(0, _continued);
        Assert.True(_device.RunUntil(() => _continued == 1));
        Assert.DoesNotContain("--- 跳过开场视频", _device.Lines);

        // The next start: the same video may be skipped, and skipping goes on with the start-up at once.
        video.DestroyVideo();
        AppFacade.Instance.RemoveManager(ManagerName.StartVideoManager);
        // Lets the removal of both the panel and the manager take effect, so that the next lines
        // make new ones. The permission to skip has to outlive the old manager for the second run
        // to pass.
        _device.Host.Step();
        StartVideoPanel.Ensure();
        video = AppFacade.Instance.AddManager<StartVideoManager>(ManagerName.StartVideoManager);
        video.StartUp(() => _continued++);
        Assert.True(_device.RunUntil(() => Player.IsPlaying));
        Assert.True(video.CanSkip);
        // Two frames without input leave the count at 1, so the later 2 can only come from the
        // press.
        _device.Host.RunFrames(2);
        Assert.Equal(1, _continued);
        Press();
        _device.Host.RunFrames(2);

        Assert.Equal(2, _continued);
        Assert.Contains("--- 跳过开场视频", _device.Lines);
        // The continuation here only counts, so it is the skip itself that removed the panel.
        Assert.Null(SceneObject.Find(StartVideoManager.VideoPanelPath));
    }

    [Fact]
    public void DestroyVideoRemovesThePanelOnceAndStopsThePlayer()
    {
        var video = StartVideoAlone();
        Assert.True(_device.RunUntil(() => Player.IsPlaying));
        var player = Player;

        video.DestroyVideo();
        // The panel is still in the scene until the next step, so this second call meets one
        // already marked for removal.
        video.DestroyVideo();
        // The player stops within the call, before its object is destroyed.
        Assert.False(player.IsPlaying);
        _device.Host.Step();

        Assert.Null(SceneObject.Find(StartVideoManager.VideoPanelPath));
        Assert.True(player.IsDestroyed);
        video.DestroyVideo();
        // Destroying the video is not the same as finishing it: the continuation stays uncalled.
        // The chain calls DestroyVideo itself and would otherwise be set going again.
        Assert.Equal(0, _continued);
    }

    [Fact]
    public void WithoutAPanelTheStartUpGoesOnAtOnceAndDestroyVideoDoesNothing()
    {
        var video = StartVideoAlone(withPanel: false);

        // Called inside StartUp, and the later frames must not call it a second time.
        Assert.Equal(1, _continued);
        video.DestroyVideo();
        _device.Host.RunFrames(3);
        Assert.Equal(1, _continued);
    }

    [Fact]
    public void InTheBrowserBuildOnlyThePlayButtonStartsTheCachedVideo()
    {
        AppConst.IsUseWebGL = true;
        Deliver(Path.Combine(_device.Shell.DataDir, "cache", "video.mp4"));
        // The page answers with a file address, so the player can open the cached copy without a
        // server.
        var page = new TestPage { VideoUrl = new Uri(Path.Combine(_device.Shell.DataDir, "cache", "video.mp4")).AbsoluteUri };
        HostPage.Current = page;
        _ = new SceneObject(AppFacade.HostObjectName);
        // No configuration is decoded in this test, so the agent number that goes into the request
        // is set by hand.
        AppFacade.Instance.AddManager<ConfigInfoManager>(ManagerName.ConfigInfoManager).AgentID_General = 12;
        AppConst.Name_Hall = "hall_blue";
        AppConst.WebPhoneZipName_Hall = "Phone_12";

        StartVideoAlone();

        var request = Assert.Single(page.Requests);
        Assert.Equal("GetLocalWebCacheVideoUrl", request.Type);
        // The members are compared in the order they stand in the JSON, so both names and order
        // are fixed here.
        var members = JsonDocument.Parse(request.Value).RootElement.EnumerateObject().Select(p => p.Name + "=" + p.Value.ToString());
        Assert.Equal(["Name_Hall=hall_blue", "GameID=0", "AgentID=12", "HallVersion=-1", "LanguageKey=English/", "SourcePath=Phone_12/video.mp4"], members);
        Assert.Equal(VideoSource.Url, Player.Source);
        var button = SceneObject.Find("UIRoot/VideoPanel/PlayVideo")!;

        Assert.True(_device.RunUntil(() => Player.IsPrepared));
        Assert.True(button.ActiveSelf);
        _device.Host.RunFrames(30);
        Assert.False(Player.IsPlaying);
        // Preparing shows the first frame as a still; thirty host frames later it has not
        // advanced, because only the button may start playback.
        Assert.Equal(1, Player.FramesShown);

        AppFacade.Instance.GetManager<StartVideoManager>(ManagerName.StartVideoManager)!.OnClickPlayVideo();
        Assert.False(button.ActiveSelf);
        Assert.True(_device.RunUntil(() => _continued == 1));
        // The still counts as the first of the clip's 30 frames, so playing adds the other 29.
        Assert.Equal(30, Player.FramesShown);
    }

    [Theory]
    [InlineData("0", "")]
    [InlineData("1", "")]
    public void InTheBrowserBuildNoVideoOrNoCachedFileContinuesAtOnceAndRemovesThePanel(string supports, string url)
    {
        // Must be set before StartUp, which asks the page about the video only in the browser
        // build.
        AppConst.IsUseWebGL = true;
        HostPage.Current = new TestPage { SupportsVideo = supports, VideoUrl = url };

        StartVideoAlone();

        // Both rows go on inside StartUp, before any frame, so neither waits for a decoder.
        Assert.Equal(1, _continued);
        // The page answers in text: "1" becomes true and "0" false.
        Assert.Equal(supports == "1", AppConst.IsSupportPlayVideo);
        _device.Host.Step();
        Assert.Null(SceneObject.Find(StartVideoManager.VideoPanelPath));
    }
}
