/*
 * Runs the fish demo for 240 frames in a window and judges it from two sides. The last report in
 * the log must account for all 24 fish, and the screenshot must show each trace's colour, with
 * most colours spread vertically. Both the screenshot and the app's data live in one temporary
 * directory, deleted on dispose.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using Xunit;

namespace GameHall.EndToEnd.Tests;

/// <summary>Fish swimming along a formation in a real window (under Xvfb).</summary>
[Trait("Category", "Window")]
public sealed partial class FishDemoWindowTests : IDisposable
{
    // The six trace colours of the demo, one per trace.
    private static readonly (int R, int G, int B)[] Colours = [(255, 140, 60), (90, 200, 255), (250, 220, 70), (120, 230, 130), (240, 110, 190), (180, 150, 255)];

    private readonly string _data = Directory.CreateTempSubdirectory("gh-window-fish-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task FishSwimAlongCurvedTracesAndTheBulletCatchesSome()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (run them under xvfb-run)");
        var shot = Path.Combine(_data, "fish.png");
        var (code, output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(60), "--fish-demo", "--frames", "240", "--screenshot", shot, "--timeout", "40", "--data-dir", Path.Combine(_data, "app"));

        Assert.True(code == 0, output);
        var lines = HallLobbyTests.LinesOf(output);
        Assert.Contains(lines, l => l.EndsWith("FishDemo: 24 fish on 6 traces", StringComparison.Ordinal));

        // Every fish is either still swimming or was caught by the bullet; none stopped on its own.
        var reports = lines.Select(l => Report().Match(l)).Where(m => m.Success).ToList();
        Assert.NotEmpty(reports);
        var last = reports[^1];
        var moving = int.Parse(last.Groups[1].Value, CultureInfo.InvariantCulture);
        var caught = int.Parse(last.Groups[2].Value, CultureInfo.InvariantCulture);
        // 20 moving and 4 caught passes; 20 and 3 leaves a fish unaccounted for, and 11 and 13
        // leaves too few swimming.
        Assert.True(moving + caught == 24 && moving >= 12, output);
        // More catch lines than the report counts are allowed, since a catch can follow the last
        // report.
        Assert.True(lines.Count(l => l.Contains("FishDemo: caught fish ", StringComparison.Ordinal)) >= caught, output);

        // The fish are drawn, and the fish of one trace sit at different heights along its waves.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var wavy = 0;
        foreach (var colour in Colours)
        {
            var (count, top, bottom) = Pixels(image, colour);
            // This must come before the height check: without a match, top and bottom keep their
            // starting values and their difference means nothing.
            Assert.True(count > 300, $"trace colour {colour} has {count} pixels on screen");
            // Rows 200 to 241 differ by 41 and count as wavy; 200 to 240 do not.
            wavy += bottom - top > 40 ? 1 : 0;
        }

        Assert.True(wavy >= 4, "the fish of " + (6 - wavy) + " traces sit on one line");
    }

    private static (int Count, int Top, int Bottom) Pixels(ImageResult image, (int R, int G, int B) colour)
    {
        var (count, top, bottom) = (0, int.MaxValue, int.MinValue);
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                // Three bytes per pixel, row after row: at width 1280, x 2 and y 1 give (1280 + 2)
                // * 3 = 3846.
                var i = ((y * image.Width) + x) * 3;
                // Each channel may be off by at most 9, so a red of 246 matches 255 and 245 does
                // not.
                if (Math.Abs(image.Data[i] - colour.R) < 10 && Math.Abs(image.Data[i + 1] - colour.G) < 10 && Math.Abs(image.Data[i + 2] - colour.B) < 10)
                {
                    count++;
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
            }
        }

        return (count, top, bottom);
    }

    /// <summary>
    /// The dollar sign anchors at the end of the text, so this is matched against single lines, not
    /// the whole output.
    /// </summary>
    [GeneratedRegex(@"FishDemo: (\d+) fish moving, (\d+) caught$")]
    private static partial Regex Report();
}
