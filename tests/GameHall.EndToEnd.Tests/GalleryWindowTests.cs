/*
 * Runs the app's component gallery in a real window while a second task plays the user through
 * xdotool, then checks what the app logged and the screenshot it took. The app's run and Drive
 * overlap in time, and Drive reports back as text, empty on success. The log shows whether flick,
 * hover, click and list drag arrived, and Brightest reads the screenshot to show where sparks were
 * drawn. The pixel positions in Drive and in the brightness checks depend on the gallery's layout
 * and must move with it.
 */
using System.Diagnostics;
using StbImageSharp;
using Xunit;

namespace GameHall.EndToEnd.Tests;

/// <summary>The component gallery in a real window (under Xvfb), driven with xdotool.</summary>
[Trait("Category", "Window")]
public sealed class GalleryWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("gh-window-gallery-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task FlickingHoveringClickingAndScrollingReachTheComponents()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (run them under xvfb-run)");
        var shot = Path.Combine(_data, "gallery.png");
        // Started before the app because RunAsync returns only when the app has ended; the window
        // search inside Drive waits for the window to appear.
        var driver = Task.Run(Drive);
        var (code, output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(120), "--gallery", "--frames", "900", "--screenshot", shot, "--timeout", "90", "--data-dir", Path.Combine(_data, "app"));
        var driven = await driver;

        Assert.True(code == 0, output);
        Assert.True(driven.Length == 0, driven + "\n" + output);
        var lines = HallLobbyTests.LinesOf(output);
        var rest = lines.Where(l => l.Contains("Gallery: carousel rests on item ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(rest);
        // The item number is the text after the last space, so a line ending in "item 7" gives 7.
        Assert.True(int.Parse(rest[0][(rest[0].LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture) > 3, "the flick moved past the first centred item: " + rest[0]);
        foreach (var expected in new[] { "Gallery: onPointerEnter Button A", "Gallery: onPress down Button A", "Gallery: onPress up Button A", "Gallery: onClick Button A", "Gallery: the list recycled pool object" })
        {
            Assert.Contains(lines, l => l.Contains(expected, StringComparison.Ordinal));
        }

        Assert.DoesNotContain(lines, l => l.Contains("Button B (off)", StringComparison.Ordinal));

        // Sparks fly inside the panel and are cut at its top edge: nothing bright above it.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // The two areas span rows 380 to 559 and 250 to 359; the 20 rows between them are left
        // unchecked around the edge.
        Assert.True(Brightest(image, 960, 380, 280, 180) > 200, "no sparks inside the panel");
        Assert.True(Brightest(image, 960, 250, 280, 110) < 80, "sparks above the panel were not cut");
    }

    /// <summary>The flick, the hover and click, and the list drag; an empty text when all went through.</summary>
    private static string Drive()
    {
        var found = Xdotool("search --sync --name GameHall");
        if (found.Length > 0 && !char.IsDigit(found[0]))
        {
            return "no window: " + found;
        }

        Thread.Sleep(2000);
        // Steps run as separate xdotool calls, and the button stays down from one to the next
        // until a mouseup, which turns the moves between into a drag.
        var steps = new List<string> { "mousemove 900 150 mousedown 1" };
        steps.AddRange(new[] { 860, 800, 740, 680, 620, 560 }.Select(x => $"mousemove {x} 150 sleep 0.03"));
        steps.Add("mouseup 1 sleep 2.5");
        steps.Add("mousemove 490 370 sleep 0.6 mousedown 1 sleep 0.4 mouseup 1 sleep 0.4 mousemove 720 370 sleep 0.6");
        steps.Add("mousemove 170 600 mousedown 1");
        steps.AddRange(new[] { 560, 500, 440, 380, 320 }.Select(y => $"mousemove 170 {y} sleep 0.03"));
        steps.Add("mouseup 1 sleep 0.5");
        foreach (var step in steps)
        {
            var error = Xdotool(step);
            if (error.Length > 0)
            {
                return "xdotool " + step + ": " + error;
            }
        }

        return string.Empty;
    }

    private static string Xdotool(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            return "timed out";
        }

        // Only a search hands back its output, the window id; other commands give empty text on
        // success, so any text from them means failure.
        return p.ExitCode == 0 ? output.Trim() is var o && args.StartsWith("search", StringComparison.Ordinal) ? o : string.Empty : error + output;
    }

    private static int Brightest(ImageResult image, int x0, int y0, int w, int h)
    {
        var best = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                // Three bytes per pixel, row after row. Taking the smaller of red and green means
                // a pixel must be strong in both: (255, 40, 0) counts as 40.
                var i = ((y * image.Width) + x) * 3;
                best = Math.Max(best, Math.Min(image.Data[i], image.Data[i + 1]));
            }
        }

        return best;
    }
}
