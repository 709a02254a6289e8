/*
 * Provides the stage for the widget tests: a shell harness, a canvas root with a raycaster, and an
 * event system, so that simulated pointer input reaches widgets as it would in the running shell.
 * Tests hang their objects under Root, mostly through Rect, then move the simulated input and step
 * the host. Static font and layout state is set before the scene is built, and Dispose restores
 * the root size.
 */
using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Engine.UI.Events;
using GameHall.Shell.UI;

namespace GameHall.Shell.Tests.UI;

/// <summary>A fresh shell harness with a root canvas that takes hits and an event system driven by the custom input module.</summary>
internal sealed class WidgetScene : IDisposable
{
    public WidgetScene(int width = 1280, int height = 720)
    {
        Font.Default = Font.Fallback;
        // Stays at 1280 x 720 whatever size is passed in; width and height change the screen, not
        // the layout root.
        RectTransform.RootSize = new Vector2(1280, 720);
        Shell = new ShellHarness();
        // The renderer and the render list each hold a screen size, and the two have to agree.
        Shell.Host.Renderer.ScreenWidth = width;
        Shell.Host.Renderer.ScreenHeight = height;
        Shell.Host.Runtime.RenderList.ScreenWidth = width;
        Shell.Host.Runtime.RenderList.ScreenHeight = height;
        Root = new SceneObject("UIRoot");
        Root.AddComponent<RectTransform>();
        Canvas = Root.AddComponent<Canvas>();
        // Without a raycaster the pointer would find no graphic under the canvas.
        Root.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem");
        EventSystem = es.AddComponent<EventSystem>();
        Module = es.AddComponent<CustomInputModule>();
    }

    public ShellHarness Shell { get; }

    public Engine.Hosting.HeadlessHost Host => Shell.Host;

    public SceneObject Root { get; }

    public Canvas Canvas { get; }

    public EventSystem EventSystem { get; }

    public CustomInputModule Module { get; }

    public IReadOnlyList<DrawCommand> Frame => Host.Renderer.LastFrame;

    /// <summary>
    /// Position is an offset from the anchor. With the defaults the rectangle is centred: 200 x 100
    /// on a 1280 x 720 root covers x 540 to 740 and y 310 to 410.
    /// </summary>
    public static SceneObject Rect(string name, SceneObject parent, float w, float h, float x = 0, float y = 0)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    /// <summary>Moves the pointer, presses, drags in steps and lets go, one frame each.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps)
    {
        Host.Input.MovePointer(from);
        Host.Step();
        Host.Input.SetPointerHeld(true);
        Host.Step();
        for (var i = 1; i <= steps; i++)
        {
            // Counting from 1 makes the last step land exactly on the target: 600 to 680 in four
            // steps visits 620, 640, 660 and 680. The cast prevents integer division, which would
            // give 0 until the last step.
            Host.Input.MovePointer(Vector2.Lerp(from, to, i / (float)steps));
            Host.Step();
        }

        Host.Input.SetPointerHeld(false);
        Host.Step();
    }

    public void Dispose()
    {
        Shell.Dispose();
        RectTransform.RootSize = new Vector2(1280, 720);
    }
}
