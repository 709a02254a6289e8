/*
 * Subscribes to the engine log on construction and stores each line with its level until disposed.
 * Reads and writes share one lock, and readers get a copy, so a test can go through the lines
 * while others are still being logged.
 */
using GameHall.Engine.Logging;

namespace GameHall.Shell.Tests.Support;

/// <summary>Collects the engine log lines written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = [];
    private readonly Lock _lock = new();

    public LogCapture() => EngineLog.MessageLogged += OnLine;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (_lock)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>
    /// The copy is taken when the property is read, so lines logged later need a new read.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Information).Select(l => l.Text);

    public void Dispose() => EngineLog.MessageLogged -= OnLine;

    private void OnLine(LogLevel level, string text)
    {
        lock (_lock)
        {
            _lines.Add((level, text));
        }
    }
}
