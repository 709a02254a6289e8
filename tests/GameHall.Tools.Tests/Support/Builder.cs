/*
 * Turns typed arguments into the content builder's command line, runs it inside the test process
 * and captures both output streams. Build returns whatever exit code results, so a test can
 * examine a failure, while BuildOk goes through Build and fails the test on a nonzero code.
 */
using GameHall.ContentBuilder;

namespace GameHall.Tools.Tests.Support;

/// <summary>Runs the content builder's command line in-process and keeps what it printed.</summary>
public static class Builder
{
    public sealed record Outcome(int ExitCode, string Output, string Error);

    public static Outcome Build(string source, string outDir, string? packaged = null, bool keepHallVersion = false)
    {
        var args = new List<string> { "build", "--source", source, "--out", outDir, "--deployment", Repo.DeploymentFile };
        if (packaged is not null)
        {
            args.AddRange(["--packaged", packaged]);
        }

        if (keepHallVersion)
        {
            args.Add("--keep-hall-version");
        }

        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = BuilderCommandLine.Run([.. args], output, error);
        return new Outcome(code, output.ToString(), error.ToString());
    }

    public static void BuildOk(string source, string outDir, string? packaged = null, bool keepHallVersion = false)
    {
        // Both streams go into the failure message, because the outcome itself is not returned to
        // the caller.
        var outcome = Build(source, outDir, packaged, keepHallVersion);
        Xunit.Assert.True(outcome.ExitCode == 0, "The build failed: " + outcome.Error + outcome.Output);
    }
}
