/*
 * Subscribes to the log from construction to Dispose, with a DebugLogScope keeping debug lines on,
 * and hands out the stored lines filtered by level.
 */
using Ravo360.Engine.Core;

namespace Ravo360.App.Tests.TestSupport;

/// <summary>
/// Records the log's lines, debug lines included, while it lives.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly DebugLogScope debug = new();
    private readonly List<(LogLevel Level, string Text)> lines = [];

    public LogCapture()
    {
        Log.LineWritten += OnLine;
    }

    public List<string> Lines(LogLevel level)
    {
        // Lines may arrive from other threads, so the copy is completed under the lock that OnLine
        // takes.
        lock (lines) return [.. lines.Where(l => l.Level == level).Select(l => l.Text)];
    }

    public List<string> Debug => Lines(LogLevel.Debug);

    public List<string> Warnings => Lines(LogLevel.Warning);

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        debug.Dispose();
    }

    private void OnLine(LogLevel level, string text)
    {
        lock (lines) lines.Add((level, text));
    }
}
