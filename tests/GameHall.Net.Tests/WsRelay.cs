/*
 * Runs the relay script as a child node process and turns its standard output into a port number
 * and a list of sent frames. StartAsync finds the script's folder, makes sure its npm package is
 * installed, starts node and awaits _port, which OnLine completes from the "listening" line. Each
 * later "down" line is added to _frames. Output and error lines arrive on background threads, so
 * _lock guards both lists.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace GameHall.Net.Tests;

/// <summary>
/// The node relay of ws-relay/ (the npm package "ws" in front of a TCP server), started for one test
/// on an ephemeral loopback port. It reports every frame it sends down as "down bytes packets".
/// </summary>
internal sealed class WsRelay : IAsyncDisposable
{
    private readonly Process _process;
    private readonly Lock _lock = new();
    private readonly List<(int Bytes, int PacketStarts)> _frames = [];
    /// <summary>
    /// Continuations run asynchronously so that StartAsync does not resume inside OnLine and hold
    /// up the reading of further output.
    /// </summary>
    private readonly TaskCompletionSource<int> _port = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<string> _errors = [];

    private WsRelay(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (_lock)
                {
                    _errors.Add(e.Data);
                }
            }
        };
        // An early exit fails StartAsync at once, with the error text received so far, rather than
        // after its timeout. Once the port is known the Try call does nothing, so a normal exit is
        // harmless.
        process.Exited += (_, _) => _port.TrySetException(new InvalidOperationException("the relay ended before it listened: " + Errors));
        // Exited is raised only while this is true, so it is switched on after the handler is
        // attached. Likewise, reading begins only when the line handlers are in place, so no line
        // is missed.
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Address { get; private set; } = string.Empty;

    /// <summary>Frames sent to the client so far: their size and how many packets start in each.</summary>
    public IReadOnlyList<(int Bytes, int PacketStarts)> Frames
    {
        get
        {
            lock (_lock)
            {
                // Hands out a copy made under the lock, so a caller can enumerate it while OnLine
                // goes on adding frames.
                return [.. _frames];
            }
        }
    }

    private string Errors
    {
        get
        {
            lock (_lock)
            {
                return string.Join("\n", _errors);
            }
        }
    }

    /// <summary>Installs the pinned "ws" when it is missing, starts the relay toward the TCP port and waits for its port.</summary>
    public static async Task<WsRelay> StartAsync(int targetPort)
    {
        var folder = RelayFolder();
        await EnsureInstalledAsync(folder);
        var info = new ProcessStartInfo("node")
        {
            WorkingDirectory = folder,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("relay.js");
        info.ArgumentList.Add("127.0.0.1");
        info.ArgumentList.Add(targetPort.ToString(CultureInfo.InvariantCulture));
        var relay = new WsRelay(Start(info));
        // Ends in one of three ways: the port from the "listening" line, the exception set by the
        // Exited handler, or a timeout after 20 seconds.
        var port = await relay._port.Task.WaitAsync(TimeSpan.FromSeconds(20));
        relay.Address = "ws://127.0.0.1:" + port + "/";
        return relay;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Closing its input ends the relay; kill it only if it does not go.
            _process.StandardInput.Close();
            // The script exits when its standard input ends. If that takes more than five seconds,
            // WaitAsync throws and the catch block kills the process tree.
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.Dispose();
    }

    /// <summary>
    /// Shared by node and npm. Process.Start throws Win32Exception when the executable cannot be
    /// found, and this turns it into a message naming the missing tool.
    /// </summary>
    private static Process Start(ProcessStartInfo info)
    {
        try
        {
            return Process.Start(info) ?? throw new InvalidOperationException(info.FileName + " did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException(
                "'" + info.FileName + "' is needed for the WebSocket relay test and could not be started (" + e.Message +
                "); install node and npm (apt packages nodejs and npm).", e);
        }
    }

    private static string RelayFolder()
    {
        // Walks up from the test's output folder to the root. A folder counts only if it holds
        // both the solution file and the relay script; running out of parents ends in the
        // exception below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var folder = Path.Combine(dir.FullName, "tests", "GameHall.Net.Tests", "ws-relay");
            if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx")) && File.Exists(Path.Combine(folder, "relay.js")))
            {
                return folder;
            }
        }

        throw new InvalidOperationException("tests/GameHall.Net.Tests/ws-relay not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs "npm ci" unless the installed "ws" is the version the lock file pins.</summary>
    private static async Task EnsureInstalledAsync(string folder)
    {
        using var lockFile = JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(folder, "package-lock.json")));
        // The lock file lists packages by install path, so the pinned version is found under
        // "packages", then "node_modules/ws".
        var pinned = lockFile.RootElement.GetProperty("packages").GetProperty("node_modules/ws").GetProperty("version").GetString();
        var installed = Path.Combine(folder, "node_modules", "ws", "package.json");
        // A missing package, or one whose version differs from the pinned one, falls through to
        // npm ci.
        if (File.Exists(installed))
        {
            using var package = JsonDocument.Parse(await File.ReadAllTextAsync(installed));
            if (package.RootElement.GetProperty("version").GetString() == pinned)
            {
                return;
            }
        }

        var info = new ProcessStartInfo("npm")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "ci", "--no-audit", "--no-fund" })
        {
            info.ArgumentList.Add(argument);
        }

        using var npm = Start(info);
        // Both streams are read while npm runs. If they were left until after the exit, a full
        // pipe could block npm and the wait would run into its three-minute limit.
        var output = npm.StandardOutput.ReadToEndAsync();
        var errors = npm.StandardError.ReadToEndAsync();
        await npm.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(3));
        if (npm.ExitCode != 0)
        {
            throw new InvalidOperationException("npm ci in " + folder + " failed (" + npm.ExitCode + "):\n" + await output + await errors);
        }
    }

    private void OnLine(string? line)
    {
        // A null line marks the end of the redirected stream.
        if (line is null)
        {
            return;
        }

        var parts = line.Split(' ');
        // The list patterns match on the exact number of words, so "down 50 2" becomes the frame
        // (50, 2) and any other line is ignored.
        if (parts is ["listening", var port])
        {
            _port.TrySetResult(int.Parse(port, CultureInfo.InvariantCulture));
        }
        else if (parts is ["down", var bytes, var starts])
        {
            lock (_lock)
            {
                _frames.Add((int.Parse(bytes, CultureInfo.InvariantCulture), int.Parse(starts, CultureInfo.InvariantCulture)));
            }
        }
    }
}
