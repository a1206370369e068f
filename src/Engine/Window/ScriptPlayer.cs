using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Input;

namespace Ravo360.Engine.Window;

/// <summary>
/// Plays a session script as the only input of the window, one frame at a time. Commands that take
/// time (wait, sleep, waitlog, key, drag, click, screenshot) hold the script for their frames; the others
/// take effect in the same frame as the next one.
/// </summary>
public sealed class ScriptPlayer
{
    /// <summary>Frames over which a drag moves, so per-frame handlers see a steady motion.</summary>
    public const int DragFrames = 10;

    /// <summary>After its motion a drag holds still this long before releasing, so it is let go at rest and does not coast.</summary>
    public const double DragRestSeconds = 0.1;

    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly Func<double> _clock;
    private readonly InputSnapshot _state = new();
    private int _next;
    private int _waitFrames;
    private double _sleepUntil = double.NaN;
    private readonly List<Action> _nextFrame = [];
    private Vector2 _dragStep;
    private int _dragFramesLeft;
    private double _restUntil = double.NaN;
    private string? _awaitedLine;
    private string? _awaitedTarget;

    /// <summary>
    /// Where the target a 'point' command names shows in the window, in pixels; null while it is not on screen,
    /// and the command waits. The application knows its scene and sets this.
    /// </summary>
    public Func<string, Vector2?>? Locate { get; set; }

    // The texts waitlog commands name, and those already seen in a log line since the script began: a line
    // written before its command is reached still counts, so the wait never misses a fast event.
    private readonly HashSet<string> _logTexts;
    private readonly HashSet<string> _loggedTexts = [];

    public ScriptPlayer(IReadOnlyList<ScriptCommand> commands, Func<double> realtimeSeconds)
    {
        _commands = commands;
        _clock = realtimeSeconds;
        _logTexts = [.. commands.Where(c => c.Verb == ScriptVerb.WaitLog).Select(c => c.Path)];
        if (_logTexts.Count > 0) Log.LineWritten += NoteLogLine;
    }

    private void NoteLogLine(LogLevel level, string line)
    {
        lock (_loggedTexts)
            foreach (var text in _logTexts)
                if (line.Contains(text, StringComparison.Ordinal)) _loggedTexts.Add(text);
    }

    private bool Logged(string text)
    {
        lock (_loggedTexts) return _loggedTexts.Contains(text);
    }

    /// <summary>Set by the frame that reached 'quit' or the end of the script.</summary>
    public bool Finished { get; private set; }

    /// <summary>A screenshot to take of the frame just produced, with the script line that asked for it.</summary>
    public ScriptCommand? PendingScreenshot { get; private set; }

    /// <summary>Advances the script by one frame and returns the input that frame sees.</summary>
    public InputSnapshot NextFrame()
    {
        PendingScreenshot = null;
        _state.MouseWheel = 0;
        foreach (var action in _nextFrame) action();
        _nextFrame.Clear();

        if (_dragFramesLeft > 0)
        {
            _state.MousePosition += _dragStep;
            if (--_dragFramesLeft == 0) _restUntil = _clock() + DragRestSeconds;
            return _state.Clone();
        }
        if (!double.IsNaN(_restUntil))
        {
            // Held still; the release is the first frame after the rest.
            if (_clock() < _restUntil) return _state.Clone();
            _restUntil = double.NaN;
            _state.MouseButtons[0] = false;
            return _state.Clone();
        }
        if (_waitFrames > 0) { _waitFrames--; return _state.Clone(); }
        if (!double.IsNaN(_sleepUntil))
        {
            if (_clock() < _sleepUntil) return _state.Clone();
            _sleepUntil = double.NaN;
        }
        if (_awaitedLine is not null)
        {
            if (!Logged(_awaitedLine)) return _state.Clone();
            _awaitedLine = null;
        }
        if (_awaitedTarget is not null)
        {
            if (Locate?.Invoke(_awaitedTarget) is not { } at) return _state.Clone();
            Log.Info(FormattableString.Invariant($"script: pointing at {_awaitedTarget} ({at.X:F0}, {at.Y:F0})"));
            _awaitedTarget = null;
            _state.MousePosition = at;
            // The pointer sees the mouse where it now is before the next command clicks.
            return _state.Clone();
        }

        // The frame a command holds still runs; the script ends at the first frame with nothing left.
        if (_next >= _commands.Count) Finished = true;
        while (_next < _commands.Count && !Finished)
        {
            var c = _commands[_next++];
            if (Run(c)) break;
        }
        if (Finished) Log.LineWritten -= NoteLogLine;
        return _state.Clone();
    }

    /// <summary>Runs one command; true when it holds the script for this frame.</summary>
    private bool Run(ScriptCommand c)
    {
        switch (c.Verb)
        {
            case ScriptVerb.Wait:
                _waitFrames = Math.Max(0, c.Frames - 1);
                return c.Frames > 0;
            case ScriptVerb.Sleep:
                _sleepUntil = _clock() + c.X;
                return true;
            case ScriptVerb.WaitLog:
                _awaitedLine = c.Path;
                return true;
            case ScriptVerb.Key:
                _state.KeysDown.Add(c.Key);
                _nextFrame.Add(() => _state.KeysDown.Remove(c.Key));
                return true;
            case ScriptVerb.Down:
                _state.KeysDown.Add(c.Key);
                return false;
            case ScriptVerb.Up:
                _state.KeysDown.Remove(c.Key);
                return false;
            case ScriptVerb.Mouse:
                _state.MousePosition = new Vector2(c.X, c.Y);
                return false;
            case ScriptVerb.Point:
                _awaitedTarget = c.Path;
                return true;
            case ScriptVerb.Drag:
                // The button goes down in this frame without motion, then the pointer moves.
                _state.MouseButtons[0] = true;
                _dragStep = new Vector2(c.X, c.Y) / DragFrames;
                _dragFramesLeft = DragFrames;
                return true;
            case ScriptVerb.Click:
                _state.MouseButtons[0] = true;
                _nextFrame.Add(() => _state.MouseButtons[0] = false);
                return true;
            case ScriptVerb.Screenshot:
                PendingScreenshot = c;
                return true;
            case ScriptVerb.Quit:
                Finished = true;
                return true;
        }
        return false;
    }
}
