using System.Globalization;
using System.Text;
using Ravo360.Engine.Storage;

namespace Ravo360.Engine.Core;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// Process-wide log: each line goes to standard error and to "ravo360.log" in
/// <see cref="AppFolders.DataDir"/> (the previous run's log is kept as "ravo360.log.1").
/// Safe from any thread; a line is written whole. Logging never throws: if the file cannot be
/// opened, lines still reach standard error.
/// </summary>
public static class Log
{
    public const string FileName = "ravo360.log";

    private enum FileState { NotOpened, Open, Closed }

    private static readonly object Gate = new();
    private static FileState _state = FileState.NotOpened;
    private static StreamWriter? _file;
    private static volatile bool _debugEnabled;

    [ThreadStatic] private static bool _inHandler;

    /// <summary>Debug lines are dropped unless this is true.</summary>
    public static bool DebugEnabled
    {
        get => _debugEnabled;
        set => _debugEnabled = value;
    }

    /// <summary>The file currently written to, or null when logging to standard error only.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Raised after each line with its level and text (without the timestamp prefix),
    /// for in-scene log displays. Handlers run on the logging thread; what they log is not re-raised.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    public static void Debug(string text)
    {
        if (_debugEnabled) Write(LogLevel.Debug, text);
    }

    /// <summary>Written at every level: what a user may want to know that is not a fault.</summary>
    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warn(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>
    /// Redirects the log to <paramref name="path"/>, keeping an existing file there as
    /// "<paramref name="path"/>.1". Returns false, and logs to standard error only, if it cannot be opened.
    /// </summary>
    public static bool OpenFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (Gate)
        {
            CloseLocked();
            return OpenLocked(path);
        }
    }

    /// <summary>Closes the log file; later lines go to standard error only until <see cref="OpenFile"/>.</summary>
    public static void CloseFile()
    {
        lock (Gate) CloseLocked();
    }

    private static void Write(LogLevel level, string text)
    {
        text ??= "";
        var thread = Thread.CurrentThread;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {LevelName(level)} [{thread.Name ?? thread.ManagedThreadId.ToString(CultureInfo.InvariantCulture)}] {text}");

        lock (Gate)
        {
            // Both sinks under one lock so lines from different threads never interleave in either.
            try { Console.Error.WriteLine(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }

            if (_state == FileState.NotOpened) OpenLocked(Path.Combine(AppFolders.DataDir, FileName));
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(line);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    CloseLocked();
                    StderrNote($"log file {FilePath} failed, logging to standard error only: {e.Message}");
                }
            }
        }

        var handlers = LineWritten;
        if (handlers == null || _inHandler) return;
        _inHandler = true;
        try { handlers(level, text); }
        catch (Exception e) { StderrNote($"log listener failed: {e.Message}"); }
        finally { _inHandler = false; }
    }

    private static bool OpenLocked(string path)
    {
        _state = FileState.Open;
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (File.Exists(full)) File.Move(full, full + ".1", overwrite: true);
            var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
            // Flushed per line so the log survives a crash up to its last line.
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            FilePath = full;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _state = FileState.Closed;
            StderrNote($"cannot open log file {path}, logging to standard error only: {e.Message}");
            return false;
        }
    }

    private static void CloseLocked()
    {
        var file = _file;
        _file = null;
        FilePath = null;
        _state = FileState.Closed;
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    private static void StderrNote(string text)
    {
        try { Console.Error.WriteLine($"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} WARN [log] {text}"); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}
