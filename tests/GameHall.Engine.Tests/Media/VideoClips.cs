/*
 * Generates the video files that the player tests decode, by running ffmpeg on its built-in lavfi
 * sources. The constructor makes two valid clips and one file of junk bytes, all in one temporary
 * folder that Dispose removes. A failed ffmpeg run throws, so the tests stop there with its error
 * text.
 */
using System.Diagnostics;

namespace GameHall.Engine.Tests.Media;

/// <summary>Short clips made with the real ffmpeg in a temporary folder, once for the test class.</summary>
public sealed class VideoClips : IDisposable
{
    public VideoClips()
    {
        Folder = Directory.CreateTempSubdirectory("gh-video-").FullName;
        // Half a second red, then half a second blue: 1 s in all, so the first and last frames differ.
        RedThenBlue = Make("red-blue.mp4", "color=c=red:s=64x36:r=30:d=0.5", "color=c=blue:s=64x36:r=30:d=0.5");
        Long = Make("long.mp4", "testsrc=s=64x36:r=30:d=20");
        Broken = Path.Combine(Folder, "broken.mp4");
        // The byte cast wraps at 256, giving 0, 7, 14 and so on up to 252, then 3: the same
        // non-video content on every run.
        File.WriteAllBytes(Broken, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7))]);
    }

    public string Folder { get; }

    public string RedThenBlue { get; }

    public string Long { get; }

    public string Broken { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    private string Make(string name, params string[] sources)
    {
        var path = Path.Combine(Folder, name);
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in new[] { "-nostdin", "-loglevel", "error", "-y" })
        {
            start.ArgumentList.Add(a);
        }

        foreach (var s in sources)
        {
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("lavfi");
            start.ArgumentList.Add("-i");
            start.ArgumentList.Add(s);
        }

        if (sources.Length > 1)
        {
            start.ArgumentList.Add("-filter_complex");
            // Joins the inputs in order; for two sources the filter reads
            // [0:v][1:v]concat=n=2:v=1:a=0, meaning one video stream and no audio.
            start.ArgumentList.Add(string.Concat(Enumerable.Range(0, sources.Length).Select(i => $"[{i}:v]")) + $"concat=n={sources.Length}:v=1:a=0");
        }

        foreach (var a in new[] { "-c:v", "libx264", "-pix_fmt", "yuv420p", path })
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Stderr is drained before waiting, since a child blocked on a full pipe would never exit.
        var err = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)) || process.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg could not make the test clip " + name + ": " + err);
        }

        return path;
    }
}
