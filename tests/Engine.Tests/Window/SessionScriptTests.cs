/*
 * Checks how script text becomes commands and how bad input is reported. Parse takes the lines and
 * a script name that shows up in error messages, while Load starts from a file path. Both signal
 * trouble with a ScriptException, so the error tests look at its message.
 */
using Ravo360.Engine.Input;
using Ravo360.Engine.Window;
using Xunit;

namespace Ravo360.Engine.Tests.Window;

public class SessionScriptTests
{
    [Fact]
    public void Parses_every_command_and_skips_comments_and_blank_lines()
    {
        // Of these thirteen lines the comment and the blank one yield no command, which leaves
        // eleven.
        var commands = SessionScript.Parse(
        [
            "# warm up", "wait 3", "", "sleep 0.5  # half a second", "key RIGHT", "down key_left_shift", "up LEFT_SHIFT",
            "mouse 10 20.5", "point My Photos", "drag -100 0", "click", "screenshot out/a.png", "quit",
        ], "t");

        Assert.Equal(
            [ScriptVerb.Wait, ScriptVerb.Sleep, ScriptVerb.Key, ScriptVerb.Down, ScriptVerb.Up, ScriptVerb.Mouse,
             ScriptVerb.Point, ScriptVerb.Drag, ScriptVerb.Click, ScriptVerb.Screenshot, ScriptVerb.Quit],
            commands.Select(c => c.Verb));
        Assert.Equal(2, commands[0].Line);
        Assert.Equal(3, commands[0].Frames);
        Assert.Equal(0.5f, commands[1].X);
        Assert.Equal(Key.Right, commands[2].Key);
        // Key names may be in lower case and carry a key_ prefix.
        Assert.Equal(Key.LeftShift, commands[3].Key);
        Assert.Equal((10f, 20.5f), (commands[5].X, commands[5].Y));
        // The words after point are kept as one text, in the same field that holds a screenshot's
        // path.
        Assert.Equal("My Photos", commands[6].Path);
        Assert.Equal("out/a.png", commands[9].Path);
    }

    /// <summary>
    /// A wrong argument count is reported with both numbers, and a value that cannot be used is
    /// quoted. A bare point gets its own message, since its text may be several words.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "line 2: unknown command 'jump'")]
    [InlineData("wait", "line 2: 'wait' takes 1 argument, got 0")]
    [InlineData("wait -1", "line 2: '-1' is not a valid frame count")]
    [InlineData("sleep soon", "line 2: 'soon' is not a valid number")]
    [InlineData("key NOPE", "line 2: unknown key 'NOPE'")]
    [InlineData("mouse 1", "line 2: 'mouse' takes 2 arguments, got 1")]
    [InlineData("screenshot a.jpg", "line 2: screenshot file must end in .png")]
    [InlineData("click now", "line 2: 'click' takes 0 arguments, got 1")]
    [InlineData("point", "line 2: point needs the name or text of what to point at")]
    public void A_bad_line_is_reported_with_its_number(string line, string expected)
    {
        var e = Assert.Throws<ScriptException>(() => SessionScript.Parse(["wait 1", line, "quit"], "s.txt"));
        Assert.Contains("script s.txt " + expected, e.Message);
    }

    [Fact]
    public void A_missing_file_is_a_script_error_not_a_crash()
    {
        // Assert.Throws wants this exact type, so an input/output exception that escaped Load
        // unwrapped would fail the test.
        var e = Assert.Throws<ScriptException>(() => SessionScript.Load("/nonexistent/dir/script.txt"));
        Assert.Contains("cannot read", e.Message);
    }
}
