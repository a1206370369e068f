/*
 * Turns the text of a session script into a checked list of commands; nothing is executed here.
 * Load reads the file and hands its lines to Parse, which strips comments, splits each line into
 * words and lets ParseLine pick the argument rules by verb. The helpers throw a ScriptException
 * naming only the problem, and Parse rethrows it with the source and line number. The first bad
 * line ends the parse, so a caller gets the complete list or none.
 */
using System.Globalization;
using Ravo360.Engine.Input;

namespace Ravo360.Engine.Window;

public enum ScriptVerb { Wait, Sleep, WaitLog, Key, Down, Up, Mouse, Point, Drag, Click, Screenshot, Quit }

/// <summary>
/// Verbs share the fields: Sleep keeps its seconds in X, Drag its offsets in X and Y, WaitLog and
/// Point their text in Path. Unused fields stay at their defaults, so check Verb before reading
/// them.
/// </summary>
public sealed record ScriptCommand(int Line, ScriptVerb Verb, Key Key = default, float X = 0, float Y = 0, int Frames = 0, string Path = "");

public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// A scripted session: timed input and screenshots, one command a line, '#' starting a comment.
/// The whole file is checked before anything runs, so a typo fails at once with its line number.
/// </summary>
public static class SessionScript
{
    public const string Usage =
        "wait N | sleep S | waitlog TEXT | key NAME | down NAME | up NAME | mouse X Y | point TARGET | drag DX DY | click | screenshot FILE.png | quit";

    public static IReadOnlyList<ScriptCommand> Load(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException($"script {path}: cannot read it: {e.Message}");
        }
        return Parse(lines, path);
    }

    public static IReadOnlyList<ScriptCommand> Parse(IEnumerable<string> lines, string source)
    {
        var commands = new List<ScriptCommand>();
        var number = 0;
        foreach (var raw in lines)
        {
            // Counted before blank lines are skipped, so it matches the line in the file, from 1.
            number++;
            // A '#' cuts the line even inside a word: "waitlog frame #3" waits for "frame".
            var hash = raw.IndexOf('#');
            var text = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (text.Length == 0) continue;
            // The null separator splits on any white space. As text is not empty here, ParseLine
            // can rely on w[0].
            var words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            try { commands.Add(ParseLine(number, words)); }
            catch (ScriptException e) { throw new ScriptException($"script {source} line {number}: {e.Message}"); }
        }
        return commands;
    }

    private static ScriptCommand ParseLine(int line, string[] w)
    {
        var verb = w[0].ToLowerInvariant();
        switch (verb)
        {
            case "wait": Arity(w, 1); return new(line, ScriptVerb.Wait, Frames: Int(w[1], min: 0));
            case "sleep": Arity(w, 1); return new(line, ScriptVerb.Sleep, X: Number(w[1], min: 0));
            case "waitlog":
                if (w.Length < 2) throw new ScriptException("waitlog needs the text of a log line to wait for");
                // Rejoining with single spaces collapses longer gaps and tabs.
                return new(line, ScriptVerb.WaitLog, Path: string.Join(' ', w[1..]));
            case "key": Arity(w, 1); return new(line, ScriptVerb.Key, Key: KeyOf(w[1]));
            case "down": Arity(w, 1); return new(line, ScriptVerb.Down, Key: KeyOf(w[1]));
            case "up": Arity(w, 1); return new(line, ScriptVerb.Up, Key: KeyOf(w[1]));
            case "mouse": Arity(w, 2); return new(line, ScriptVerb.Mouse, X: Number(w[1]), Y: Number(w[2]));
            case "point":
                if (w.Length < 2) throw new ScriptException("point needs the name or text of what to point at");
                return new(line, ScriptVerb.Point, Path: string.Join(' ', w[1..]));
            case "drag": Arity(w, 2); return new(line, ScriptVerb.Drag, X: Number(w[1]), Y: Number(w[2]));
            case "click": Arity(w, 0); return new(line, ScriptVerb.Click);
            case "screenshot":
                Arity(w, 1);
                if (!w[1].EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new ScriptException($"screenshot file must end in .png: '{w[1]}'");
                return new(line, ScriptVerb.Screenshot, Path: w[1]);
            case "quit": Arity(w, 0); return new(line, ScriptVerb.Quit);
            default: throw new ScriptException($"unknown command '{w[0]}' (commands: {Usage})");
        }
    }

    private static void Arity(string[] w, int n)
    {
        // The verb itself is w[0], hence the minus one. Callers run this before indexing
        // arguments: "mouse 5" stops here with "takes 2 arguments, got 1".
        if (w.Length - 1 != n) throw new ScriptException($"'{w[0]}' takes {n} argument{(n == 1 ? "" : "s")}, got {w.Length - 1}");
    }

    private static Key KeyOf(string name) =>
        KeyNames.TryParse(name, out var key) ? key : throw new ScriptException($"unknown key '{name}'");

    private static float Number(string s, float min = float.NegativeInfinity)
    {
        // The invariant culture makes "0.5" parse alike under every locale. NaN needs the IsFinite
        // test, since NaN < min is false.
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < min)
            throw new ScriptException($"'{s}' is not a valid number here");
        return v;
    }

    private static int Int(string s, int min)
    {
        // Signs are allowed but fractions are not: "0" passes, while "1.5", "-1" with min 0 and
        // values beyond int are refused.
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min)
            throw new ScriptException($"'{s}' is not a valid frame count");
        return v;
    }
}
