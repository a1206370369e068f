/*
 * Checks Log through what ends up on disk: each test starts with a log open in its own temporary
 * folder, writes lines tagged with a unique marker and reads them back. Log is static and so
 * shared by the whole process, which is why the class joins the process-state collection, filters
 * by marker and puts DebugEnabled back afterwards. OurLines closes the log before reading, so a
 * test calls it once its writing is done.
 */
using Ravo360.TestSupport;
using System.Text.RegularExpressions;
using Ravo360.Engine.Core;
using Ravo360.Engine.Tests.Storage;
using Xunit;

namespace Ravo360.Engine.Tests.Core;

[Collection(ProcessStateCollection.Name)]
public sealed partial class LogTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _path;
    private readonly bool _debugWas = Log.DebugEnabled;
    private readonly string _marker = Guid.NewGuid().ToString("N");

    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees a file left by another.
    /// </summary>
    public LogTests()
    {
        _path = _temp.File("ravo360.log");
        Assert.True(Log.OpenFile(_path));
    }

    /// <summary>
    /// The log is closed before the folder holding it is deleted. Tests that have already closed it
    /// reach CloseFile a second time here.
    /// </summary>
    public void Dispose()
    {
        Log.DebugEnabled = _debugWas;
        Log.CloseFile();
        _temp.Dispose();
    }

    /// <summary>
    /// Group 1 is the level and group 2 the message; the bracketed part between them holds the
    /// thread name, which the concurrency test relies on.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (DEBUG|WARN|ERROR) \[[^\]]+\] (.*)$")]
    private static partial Regex LinePattern();

    private string[] OurLines()
    {
        Log.CloseFile();
        return File.ReadAllLines(_path).Where(l => l.Contains(_marker)).ToArray();
    }

    [Fact]
    public void Lines_reach_the_file_formatted_and_debug_only_when_enabled()
    {
        Log.DebugEnabled = false;
        Log.Debug($"{_marker} hidden");
        Log.Warn($"{_marker} warned");
        Log.DebugEnabled = true;
        Log.Debug($"{_marker} shown");
        Log.Error($"{_marker} failed");

        var lines = OurLines();

        // Four calls were made, but the first Debug ran while debug was off, so three lines
        // remain.
        Assert.Equal(3, lines.Length);
        var parsed = lines.Select(l => LinePattern().Match(l)).ToArray();
        Assert.All(parsed, m => Assert.True(m.Success));
        Assert.Equal(["WARN", "DEBUG", "ERROR"], parsed.Select(m => m.Groups[1].Value));
        Assert.Equal([$"{_marker} warned", $"{_marker} shown", $"{_marker} failed"], parsed.Select(m => m.Groups[2].Value));
    }

    [Fact]
    public void Opening_a_log_keeps_the_previous_one_as_dot_1()
    {
        Log.Warn($"{_marker} previous run");
        Log.CloseFile();

        Assert.True(Log.OpenFile(_path));
        Log.Warn($"{_marker} this run");
        Log.CloseFile();

        Assert.Contains($"{_marker} previous run", File.ReadAllText(_path + ".1"));
        var current = File.ReadAllText(_path);
        Assert.Contains($"{_marker} this run", current);
        Assert.DoesNotContain("previous run", current);
    }

    [Fact]
    public void Concurrent_writers_never_interleave_within_a_line()
    {
        const int threads = 8, perThread = 200;
        var padding = new string('x', 300);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++) Log.Warn($"{_marker} {t}:{i} {padding}");
        }) { Name = $"writer-{t}" }).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();

        var lines = OurLines();

        // 8 x 200 = 1600 lines; together with the uniqueness check below, this shows that no
        // message was lost or written twice.
        Assert.Equal(threads * perThread, lines.Length);
        var seen = new HashSet<string>();
        foreach (var line in lines)
        {
            var match = LinePattern().Match(line);
            Assert.True(match.Success, line);
            var parts = match.Groups[2].Value.Split(' ');
            // The padding has no spaces, so an intact message splits into exactly three parts;
            // text from another writer would change the count or the padding.
            Assert.Equal([_marker, parts[1], padding], parts);
            Assert.Contains($"[writer-{parts[1].Split(':')[0]}]", line);
            Assert.True(seen.Add(parts[1]));
        }
    }

    [Fact]
    public void An_unopenable_file_leaves_logging_working_without_throwing()
    {
        // A path that runs through an ordinary file cannot be opened, since a file has no
        // children.
        var blocker = _temp.File("blocker");
        File.WriteAllText(blocker, "");
        string? heard = null;
        void Handler(LogLevel level, string text)
        {
            if (text.Contains(_marker)) heard = text;
        }

        Log.LineWritten += Handler;
        try
        {
            Assert.False(Log.OpenFile(Path.Combine(blocker, "ravo360.log")));
            Assert.Null(Log.FilePath);
            Log.Error($"{_marker} still heard");
        }
        finally { Log.LineWritten -= Handler; }

        Assert.Equal($"{_marker} still heard", heard);
    }
}
