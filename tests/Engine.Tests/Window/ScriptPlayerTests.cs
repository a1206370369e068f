/*
 * Drives a script player frame by frame and checks the input it reports. Scripts are parsed from
 * lines in memory, and each NextFrame call stands for one frame, so durations are counted in
 * calls. Time comes from a clock function passed to the player, which lets the sleep and drag
 * tests move it by hand instead of really waiting.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Input;
using Ravo360.Engine.Window;
using Xunit;

namespace Ravo360.Engine.Tests.Window;

public class ScriptPlayerTests
{
    private static List<InputSnapshot> Play(ScriptPlayer player, int maxFrames = 100)
    {
        var frames = new List<InputSnapshot>();
        // The cap turns a script that never ends into a list of maxFrames frames instead of a
        // hang.
        while (frames.Count < maxFrames)
        {
            var snapshot = player.NextFrame();
            // Finished is read after the call, so the snapshot of the call that ends the script is
            // not counted.
            if (player.Finished) break;
            frames.Add(snapshot);
        }
        return frames;
    }

    /// <summary>
    /// The clock stands still at 0, so this suits scripts paced by frames or events; a sleep would
    /// not run out.
    /// </summary>
    private static ScriptPlayer Player(params string[] lines) => new(SessionScript.Parse(lines, "t"), () => 0);

    [Fact]
    public void A_key_press_holds_the_key_for_exactly_one_frame()
    {
        // The press takes one frame and the wait two, which gives the three expected values.
        var frames = Play(Player("key A", "wait 2"));
        Assert.Equal([true, false, false], frames.Select(f => f.KeysDown.Contains(Key.A)));
    }

    [Fact]
    public void Wait_holds_for_its_frames_and_the_script_ends_after_the_last()
    {
        Assert.Equal(5, Play(Player("wait 5")).Count);
        Assert.Empty(Play(Player("quit", "wait 5")));
    }

    [Fact]
    public void Waitlog_holds_until_a_line_with_its_text_is_logged_even_one_logged_before_it_was_reached()
    {
        // Log is shared by the whole process, so a unique tag keeps lines from other tests from
        // releasing the wait.
        var tag = Guid.NewGuid().ToString("N");
        var player = Player("wait 3", $"waitlog service ready {tag}", "key A");
        // The first three frames belong to the wait and the other seven to waitlog.
        for (var i = 0; i < 10; i++) Assert.Empty(player.NextFrame().KeysDown);
        // Carries the tag but not the full text, so it must not release the wait.
        Log.Info($"service starting {tag}");
        Assert.Empty(player.NextFrame().KeysDown);

        // The text sits inside a longer line, and the key goes down on the very next frame, so the
        // released wait costs no frame of its own.
        Log.Info($"service ready {tag} at last");
        Assert.Contains(Key.A, player.NextFrame().KeysDown);

        // Logged while an earlier command still holds the script: the wait passes at once when it is reached.
        var early = Player("wait 5", $"waitlog early {tag}", "key B");
        Log.Info($"early {tag}");
        Assert.Contains(Key.B, Play(early).SelectMany(f => f.KeysDown));
    }

    [Fact]
    public void Point_holds_until_its_target_is_located_then_moves_the_pointer_there_before_the_next_command()
    {
        Vector2? at = null;
        var asked = new List<string>();
        var player = Player("point Two colours", "click");
        player.Locate = target =>
        {
            asked.Add(target);
            return at;
        };
        // While Locate returns null the script stays on the point command, so the click behind it
        // must not happen.
        for (var i = 0; i < 5; i++) Assert.False(player.NextFrame().MouseButtons[0]);
        at = new Vector2(120, 80);
        var moved = player.NextFrame();
        Assert.Equal(new Vector2(120, 80), moved.MousePosition);
        Assert.False(moved.MouseButtons[0]);
        var clicked = player.NextFrame();
        Assert.True(clicked.MouseButtons[0]);
        Assert.Equal(new Vector2(120, 80), clicked.MousePosition);
        // The target is the whole rest of the line, with its space and capitals.
        Assert.All(asked, t => Assert.Equal("Two colours", t));
    }

    [Fact]
    public void A_drag_presses_then_moves_by_the_whole_distance_then_rests_then_releases()
    {
        // 60 frames a second; the player reads the clock once per frame.
        var now = 0.0;
        var player = new ScriptPlayer(SessionScript.Parse(["mouse 100 100", "drag -50 20", "wait 1"], "t"), () => now += 1.0 / 60);
        var frames = Play(player);
        var held = frames.Where(f => f.MouseButtons[0]).ToList();

        Assert.Equal(new Vector2(100, 100), held[0].MousePosition);
        // The press is at index 0 and the drag ends DragFrames frames later, at (100 - 50, 100 +
        // 20). The small tolerance absorbs float rounding.
        Assert.True(Vector2.Distance(new Vector2(50, 120), held[ScriptPlayer.DragFrames].MousePosition) < 1e-3f);
        // Let go at rest: the pointer holds still at the end for the rest's length before the release.
        var rest = held.Skip(ScriptPlayer.DragFrames).ToList();
        // The first of these frames is the arrival, so the rest spans Count - 1 frame steps; one
        // step less is accepted for rounding.
        Assert.True(rest.Count - 1 >= ScriptPlayer.DragRestSeconds * 60 - 1, $"{rest.Count} frames at rest");
        Assert.All(rest, f => Assert.Equal(held[ScriptPlayer.DragFrames].MousePosition, f.MousePosition));
        Assert.False(frames[^1].MouseButtons[0]);
    }

    [Fact]
    public void Screenshots_are_asked_for_one_frame_each_in_order()
    {
        var player = Player("screenshot a.png", "screenshot b.png");
        var shots = new List<string>();
        // The pending screenshot has to be read between frames, which Play does not do. This loop
        // has no cap and relies on the script finishing.
        while (true)
        {
            player.NextFrame();
            if (player.Finished) break;
            if (player.PendingScreenshot is { } s) shots.Add(s.Path);
        }
        Assert.Equal(["a.png", "b.png"], shots);
    }

    [Fact]
    public void Sleep_holds_until_the_clock_has_moved_on()
    {
        var now = 0.0;
        var player = new ScriptPlayer(SessionScript.Parse(["sleep 1", "key B"], "t"), () => now);
        var held = 0;
        for (; held < 50; held++)
        {
            var s = player.NextFrame();
            if (s.KeysDown.Contains(Key.B)) break;
            now += 0.25;
        }
        // Frames at 0, 0.25, 0.5 and 0.75 are held and the one at 1.0 presses the key, so four are
        // counted.
        Assert.Equal(4, held);
    }
}
