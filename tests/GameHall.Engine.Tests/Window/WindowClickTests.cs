using System.Diagnostics;
using System.Numerics;
using GameHall.Engine.Hosting;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Engine.UI.Events;
using Xunit;

namespace GameHall.Engine.Tests.Window;

/// <summary>
/// Real pointer events in a real window: X button presses sent with xdotool (run under Xvfb). The
/// button is held for 0.1 s as a hand does; raylib reads button state once per frame, so a press
/// and release inside one frame would not be seen.
/// </summary>
[Trait("Category", "Window")]
[Collection(SerialCollection.Name)]
public sealed class WindowClickTests
{
    // Each test runs in an engine context of its own, so tests can run side by side.
    private readonly EngineContext _context = EngineContext.BeginNew();

    /// <summary>Sends X pointer events to the window once it is up, then lets frames run until the result is in.</summary>
    private sealed class Clicker : Component
    {
        public string Title { get; set; } = string.Empty;

        public List<Vector2> Points { get; } = [];

        public Process? Xdotool { get; private set; }

        public string? Error { get; private set; }

        public int Attempts { get; private set; }

        /// <summary>True once the expected result is in; until then the clicks are sent again (another window may have been on top).</summary>
        public Func<bool> Done { get; set; } = () => false;

        protected override void Update()
        {
            var due = Time.FrameCount == 10 || (Xdotool is { HasExited: true } && !Done() && Attempts < 3);
            if (!due || Error is not null)
            {
                return;
            }

            Attempts++;
            var args = new List<string> { "search", "--sync", "--name", Title, "windowraise", "windowfocus", "--sync" };
            foreach (var p in Points)
            {
                args.AddRange(["mousemove", "--window", "%1", ((int)p.X).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)p.Y).ToString(System.Globalization.CultureInfo.InvariantCulture), "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.2"]);
            }

            try
            {
                var info = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
                args.ForEach(info.ArgumentList.Add);
                Xdotool = Process.Start(info);
            }
            catch (System.ComponentModel.Win32Exception ex)
            {
                Error = "xdotool could not be started (apt-get install -y xdotool): " + ex.Message;
            }
        }
    }

    [Fact]
    public void AClickInTheWindowReachesAnEnabledButtonAndNotADisabledOne()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        var title = "GameHall click test " + Guid.NewGuid().ToString("N")[..8];
        var host = new DesktopHost { Title = title };
        var root = new SceneObject("UIRoot");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<PointerInputModule>();

        Button MakeButton(string name, float x)
        {
            var o = new SceneObject(name, root);
            var rt = o.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(300, 160);
            rt.AnchoredPosition = new Vector2(x, 0);
            o.AddComponent<Image>();
            return o.AddComponent<Button>();
        }

        var enabled = MakeButton("Enabled", -250);
        var disabled = MakeButton("Disabled", 250);
        disabled.Interactable = false;
        var clicks = new List<string>();
        enabled.OnClick.AddListener(() => clicks.Add("enabled"));
        disabled.OnClick.AddListener(() => clicks.Add("disabled"));

        var clicker = new SceneObject("Clicker").AddComponent<Clicker>();
        clicker.Title = title;
        clicker.Done = () => clicks.Contains("enabled");
        clicker.Points.Add(new Vector2(640 + 250, 360)); // the disabled one first
        clicker.Points.Add(new Vector2(640 - 250, 360));

        host.Run(() => clicks.Contains("enabled") || clicker.Error is not null || host.Runtime.Clock.FrameCount > 2400
            || (clicker.Xdotool is { HasExited: true } p && (p.ExitCode != 0 || clicker.Attempts >= 3)));

        Assert.Null(clicker.Error);
        var x = clicker.Xdotool;
        Assert.NotNull(x);
        if (!x!.HasExited || x.ExitCode == 0)
        {
            Assert.Equal(["enabled"], clicks.Distinct());
            Assert.DoesNotContain("disabled", clicks);
        }
        else
        {
            Assert.Fail("xdotool failed: " + x.StandardError.ReadToEnd());
        }
    }
}
