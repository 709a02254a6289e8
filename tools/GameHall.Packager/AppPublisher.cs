/*
 * Builds the player's app by running the .NET SDK as a child process and then inspecting the
 * folder it wrote. FindRepository can supply the root that Publish takes as its first argument.
 * Publish reports a failed build, or a development assembly found in the output, as a
 * PackageException.
 */
using System.Diagnostics;

namespace GameHall.Packager;

/// <summary>Publishes the app as a player's build: without the demo, the development servers and the content builder.</summary>
public static class AppPublisher
{
    /// <summary>Assemblies a player's build must not carry.</summary>
    public static readonly IReadOnlyList<string> DevelopmentAssemblies =
        ["GameHall.ContentBuilder.dll", "GameHall.DevServer.dll", "GameHall.DevServers.Game.dll", "GameHall.Packager.dll"];

    public static string AppProject(string repo) => Path.Combine(repo, "src", "GameHall.App", "GameHall.App.csproj");

    /// <summary>The repository above the working folder or this program (the one holding GameHall.slnx and the app project).</summary>
    public static string? FindRepository()
    {
        // The working folder is tried first, so its repository wins over the one holding this
        // program. Each search climbs to the root of the drive before giving up.
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                // Both files must exist, so a folder with just one of them is passed over and the
                // climb goes on.
                if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx")) && File.Exists(AppProject(dir.FullName)))
                {
                    return dir.FullName;
                }
            }
        }

        return null;
    }

    /// <summary>Runs "dotnet publish" into the folder; its own build folders stay under artifacts/player-build of the repository.</summary>
    public static void Publish(string repo, string outFolder, TextWriter log)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = repo,
        };
        foreach (var arg in new[]
        {
            "publish", AppProject(repo), "-c", "Release", "-p:PlayerBuild=true", "--nologo",
            "--artifacts-path", Path.Combine(repo, "artifacts", "player-build"), "-o", outFolder,
        })
        {
            // Adding arguments one by one leaves the quoting to the runtime, so a path with spaces
            // stays a single argument.
            start.ArgumentList.Add(arg);
        }

        log.WriteLine("dotnet " + string.Join(' ', start.ArgumentList));
        using var process = Process.Start(start) ?? throw new PackageException("\"dotnet\" could not be started; the .NET SDK is needed to publish the app");
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang, with the child blocked on a full pipe.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            var lines = (stdout + stderr.GetAwaiter().GetResult()).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Up to five distinct lines mentioning an error go into the message; without any, the
            // last line of output stands in.
            var errors = lines.Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)).Distinct().Take(5).ToList();
            throw new PackageException("dotnet publish failed (exit code " + process.ExitCode + "): " + (errors.Count > 0 ? string.Join(" | ", errors) : lines.LastOrDefault() ?? "no output"));
        }

        // A zero exit code does not show that the switch took effect, so the result is checked by
        // file name, at the top level of the folder. Files left there by an earlier run count too.
        var found = DevelopmentAssemblies.Where(name => File.Exists(Path.Combine(outFolder, name))).ToList();
        if (found.Count > 0)
        {
            throw new PackageException("the published app carries development assemblies (" + string.Join(", ", found) + "); the PlayerBuild switch of the app project did not apply");
        }
    }
}
