using GameHall.Engine.Media;
using GameHall.Engine.Scene;

namespace GameHall.Shell.Device;

/// <summary>The video panel of the start scene: "UIRoot/VideoPanel" with "Video", "Video/Video Player" and "PlayVideo".</summary>
public static class StartVideoPanel
{
    /// <summary>Builds the panel's nodes unless the scene already has the panel; returns the panel.</summary>
    public static SceneObject Ensure()
    {
        if (SceneObject.Find(StartVideoManager.VideoPanelPath) is { } existing)
        {
            return existing;
        }

        var root = SceneObject.Find("UIRoot") ?? new SceneObject("UIRoot");
        var panel = new SceneObject("VideoPanel", root);
        var video = new SceneObject("Video", panel);
        new SceneObject("Video Player", video).AddComponent<VideoPlayer>();
        new SceneObject(StartVideoManager.PlayButtonPath, panel).SetActive(false);
        return panel;
    }
}
