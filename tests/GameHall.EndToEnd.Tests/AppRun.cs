using System.Diagnostics;
using System.Threading.Channels;
using Xunit;

namespace GameHall.EndToEnd.Tests;

/// <summary>
/// The app as a child process whose output lines (stdout and stderr) the test waits on as they
/// come, in order: each wait takes the next matching line after the lines earlier waits took.
/// </summary>
internal sealed class AppRun : IAsyncDisposable
{
    private readonly Process _process;
    private readonly Channel<string> _incoming = Channel.CreateUnbounded<string>();
    private readonly List<string> _lines = [];

    private AppRun(Process process) => _process = process;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public string Output => string.Join('\n', Lines);

    public int ExitCode => _process.ExitCode;

    public static AppRun Start(params string[] args)
    {
        var process = new Process
        {
            StartInfo = new ProcessStartInfo("dotnet", [AppProcess.AppDll, .. args])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = AppContext.BaseDirectory,
            },
        };
        var run = new AppRun(process);
        process.OutputDataReceived += (_, e) => run.OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => run.OnLine(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    /// <summary>Waits for the next line that contains the text.</summary>
    public Task WaitForAsync(string text, TimeSpan limit) => WaitForAsync(l => l.Contains(text, StringComparison.Ordinal), limit);

    /// <summary>Waits until each text has been in some line so far, in any order.</summary>
    public Task WaitForAllAsync(TimeSpan limit, params string[] texts)
    {
        var missing = texts.Where(t => !Lines.Any(l => l.Contains(t, StringComparison.Ordinal))).ToList();
        return WaitForAsync(
            l =>
            {
                missing.RemoveAll(t => l.Contains(t, StringComparison.Ordinal));
                return missing.Count == 0;
            },
            limit,
            missing.Count == 0);
    }

    /// <summary>Waits for the next line that matches; fails with the output so far when the limit comes first.</summary>
    public Task WaitForAsync(Func<string, bool> match, TimeSpan limit) => WaitForAsync(match, limit, false);

    private async Task WaitForAsync(Func<string, bool> match, TimeSpan limit, bool done)
    {
        if (done)
        {
            return;
        }

        using var cts = new CancellationTokenSource(limit);
        try
        {
            while (await _incoming.Reader.WaitToReadAsync(cts.Token))
            {
                while (_incoming.Reader.TryRead(out var line))
                {
                    if (match(line))
                    {
                        return;
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }

        Assert.Fail("no such line within " + limit.TotalSeconds + " s:\n" + Output);
    }

    /// <summary>Waits for the app to end by itself (all of its output read); fails with the output when the limit comes first.</summary>
    public async Task WaitForExitAsync(TimeSpan limit)
    {
        using var cts = new CancellationTokenSource(limit);
        try
        {
            await _process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            Assert.Fail("the app did not end within " + limit.TotalSeconds + " s:\n" + Output);
        }

        // The parameterless wait also waits for the redirected output to be read to its end.
        _process.WaitForExit();
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        await _process.WaitForExitAsync();
        _process.Dispose();
    }

    private void OnLine(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_lines)
        {
            _lines.Add(line);
        }

        _incoming.Writer.TryWrite(line);
    }
}
