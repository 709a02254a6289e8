/*
 * Renders a test pattern to an H.264 file by running the ffmpeg found on the PATH, and throws with
 * its error output if that fails.
 */
using System.Diagnostics;

namespace GameHall.Shell.Tests.Device;

/// <summary>Makes short clips with the real ffmpeg.</summary>
internal static class TestClips
{
    /// <summary>A clip of the given length at 30 frames per second.</summary>
    public static string Make(string path, double seconds)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        // The length is formatted with the invariant culture, because a decimal comma would break
        // the filter text.
        foreach (var a in new[]
        {
            "-nostdin", "-loglevel", "error", "-y", "-f", "lavfi",
            "-i", "testsrc=s=64x36:r=30:d=" + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-c:v", "libx264", "-pix_fmt", "yuv420p", path,
        })
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Drained before waiting, since a full pipe would block ffmpeg and keep it from exiting.
        var err = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)) || process.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg could not make " + path + ": " + err);
        }

        return path;
    }
}
