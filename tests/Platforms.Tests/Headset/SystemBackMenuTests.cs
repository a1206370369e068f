/*
 * Plays back-key presses of different lengths to a SystemBackMenu and checks what becomes of them.
 * One test counts calls to the app's callback; the other listens to the log to see whether the
 * press was passed on to the system, which happens when the callback returns false or is missing.
 */
using Ravo360.Engine.Core;
using Ravo360.Engine.Input;
using Ravo360.Platforms.Headset;
using Ravo360.Platforms.Tests.TestSupport;
using Xunit;

namespace Ravo360.Platforms.Tests.Headset;

/// <summary>The system back-button menu asks the app on a short press of the back key, and on nothing else.</summary>
public class SystemBackMenuTests
{
    /// <summary>
    /// Only the start of the logged line is compared, so it must match the menu's own wording.
    /// </summary>
    private const string LeftToSystem = "Back button short press left to the system";

    // Frames of 0.1 s: the back key is pressed in the first held frame and released in the frame after the last.
    public static TheoryData<int, int> HeldFrames => new()
    {
        { 1, 1 },
        { 4, 1 },
        { 5, 0 },
        { 8, 0 },
    };

    [Theory]
    [MemberData(nameof(HeldFrames))]
    public void Only_a_press_released_within_half_a_second_asks_the_callback(int heldFrames, int expectedCalls)
    {
        var s = new InputScene();
        var menu = s.Scene.CreateObject("menu").AddComponent<SystemBackMenu>();
        var calls = 0;
        menu.ShortPressCallback = () => { calls++; return true; };
        s.Frame();
        // Holding for 4 frames lasts 0.4 s and calls back once; 5 frames reach 0.5 s, which
        // already counts as too long.
        for (var i = 0; i < heldFrames; i++) s.Frame(Key.Backspace);
        s.Frame();
        // A further idle frame would expose a second call for the same press.
        s.Frame();
        Assert.Equal(expectedCalls, calls);
    }

    [Fact]
    public void A_short_press_the_app_declines_or_has_no_callback_for_is_left_to_the_system()
    {
        var cases = new (Func<bool>? Callback, bool LeftToSystem)[]
        {
            (() => true, false),
            (() => false, true),
            (null, true),
        };
        foreach (var (callback, leftToSystem) in cases)
        {
            var lines = new List<string>();
            // The log event is static, so lines may arrive from other threads; the lock guards the
            // list.
            void OnLine(LogLevel level, string text) { lock (lines) lines.Add(text); }
            Log.LineWritten += OnLine;
            try
            {
                var s = new InputScene();
                var menu = s.Scene.CreateObject("menu").AddComponent<SystemBackMenu>();
                menu.ShortPressCallback = callback;
                s.Frame(Key.Backspace);
                s.Frame();
            }
            finally
            {
                // Unsubscribes even when a frame throws, so the handler does not outlive its case.
                Log.LineWritten -= OnLine;
            }
            lock (lines) Assert.Equal(leftToSystem, lines.Any(l => l.StartsWith(LeftToSystem, StringComparison.Ordinal)));
        }
    }
}
