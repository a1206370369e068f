using System.Globalization;
using System.Text.RegularExpressions;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Rendering;
using Ravo360.Menus;
using Xunit;
using static Ravo360.Imaging.Tests.ImageFixtures;

namespace Ravo360.App.Tests.Scene;

/// <summary>
/// The main menu on the cylinder in the running app, over plain yellow photographs (so the dark panel and the
/// photograph are told apart by colour): the mouse, the gaze and the Gear VR controller's laser point at its
/// feed list, page buttons and cells and click them, on each platform; a tap on empty space hides and shows
/// it and the info canvas. Where an element shows comes from the script's own 'point' lines, never from the
/// layout's numbers.
/// </summary>
public sealed partial class MenuSurfaceAppTests(MenuSurfaceAppTests.MenuPlaces places) : IClassFixture<MenuSurfaceAppTests.MenuPlaces>
{
    private const int Width = AppProcess.Width, Height = AppProcess.Height;
    private static readonly (byte R, byte G, byte B) Yellow = (220, 210, 40);

    /// <summary>Pixels from the view's centre to the edge of the window, over the tangent of the half field of view.</summary>
    private static readonly float Focal = Height / 2f / MathF.Tan(AppProcess.FieldOfView / 2 * MathF.PI / 180);

    private static readonly float PixelsPerDegree = Height / AppProcess.FieldOfView;

    private const float MousePointerIdle = Platforms.Pointers.MousePointer.IdleSeconds;

    /// <summary>Long enough for a fade of the menu or the info canvas, or a list button's slide, to end.</summary>
    private const string Settle = "sleep 0.8";

    /// <summary>
    /// Runs the app on <paramref name="vrDevice"/> (the default platform when null) with <paramref name="photos"/>
    /// yellow photographs in the library; the newest opens at start with the menu hidden. The swipe guide is
    /// taken as seen already: it would lie over the menu and catch the pointer for its first seconds.
    /// </summary>
    private static void Run(AppProcess app, string? vrDevice, int photos, params string[] lines)
    {
        var pictures = Directory.CreateDirectory(app.PathIn("Pictures")).FullName;
        var jpeg = Solid(2048, 1024, Yellow.R, Yellow.G, Yellow.B);
        for (var i = 0; i < photos; i++) File.WriteAllBytes(Path.Combine(pictures, $"yellow {i:00}.jpg"), jpeg);
        SwipeGuide.MarkSeen(app);
        var script = app.PathIn("script.txt");
        File.WriteAllLines(script, lines);
        var settings = app.PathIn("settings.json");
        File.WriteAllText(settings, $$"""
            { "debug": true, "view": { "fieldOfView": {{AppProcess.FieldOfView}} }, "window": { "maxFps": 0, "vsync": false },
              "library": { "samples": false }, "menu": { "openAtStart": false } }
            """);
        List<string> args = ["--script", script, "--settings", settings, "--width", $"{Width}", "--height", $"{Height}"];
        if (vrDevice is not null) args.AddRange(["--vr-device", vrDevice]);
        var (code, _, err) = app.Run(args);
        Assert.True(code == 0, $"exit code {code}: {err}\n{app.LogText()}");
    }

    [GeneratedRegex(@"script: pointing at (?<target>.+) \((?<x>-?\d+), (?<y>-?\d+)\)")]
    private static partial Regex PointedLine();

    /// <summary>Where the run's <paramref name="nth"/> 'point' at <paramref name="target"/> put the mouse, window pixels.</summary>
    private static (int X, int Y) Pointed(AppProcess app, string target, int nth = 0)
    {
        var found = PointedLine().Matches(app.LogText()).Where(m => m.Groups["target"].Value == target).ToList();
        Assert.True(found.Count > nth, $"pointed at \"{target}\" {found.Count} times\n{app.LogText()}");
        return (int.Parse(found[nth].Groups["x"].Value, CultureInfo.InvariantCulture), int.Parse(found[nth].Groups["y"].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Where the menu's elements show when it opens straight ahead on the default platform, from one run of its
    /// own: the tests that turn the head to an element, and those that compare another platform's list, need them
    /// before their run.
    /// </summary>
    public sealed class MenuPlaces
    {
        public static readonly string[] Targets = ["Stereo", "My Photos", "DEBUG"];
        private readonly Dictionary<string, (int X, int Y)> at = [];

        public MenuPlaces()
        {
            using var app = new AppProcess();
            Run(app, null, 1, [PhotoOnScreen.Revealed, "key BACKSPACE", Settle, .. Targets.Select(t => "point " + t)]);
            foreach (var target in Targets) at[target] = Pointed(app, target);
        }

        public (int X, int Y) this[string target] => at[target];
    }

    /// <summary>Whether the log says the feed-list button of <paramref name="feed"/> was tapped.</summary>
    private static bool Tapped(AppProcess app, string feed) =>
        app.LogText().Split('\n').Any(l => l.Contains("TapOn:", StringComparison.Ordinal) && l.TrimEnd().EndsWith(", " + feed, StringComparison.Ordinal));

    private static float Brightness(PixelImage shot, int x, int y)
    {
        var (r, g, b, _) = shot.GetPixel(x, y);
        return (r + g + b) / 3f;
    }

    /// <summary>The largest difference of one channel between two pixels.</summary>
    private static int Distance((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    private static bool IsYellow(PixelImage shot, int x, int y) => Distance(shot.GetPixel(x, y), (Yellow.R, Yellow.G, Yellow.B, 255)) <= 24;

    private static bool IsYellow(PixelImage shot, (int X, int Y) p) => IsYellow(shot, p.X, p.Y);

    /// <summary>How much a box of half size <paramref name="half"/> about <paramref name="p"/> differs between two shots, mean per pixel.</summary>
    private static float Change(PixelImage a, PixelImage b, (int X, int Y) p, int half)
    {
        var sum = 0f;
        for (var y = p.Y - half; y <= p.Y + half; y++)
            for (var x = p.X - half; x <= p.X + half; x++)
                sum += Math.Abs(Brightness(a, x, y) - Brightness(b, x, y));
        return sum / ((2 * half + 1) * (2 * half + 1));
    }

    /// <summary>Points spread over the window, off its edges.</summary>
    private static IEnumerable<(int X, int Y)> Grid()
    {
        for (var y = Height / 10; y < Height; y += Height / 5)
            for (var x = Width / 10; x < Width; x += Width / 5)
                yield return (x, y);
    }

    /// <summary>How many of the 25 <see cref="Grid"/> points are off the photograph: the menu panel covers many, the info canvas few.</summary>
    private static int OffPhoto(PixelImage shot) => Grid().Count(p => !IsYellow(shot, p.X, p.Y));

    private const int MenuCovers = 8;

    private static PixelImage Shot(AppProcess app, string name) => PixelImage.Load(app.PathIn(name + ".png"));

    /// <summary>The span of the row through <paramref name="from"/>, rightwards, where two shots differ: the part a button slid over.</summary>
    private static (int Start, int End)? ChangedSpan(PixelImage a, PixelImage b, (int X, int Y) from)
    {
        int start = -1, end = -1;
        for (var x = from.X; x < Width; x++)
        {
            if (Distance(a.GetPixel(x, from.Y), b.GetPixel(x, from.Y)) <= 12) continue;
            if (start < 0) start = x;
            else if (x > end + 2 && end >= 0) break;
            end = x;
        }
        return start < 0 ? null : (start, end);
    }

    [Fact]
    public void The_mouse_slides_out_a_feed_button_chooses_its_feed_turns_a_page_and_opens_a_cell_of_the_main_menu()
    {
        using var app = new AppProcess();
        // One page of cells and one more photograph.
        const int photos = GridLayout.Columns * GridLayout.Rows + 1;
        Run(app, null, photos,
            PhotoOnScreen.Revealed,
            "key BACKSPACE",
            Settle,
            $"mouse {Width / 2} {Height - 5}",
            "wait 5",
            $"screenshot {app.PathIn("open.png")}",
            "point Stereo",
            Settle,
            $"screenshot {app.PathIn("hover.png")}",
            "click",
            Settle,
            $"screenshot {app.PathIn("chosen.png")}",
            "point My Photos",
            "click",
            Settle,
            $"screenshot {app.PathIn("photos.png")}",
            "point Page chevron_right",
            Settle,
            $"screenshot {app.PathIn("page-hover.png")}",
            "click",
            "waitlog set current page to 1",
            "point Cell 0",
            "click",
            // The second page's first cell is the last photograph.
            PhotoOnScreen.RevealedAs($"{photos} of {photos}:"),
            $"screenshot {app.PathIn("opened.png")}");

        var (open, hover, chosen) = (Shot(app, "open"), Shot(app, "hover"), Shot(app, "chosen"));
        var stereo = Pointed(app, "Stereo");
        Assert.True(OffPhoto(open) >= MenuCovers, $"the menu covers only {OffPhoto(open)} of 25 points after Backspace\n{app.LogText()}");
        foreach (var (x, y) in new[] { (8, Height / 2), (Width - 8, Height / 2), (Width / 2, 8) })
            Assert.True(IsYellow(open, x, y), $"not the photograph beside the menu at {(x, y)}: {open.GetPixel(x, y)}");

        // Hovered, the button's right edge slides out by its slide over its half width from its label's middle.
        var span = ChangedSpan(open, hover, stereo);
        Assert.True(span is not null, "nothing changed to the right of the hovered \"Stereo\"");
        var (edge, slid) = span.Value;
        var ratio = (float)(slid - edge) / (edge - stereo.X);
        var expected = SceneCanvasLayout.ListButtonSlide / (FeedListLayout.ButtonWidth / 2);
        Assert.True(Math.Abs(ratio - expected) < 0.2f, $"\"Stereo\" slid from {edge} to {slid}, its middle at {stereo.X}: {ratio}, not {expected}, of its half width");
        Assert.True(Distance(hover.GetPixel(slid - 2, stereo.Y), hover.GetPixel(edge - 3, stereo.Y)) <= 12, "the slid part is not the button's colour");

        // Clicked, it is the chosen feed and takes the main colour.
        Assert.True(Tapped(app, "Stereo"), $"no tap on \"Stereo\"\n{app.LogText()}");
        Assert.True(Distance(chosen.GetPixel(edge - 3, stereo.Y), hover.GetPixel(edge - 3, stereo.Y)) > 60,
            $"\"Stereo\" chosen {chosen.GetPixel(edge - 3, stereo.Y)}, hovered {hover.GetPixel(edge - 3, stereo.Y)}");

        // Two pages: the next-page button lights under the mouse.
        Assert.True(Tapped(app, "My Photos"), $"no tap on \"My Photos\"\n{app.LogText()}");
        var next = Pointed(app, "Page chevron_right");
        var lit = Change(Shot(app, "photos"), Shot(app, "page-hover"), next, 6);
        Assert.True(lit > 8, $"the next-page button changed by {lit} a pixel under the mouse");

        // The cell's photograph opened and the menu went.
        var opened = Shot(app, "opened");
        foreach (var target in new[] { stereo, next, Pointed(app, "Cell 0") })
            Assert.True(IsYellow(opened, target), $"after the cell's click, at {target}: {opened.GetPixel(target.X, target.Y)}");
    }

    [Fact]
    public void A_tap_on_empty_space_toggles_the_info_canvas_over_a_photo_and_takes_the_shown_menu_back_to_the_photo()
    {
        using var app = new AppProcess();
        Run(app, null, 1,
            PhotoOnScreen.Revealed,
            Settle,
            "point InfoPanel",
            $"screenshot {app.PathIn("info.png")}",
            "key TAB",
            Settle,
            $"screenshot {app.PathIn("alone.png")}",
            "key TAB",
            Settle,
            $"screenshot {app.PathIn("info-again.png")}",
            "key BACKSPACE",
            Settle,
            "point Stereo",
            $"screenshot {app.PathIn("menu.png")}",
            "key TAB",
            Settle,
            $"screenshot {app.PathIn("back.png")}");

        var (info, stereo) = (Pointed(app, "InfoPanel"), Pointed(app, "Stereo"));
        var shots = new[] { "info", "alone", "info-again", "menu", "back" }.Select(n => (n, Shot(app, n))).ToList();
        // What each shot shows: the info canvas, the menu.
        var expected = new Dictionary<string, (bool Info, bool Menu)>
        {
            ["info"] = (true, false),
            ["alone"] = (false, false),
            ["info-again"] = (true, false),
            ["menu"] = (false, true),
            ["back"] = (true, false),
        };
        foreach (var (name, shot) in shots)
        {
            var (showsInfo, showsMenu) = expected[name];
            // The menu's panel lies under the info canvas's place too.
            if (!showsMenu) Assert.True(showsInfo != IsYellow(shot, info), $"{name}: at the info canvas {shot.GetPixel(info.X, info.Y)}\n{app.LogText()}");
            Assert.True(showsMenu != IsYellow(shot, stereo), $"{name}: at the feed list {shot.GetPixel(stereo.X, stereo.Y)}\n{app.LogText()}");
            Assert.True(showsMenu == OffPhoto(shot) >= MenuCovers, $"{name}: {OffPhoto(shot)} of 25 points off the photograph");
        }
    }

    [Fact]
    public void With_no_photograph_a_tap_on_empty_space_brings_the_menu()
    {
        using var app = new AppProcess();
        Run(app, null, 0,
            "waitlog local library holds no photographs",
            "waitlog " + Ravo360.Viewer.ScreenFade.RevealedLine,
            Settle,
            $"screenshot {app.PathIn("background.png")}",
            "key TAB",
            Settle,
            "point Stereo",
            $"screenshot {app.PathIn("menu.png")}");

        var (background, menu) = (Shot(app, "background"), Shot(app, "menu"));
        var stereo = Pointed(app, "Stereo");
        Assert.True(Change(background, menu, stereo, 6) > 20, $"the feed list's place changed by only {Change(background, menu, stereo, 6)} a pixel");
    }

    /// <summary>The head's yaw and pitch, degrees, that put window point <paramref name="p"/> of the menu (opened straight ahead) at the view's centre.</summary>
    private static (float Yaw, float Pitch) LookAt((int X, int Y) p)
    {
        var yaw = MathF.Atan((p.X - Width / 2f) / Focal);
        // On the cylinder the point's height over its distance; its distance is the same straight ahead once turned to.
        var rise = (Height / 2f - p.Y) * MathF.Cos(yaw) / Focal;
        return (yaw * 180 / MathF.PI, MathF.Atan(rise) * 180 / MathF.PI);
    }

    /// <summary>A drag that turns the head from straight ahead to look at <paramref name="p"/> (the picture follows the pointer).</summary>
    private static string DragToLookAt((int X, int Y) p)
    {
        var (yaw, pitch) = LookAt(p);
        return FormattableString.Invariant($"drag {-yaw * PixelsPerDegree} {pitch * PixelsPerDegree}");
    }

    [Fact]
    public void The_gaze_clicks_the_feed_button_the_head_turns_to_with_Enter_and_Enter_on_empty_space_hides_the_menu()
    {
        using var app = new AppProcess();
        Run(app, null, 1,
            PhotoOnScreen.Revealed,
            "key BACKSPACE",
            Settle,
            $"mouse {Width / 2} {Height / 2}",
            DragToLookAt(places["Stereo"]),
            // Once the mouse has rested, the gaze points.
            $"sleep {MousePointerIdle + 0.5f}",
            "key ENTER",
            Settle,
            $"screenshot {app.PathIn("clicked.png")}",
            // Look down past the panel's lower edge, and back with the same keys.
            "down S",
            "sleep 0.6",
            "up S",
            "wait 2",
            "key ENTER",
            Settle,
            "down W",
            "sleep 0.6",
            "up W",
            Settle,
            $"screenshot {app.PathIn("hidden.png")}");

        Assert.True(Tapped(app, "Stereo"), $"Enter with the gaze on \"Stereo\" did not tap it\n{app.LogText()}");
        var clicked = Shot(app, "clicked");
        Assert.True(OffPhoto(clicked) >= MenuCovers, $"only {OffPhoto(clicked)} of 25 points off the photograph after the click");
        var hidden = Shot(app, "hidden");
        Assert.True(OffPhoto(hidden) < MenuCovers, $"{OffPhoto(hidden)} of 25 points off the photograph after Enter on empty space");
        Assert.True(IsYellow(hidden, Width / 2, Height / 2), $"after Enter on empty space, at the view's centre: {hidden.GetPixel(Width / 2, Height / 2)}");
    }

    private const float LaserViewPitch = 15f;

    [Fact]
    public void A_Gear_VR_controller_shows_its_laser_over_the_menu_and_its_trigger_taps_the_feed_button_under_the_reticle()
    {
        using var app = new AppProcess();
        var (yaw, pitch) = LookAt(places["Stereo"]);
        Run(app, null, 1,
            PhotoOnScreen.Revealed,
            "key BACKSPACE",
            Settle,
            // The right hand's controller; it points where the head looks.
            "key C",
            "wait 2",
            $"mouse {Width / 2} {Height / 2}",
            // Looking up, the panel fills the lower part of the view, where the laser comes from the hand.
            FormattableString.Invariant($"drag 0 {LaserViewPitch * PixelsPerDegree}"),
            "wait 5",
            $"screenshot {app.PathIn("laser.png")}",
            FormattableString.Invariant($"drag {-yaw * PixelsPerDegree} {(pitch - LaserViewPitch) * PixelsPerDegree}"),
            "wait 5",
            $"screenshot {app.PathIn("on-button.png")}",
            "key SPACE",
            Settle,
            $"screenshot {app.PathIn("clicked.png")}");

        var laser = Shot(app, "laser");
        var rows = LaserRowsOverPanel(laser);
        Assert.True(rows >= 8, $"the laser line shows in only {rows} of 12 rows over the panel");

        // The reticle's white ring at the view's centre, over the button.
        var onButton = Shot(app, "on-button");
        var white = 0;
        for (var y = Height / 2 - 15; y <= Height / 2 + 15; y++)
            for (var x = Width / 2 - 15; x <= Width / 2 + 15; x++)
                if (Brightness(onButton, x, y) > 240) white++;
        Assert.True(white > 20, $"only {white} white reticle pixels at the view's centre");

        Assert.True(Tapped(app, "Stereo"), $"the trigger with the laser on \"Stereo\" did not tap it\n{app.LogText()}");
        Assert.True(OffPhoto(Shot(app, "clicked")) >= MenuCovers, "the menu went away at the trigger");
    }

    /// <summary>
    /// In how many of 12 rows of the lower right of the view the laser's line is brighter than the panel
    /// beside it: the line comes from the hand, below right of the head, and ends 0.75 m on towards the
    /// view's centre, well before the panel.
    /// </summary>
    private static int LaserRowsOverPanel(PixelImage shot)
    {
        var rows = 0;
        for (var y = Height / 2 + 120; y < Height / 2 + 180; y += 5)
        {
            var (line, at) = (0f, 0);
            for (var x = Width / 2 + 20; x < Width / 2 + 110; x++)
                if (Brightness(shot, x, y) > line) (line, at) = (Brightness(shot, x, y), x);
            if (line > Brightness(shot, at + 20, y) + 4) rows++;
        }
        return rows;
    }

    [Theory]
    // The Daydream controller is connected at start; C disconnects it, leaving the mouse to point. Daydream lists
    // no local photos: the entry after them comes up in their place.
    [InlineData("daydream", true, "My Photos")]
    [InlineData("cardboard", false, "DEBUG")]
    public void On_Daydream_and_Cardboard_the_menu_shows_and_the_mouse_chooses_a_feed(string vrDevice, bool disconnectController, string debugEntryAt)
    {
        using var app = new AppProcess();
        List<string> lines = [PhotoOnScreen.Revealed, "key BACKSPACE", Settle];
        if (disconnectController) lines.AddRange(["key C", "wait 2"]);
        lines.AddRange([$"mouse {Width / 2} {Height - 5}", "wait 5", $"screenshot {app.PathIn("open.png")}", "point DEBUG", "point Stereo", "click", Settle,
            $"screenshot {app.PathIn("chosen.png")}"]);
        Run(app, vrDevice, 1, [.. lines]);

        var (open, chosen) = (Shot(app, "open"), Shot(app, "chosen"));
        Assert.True(OffPhoto(open) >= MenuCovers, $"{vrDevice}: the menu covers only {OffPhoto(open)} of 25 points\n{app.LogText()}");
        Assert.True(Tapped(app, "Stereo"), $"{vrDevice}: no tap on \"Stereo\"\n{app.LogText()}");
        Assert.True(Change(open, chosen, Pointed(app, "Stereo"), 3) > 20, $"{vrDevice}: \"Stereo\" did not take the chosen colour");
        var (debug, expected) = (Pointed(app, "DEBUG"), places[debugEntryAt]);
        Assert.True(Math.Abs(debug.X - expected.X) <= 3 && Math.Abs(debug.Y - expected.Y) <= 3,
            $"{vrDevice}: \"DEBUG\" at {debug}, \"{debugEntryAt}\" of the default platform at {expected}");
    }
}
