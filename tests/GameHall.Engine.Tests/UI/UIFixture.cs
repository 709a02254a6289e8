using System.Numerics;
using GameHall.Engine.Hosting;
using GameHall.Engine.Logging;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Engine.UI.Events;

namespace GameHall.Engine.Tests.UI;

/// <summary>A headless host with a root canvas that takes hits and an event system; log lines captured.</summary>
internal sealed class UIFixture : IDisposable
{
    private readonly List<string> _lines = [];

    public UIFixture(int width = 1280, int height = 720)
    {
        Font.Default = Font.Fallback;
        RectTransform.RootSize = new Vector2(1280, 720);
        Host = new HeadlessHost();
        Host.Renderer.ScreenWidth = width;
        Host.Renderer.ScreenHeight = height;
        Host.Runtime.RenderList.ScreenWidth = width;
        Host.Runtime.RenderList.ScreenHeight = height;
        Root = new SceneObject("UIRoot");
        Root.AddComponent<RectTransform>();
        Canvas = Root.AddComponent<Canvas>();
        Root.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem");
        EventSystem = es.AddComponent<EventSystem>();
        Module = es.AddComponent<PointerInputModule>();
        EngineLog.MessageLogged += Capture;
    }

    public HeadlessHost Host { get; }

    public SceneObject Root { get; }

    public Canvas Canvas { get; }

    public EventSystem EventSystem { get; }

    public PointerInputModule Module { get; }

    public IReadOnlyList<DrawCommand> Frame => Host.Renderer.LastFrame;

    public List<string> Lines => _lines;

    /// <summary>A child with a rectangle of a size at a position from its parent's centre.</summary>
    public static SceneObject Rect(string name, SceneObject parent, float w, float h, float x = 0, float y = 0)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    public static Texture2D Tex(int w, int h, string name = "tex") => new Texture2D(w, h, new byte[w * h * 4]) { Name = name };

    /// <summary>Presses and releases the pointer at a screen point, one frame each.</summary>
    public void Click(Vector2 screen)
    {
        Host.Input.MovePointer(screen);
        Host.Step();
        Host.Input.SetPointerHeld(true);
        Host.Step();
        Host.Input.SetPointerHeld(false);
        Host.Step();
    }

    /// <summary>Centre of the first command drawn for the object in the last frame.</summary>
    public Vector2 CentreOf(SceneObject o)
    {
        var c = Host.Renderer.For(o).First();
        return new Vector2(c.Rect.X + (c.Rect.Width / 2), c.Rect.Y + (c.Rect.Height / 2));
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= Capture;
        Host.Shutdown();
        RectTransform.RootSize = new Vector2(1280, 720);
    }

    private void Capture(LogLevel level, string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
        }
    }
}
