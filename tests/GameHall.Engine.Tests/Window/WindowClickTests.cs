using System.Diagnostics;
using System.Numerics;
using GameHall.Engine.Hosting;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Engine.UI.Events;
using Xunit;

namespace GameHall.Engine.Tests.Window;

/// <summary>
/// Real pointer events in a real window: X button presses sent with xdotool (run under Xvfb), held
/// for 0.1 s as a hand does, or an instant click whose press and release fall between two frames.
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

        /// <summary>xdotool's own click: press and release a few milliseconds apart.</summary>
        public bool Instant { get; set; }

        /// <summary>How often the clicks are sent while the result is not in.</summary>
        public int MaxAttempts { get; set; } = 3;

        public Process? Xdotool { get; private set; }

        public string? Error { get; private set; }

        public int Attempts { get; private set; }

        /// <summary>True once the expected result is in; until then the clicks are sent again (another window may have been on top).</summary>
        public Func<bool> Done { get; set; } = () => false;

        public bool HookIn { get; private set; }

        protected override void Update()
        {
            HookIn |= GlfwButtonHook.Installed;
            var due = Time.FrameCount == 10 || (Xdotool is { HasExited: true } && !Done() && Attempts < MaxAttempts);
            if (!due || Error is not null)
            {
                return;
            }

            Attempts++;
            var args = new List<string> { "search", "--sync", "--name", Title, "windowraise", "windowfocus", "--sync" };
            foreach (var p in Points)
            {
                args.AddRange(["mousemove", "--window", "%1", ((int)p.X).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)p.Y).ToString(System.Globalization.CultureInfo.InvariantCulture)]);
                args.AddRange(Instant ? ["click", "1", "sleep", "0.2"] : ["mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.2"]);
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClickInTheWindowReachesAnEnabledButtonAndNotADisabledOne(bool instant)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        // Not "GameHall…": the end-to-end window tests find the app's window by that name on the same display.
        var title = "Engine click test " + Guid.NewGuid().ToString("N")[..8];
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
        clicker.Instant = instant;

        // Instant clicks are sent once, five of them: each must count, none may be lost.
        var wanted = instant ? 5 : 1;
        clicker.MaxAttempts = instant ? 1 : 3;
        clicker.Done = () => clicks.Count(c => c == "enabled") >= wanted;
        clicker.Points.Add(new Vector2(640 + 250, 360)); // the disabled one first
        for (var i = 0; i < wanted; i++)
        {
            clicker.Points.Add(new Vector2(640 - 250, 360));
        }

        host.Run(() => clicker.Done() || clicker.Error is not null || host.Runtime.Clock.FrameCount > 2400
            || (clicker.Xdotool is { HasExited: true } p && (p.ExitCode != 0 || clicker.Attempts >= clicker.MaxAttempts)));

        Assert.Null(clicker.Error);
        Assert.True(clicker.HookIn, "the button hook is in on Linux");
        var x = clicker.Xdotool;
        Assert.NotNull(x);
        if (!x!.HasExited || x.ExitCode == 0)
        {
            Assert.Equal(["enabled"], clicks.Distinct());
            Assert.DoesNotContain("disabled", clicks);
            if (instant)
            {
                Assert.Equal(wanted, clicks.Count);
            }
        }
        else
        {
            Assert.Fail("xdotool failed: " + x.StandardError.ReadToEnd());
        }
    }
}
