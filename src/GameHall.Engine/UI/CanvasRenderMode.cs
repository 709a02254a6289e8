namespace GameHall.Engine.UI;

/// <summary>Where a root canvas lives: on the screen itself, or in front of a camera that renders it.</summary>
public enum CanvasRenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}
