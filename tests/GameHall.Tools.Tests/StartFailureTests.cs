/*
 * Starts each command-line tool with one deliberate mistake and checks its exit code and its
 * single line of output. A table holds the tool, its arguments, the exit code and the expected
 * text, with names in braces for values known only at run time. The test fills these in, runs the
 * tool as a separate process and compares. A listener held open by the test instance supplies a
 * port that is certain to be taken.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using GameHall.Tools.Tests.Support;

namespace GameHall.Tools.Tests;

/// <summary>A tool started with a mistake (bad folder, taken port, bad value) says so in one line and stops, without a stack trace.</summary>
public sealed class StartFailureTests : IDisposable
{
    private const string DevServer = "GameHall.DevServer.dll";
    private const string Builder = "GameHall.ContentBuilder.dll";
    private const string Packager = "GameHall.Packager.dll";

    private readonly TempFolder _temp = new();
    private readonly TcpListener _taken = new(IPAddress.Loopback, 0);

    public StartFailureTests()
    {
        // The system assigns the port only when the listener starts, so this must come before
        // `LocalEndpoint` is read for `{port}`.
        _taken.Start();
    }

    public void Dispose()
    {
        _taken.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// The rows are static and cannot see the instance's folder or port, hence the names in braces.
    /// The expected text is a fragment, so a row may stop before wording that varies. Exit codes
    /// differ by tool: a missing option gives 2 from the content builder but 1 from the others.
    /// </summary>
    public static TheoryData<string, string, int, string> Cases() => new()
    {
        // tool, arguments ({temp}, {port}, {file} and {content} filled in), exit code, what the one line says
        { DevServer, "resource --root {temp}/missing", 1, "The resource root \"{temp}/missing\" does not exist." },
        { DevServer, "resource --root {temp} --urls http://127.0.0.1:{port}", 1, "cannot listen: Failed to bind to address http://127.0.0.1:{port}: address already in use." },
        { DevServer, "resource --root {temp} --urls not-an-address", 1, "bad value: Invalid url: 'not-an-address'" },
        { DevServer, "resource --urls http://127.0.0.1:0", 1, "Option '--root' is required." },
        { DevServer, "game --tcp 127.0.0.1:{port}", 1, "cannot listen: Address already in use (--tcp 127.0.0.1:{port}" },
        { DevServer, "broadcast --tcp 127.0.0.1:0 --ws-port {port}", 1, "cannot listen: Failed to bind to address http://127.0.0.1:{port}: address already in use." },
        { DevServer, "game --tcp nowhere", 1, "bad value: An invalid IPEndPoint was specified." },
        { DevServer, "game --deployment {temp}/missing.json", 1, "deployment file \"{temp}/missing.json\" does not exist" },
        { DevServer, "serve --root {temp}", 1, "Unrecognized command or argument 'serve'." },
        { Builder, "build --source {temp}/missing --out {temp}/out", 1, "error: {temp}/missing" },
        { Builder, "build --source {content} --out {file}/out", 1, "error: the build could not write its output (--out \"{file}/out\")" },
        { Builder, "build --source {content} --out {temp}/out --deployment {temp}/missing.json", 1, "error: deployment file \"{temp}/missing.json\" does not exist" },
        { Builder, "build --out {temp}/out", 2, "Option '--source' is required." },
        { Packager, "--publication {temp} --deployment {temp}/missing.json --out {temp}/build", 1, "GameHall.Packager: deployment file \"{temp}/missing.json\" does not exist" },
        { Packager, "--publication {temp} --out {temp}/build", 1, "GameHall.Packager: Option '--deployment' is required." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task AStartMistakeIsOneLineWithoutAStackTrace(string tool, string arguments, int exitCode, string expected)
    {
        var file = _temp.Sub("a-file");
        // A plain file, so `{file}/out` is a path that cannot be created as a folder.
        File.WriteAllText(file, "not a folder");
        string Fill(string text) => text.Replace("{temp}", _temp.Path, StringComparison.Ordinal)
            .Replace("{port}", ((IPEndPoint)_taken.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{file}", file, StringComparison.Ordinal)
            .Replace("{content}", Repo.Content, StringComparison.Ordinal);

        // Arguments are split at each space after filling in, so a row cannot pass a value that
        // contains one.
        var outcome = await ToolProcess.RunAsync(tool, Fill(arguments).Split(' '));

        // Checked first, with the full output as message, so an unexpected start or crash shows
        // what the tool printed.
        Assert.True(outcome.ExitCode == exitCode, "exit code " + outcome.ExitCode + ": " + outcome.Output);
        Assert.DoesNotContain("   at ", outcome.Output, StringComparison.Ordinal);
        // Fails on no output as well as on a second line, so usage help printed after the error
        // would break the rule too.
        var line = Assert.Single(outcome.Lines);
        Assert.Contains(Fill(expected), line, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", line, StringComparison.Ordinal);
    }
}
