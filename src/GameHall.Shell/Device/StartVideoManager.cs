using System.Text;
using System.Text.Json;
using GameHall.Engine.Input;
using GameHall.Engine.Media;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Engine.UI;
using GameHall.Shell.Core;

namespace GameHall.Shell.Device;

/// <summary>
/// Plays the start video in the start scene's video panel while the app starts, and continues
/// the start-up when it has played (or when it is clear that no video will play). The video is
/// the built-in clip, or the "video.mp4" that the hall's phone pack delivered.
/// </summary>
public class StartVideoManager : Manager
{
    public const string VideoPanelPath = "UIRoot/VideoPanel";
    public const string VideoPlayerPath = "Video/Video Player";
    public const string RawImagePath = "Video";
    public const string PlayButtonPath = "PlayVideo";

    /// <summary>The built-in resource name of the clip (BuiltIn/StartVideo.mp4).</summary>
    public const string BuiltInClipName = "StartVideo";

    /// <summary>Stored setting (text): the video last played to its end; from then on a click or a key skips that video.</summary>
    public const string SeenSettingKey = "Key_MainVideo_Seen";

    /// <summary>Stored setting (1 = on) the hall's settings panel writes: the start-up goes on without the start video.</summary>
    public const string SkipSettingKey = "Key_SkipStartVideo";

    public const int RenderTargetWidth = 1280;
    public const int RenderTargetHeight = 720;

    protected Action? m_CallBack;

    protected Transform? m_Trans_VideoPanel;

    protected VideoPlayer? m_VideoPlayer;

    protected string m_VideoClipPath = string.Empty;

    protected bool m_IsHasDestroy;

    /// <summary>The play button object; hidden except while the browser build waits for the user.</summary>
    protected SceneObject? m_Btn_PlayVideo;

    /// <summary>The object that shows <see cref="RenderTarget"/>.</summary>
    protected SceneObject? m_RawImg_Video;

    private EventCallback1? _videoUrlListener;

    /// <summary>Names the chosen video (the built-in clip of this app version, or the downloaded file as it is now); empty when unknown.</summary>
    private string _videoIdentity = string.Empty;

    /// <summary>The render target of the video, made when loading starts; the raw image shows it.</summary>
    public RenderTexture? RenderTarget { get; private set; }

    public override void StartUp(Action? cb)
    {
        base.StartUp(cb);
        m_CallBack = cb;
        if (AppConst.IsUseWebGL)
        {
            GlobalDispatcher.GetInstance().AddEventListener(NotiConst.GetLocalWebCacheVideoUrl, VideoUrlListener);
        }

        if (StoredSettings.GetInt(SkipSettingKey, 0) == 1)
        {
            Debuger.Log("--- 开场视频已在设置中关闭");
            if (SceneObject.Find(VideoPanelPath) is { } panel)
            {
                panel.SetActive(false);
                EngineObject.Destroy(panel);
            }

            Finish();
            return;
        }

        StartLoadVideo();
    }

    public override void ShutDown(Action? cb)
    {
        base.ShutDown(cb);
        if (AppConst.IsUseWebGL)
        {
            GlobalDispatcher.GetInstance().RemoveEventListener(NotiConst.GetLocalWebCacheVideoUrl, VideoUrlListener);
        }
    }

    /// <summary>Removes the video panel, once; does nothing when there is no panel.</summary>
    public virtual void DestroyVideo()
    {
        if (m_IsHasDestroy || !EngineObject.IsAlive(m_Trans_VideoPanel?.SceneObject))
        {
            return;
        }

        m_IsHasDestroy = true;
        if (EngineObject.IsAlive(m_VideoPlayer))
        {
            m_VideoPlayer!.Stop();
        }

        var panel = m_Trans_VideoPanel!.SceneObject;
        panel.SetActive(false);
        EngineObject.Destroy(panel);
    }

    /// <summary>The page's answer with the cached video's address (browser build).</summary>
    public void HandleLocalWebCacheVideoUrlCallBack(EventContext context)
    {
        if (context.m_data is not { Length: > 0 } args)
        {
            return;
        }

        string url;
        try
        {
            using var doc = JsonDocument.Parse(args[0]?.ToString() ?? string.Empty);
            url = doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("data", out var data)
                && data.ValueKind == JsonValueKind.String
                ? data.GetString()!
                : string.Empty;
        }
        catch (JsonException ex)
        {
            Debuger.LogError("--- The page's video answer is not JSON: " + ex.Message);
            url = string.Empty;
        }

        if (url.Length == 0 || !EngineObject.IsAlive(m_VideoPlayer))
        {
            Finish();
            DestroyVideo();
            return;
        }

        Debuger.Log("--- 加载视频方式 Url: " + url);
        m_VideoPlayer!.Source = VideoSource.Url;
        m_VideoPlayer.Url = url;
        PreparePlayer();
    }

    /// <summary>The play button was pressed.</summary>
    public void OnClickPlayVideo()
    {
        m_Btn_PlayVideo?.SetActive(false);
        if (EngineObject.IsAlive(m_VideoPlayer))
        {
            m_VideoPlayer!.Play();
        }
    }

    /// <summary>Whether the video playing now has been seen to its end before, so the player may skip it.</summary>
    public bool CanSkip => _videoIdentity.Length > 0 && StoredSettings.GetString(SeenSettingKey) == _videoIdentity;

    protected override void Update()
    {
        if (m_CallBack is null || !EngineObject.IsAlive(m_VideoPlayer) || !m_VideoPlayer!.IsPlaying || !CanSkip)
        {
            return;
        }

        if (PlayerInput.GetPointerDown() || PlayerInput.GetKeyDown(KeyCode.Escape) || PlayerInput.GetKeyDown(KeyCode.Return) || PlayerInput.GetKeyDown(KeyCode.Space))
        {
            Debuger.Log("--- 跳过开场视频");
            Finish();
            DestroyVideo();
        }
    }

    /// <summary>One delegate for the manager's life, so the listener can be removed again.</summary>
    private EventCallback1 VideoUrlListener => _videoUrlListener ??= HandleLocalWebCacheVideoUrlCallBack;

    private void StartLoadVideo()
    {
        var panel = SceneObject.Find(VideoPanelPath);
        if (panel is null)
        {
            Debuger.Log("--- There is no video panel; the start-up goes on without the start video");
            Finish();
            return;
        }

        m_Trans_VideoPanel = panel.Transform;
        m_VideoPlayer = panel.FindChild(VideoPlayerPath)?.GetComponent<VideoPlayer>();
        m_RawImg_Video = panel.FindChild(RawImagePath);
        m_Btn_PlayVideo = panel.FindChild(PlayButtonPath);
        m_Btn_PlayVideo?.SetActive(false);
        if (m_VideoPlayer is null)
        {
            Debuger.LogError("--- The video panel has no player at \"" + VideoPlayerPath + "\"; the start-up goes on without the start video");
            Finish();
            return;
        }

        RenderTarget = new RenderTexture(RenderTargetWidth, RenderTargetHeight, "StartVideo");
        m_VideoPlayer.TargetTexture = RenderTarget;
        if (m_RawImg_Video?.GetComponent<RawImage>() is { } screen)
        {
            screen.Texture = RenderTarget;
        }

        if (!AppConst.IsUseHotUpdate)
        {
            if (AppConst.IsUseWebGL)
            {
                Finish();
                DestroyVideo();
                return;
            }

            UseBuiltInClip();
        }
        else if (AppConst.IsUseWebGL)
        {
            var phone = PhoneManager.Instance;
            AppConst.IsSupportPlayVideo = phone?.MyGetIsSupportPlayVideo() == "1";
            if (!AppConst.IsSupportPlayVideo)
            {
                Finish();
                DestroyVideo();
                return;
            }

            var request = VideoUrlRequest();
            Debuger.Log("---   videoInfo == " + request);
            phone!.MyAppCallJs(JsMsgDefine.MethodName_GetLocalWebCacheVideoUrl, request);
            return;
        }
        else if (!ChooseInstalledOrBuiltIn())
        {
            return;
        }

        PreparePlayer();
    }

    /// <summary>The downloaded "video.mp4" unless this is the first start of a new app version; false when no clip can play.</summary>
    private bool ChooseInstalledOrBuiltIn()
    {
        m_VideoClipPath = PathDefine.AssetBundlePath() + "/" + AppConst.Name_Hall + "/" + AppConst.WebPhoneZipName_Hall + "/" + AppConst.MainVideoName;
        var stored = StoredSettings.GetInt(AppConst.Key_MainVideo_InstallPackVersion, 0);
        var appVersion = PhoneManager.Instance?.GetApplicationVersion() ?? 0;
        if (stored < appVersion)
        {
            // A new app brings its own clip; an old downloaded one must not hide it.
            Debuger.Log("--- app已更新 加载视频方式 VideoClip");
            StoredSettings.SetInt(AppConst.Key_MainVideo_InstallPackVersion, appVersion);
            DeleteDownloadedVideo();
            return UseBuiltInClip();
        }

        if (File.Exists(m_VideoClipPath))
        {
            Debuger.Log("--- 加载视频方式 Url: " + m_VideoClipPath);
            m_VideoPlayer!.Source = VideoSource.Url;
            m_VideoPlayer.Url = m_VideoClipPath;
            var file = new FileInfo(m_VideoClipPath);
            _videoIdentity = "file:" + file.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + file.LastWriteTimeUtc.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }

        Debuger.Log("--- 加载视频方式 VideoClip");
        return UseBuiltInClip();
    }

    private bool UseBuiltInClip()
    {
        var clip = VideoClip.FromBuiltIn(BuiltInClipName);
        if (clip is null)
        {
            Debuger.LogError("--- The built-in start clip \"" + BuiltInClipName + "\" is missing; the start-up goes on without the start video");
            Finish();
            return false;
        }

        m_VideoPlayer!.Source = VideoSource.VideoClip;
        m_VideoPlayer.Clip = clip;
        var version = PhoneManager.Instance?.GetApplicationVersion() ?? 0;
        _videoIdentity = "builtin:" + version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return true;
    }

    private void DeleteDownloadedVideo()
    {
        try
        {
            if (File.Exists(m_VideoClipPath))
            {
                File.Delete(m_VideoClipPath);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debuger.LogError("--- The old start video \"" + m_VideoClipPath + "\" could not be deleted: " + ex.Message);
        }
    }

    private void PreparePlayer()
    {
        var player = m_VideoPlayer!;
        player.WaitForFirstFrame = true;
        player.PlayOnAwake = false;
        player.IsLooping = false;
        player.PrepareCompleted -= OnPrepareCompleted;
        player.LoopPointReached -= OnLoopPointReached;
        player.ErrorReceived -= OnErrorReceived;
        player.PrepareCompleted += OnPrepareCompleted;
        player.LoopPointReached += OnLoopPointReached;
        player.ErrorReceived += OnErrorReceived;
        player.Prepare();
    }

    private void OnPrepareCompleted(VideoPlayer player)
    {
        if (AppConst.IsUseWebGL)
        {
            m_Btn_PlayVideo?.SetActive(true);
        }
        else
        {
            player.Play();
        }
    }

    private void OnLoopPointReached(VideoPlayer player)
    {
        if (_videoIdentity.Length > 0)
        {
            StoredSettings.SetString(SeenSettingKey, _videoIdentity);
        }

        Finish();
    }

    /// <summary>A clip that cannot be played would otherwise hold the start-up forever.</summary>
    private void OnErrorReceived(VideoPlayer player, string reason)
    {
        Debuger.LogError("--- The start video could not be played (" + reason + "); the start-up goes on");
        Finish();
    }

    /// <summary>Runs the kept continuation, at most once.</summary>
    private void Finish()
    {
        var callBack = m_CallBack;
        m_CallBack = null;
        if (callBack is not null)
        {
            Debuger.Log("--- The start video is done; the start-up goes on");
            callBack();
        }
    }

    /// <summary>The page request for the cached start video, members in the page's order.</summary>
    private string VideoUrlRequest() => new Update.GetLocalWebCacheData
    {
        Name_Hall = AppConst.Name_Hall,
        GameID = 0,
        AgentID = ConfigInfoManager?.AgentID_General ?? 0,
        HallVersion = -1,
        LanguageKey = PathDefine.GetLanguagePath(),
        SourcePath = AppConst.WebPhoneZipName_Hall + "/" + AppConst.MainVideoName,
    }.ToJson();
}
