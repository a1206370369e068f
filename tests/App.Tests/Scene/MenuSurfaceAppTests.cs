using System.Text.Json;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Rendering;
using Ravo360.Scene;
using Xunit;
using static Ravo360.Imaging.Tests.ImageFixtures;

namespace Ravo360.App.Tests.Scene;

/// <summary>
/// The first menu on the cylinder in the running app, open at start in front of a plain yellow photograph
/// (so the dark panel and the photograph are told apart by colour): the mouse, the gaze and the Gear VR
/// controller's laser point at it and click it, on each platform.
/// </summary>
public sealed class MenuSurfaceAppTests
{
    private const int Width = AppProcess.Width, Height = AppProcess.Height;
    private static readonly (byte R, byte G, byte B) Yellow = (220, 210, 40);

    /// <summary>Pixels from the view's centre to the edge of the window, over the tangent of the half field of view.</summary>
    private static readonly float Focal = Height / 2f / MathF.Tan(AppProcess.FieldOfView / 2 * MathF.PI / 180);

    private static readonly float PixelsPerDegree = Height / AppProcess.FieldOfView;

    // Centres of menu places, in canvas units from the panel's centre (x right, y up), as the menu lays them out.
    private static readonly (float U, float V) PhotoNext = (382, 196), Slideshow = (382, 108), Close = (66, 20);
    /// <summary>Empty panel between the buttons and the status line.</summary>
    private static readonly (float U, float V) EmptyPanel = (0, -100);
    /// <summary>Half the size of a button, canvas units, less its rounded rim.</summary>
    private static readonly (float U, float V) ButtonHalf = (130, 26);

    /// <summary>Where a point of the canvas shows in the window while the menu faces the view straight ahead.</summary>
    private static (int X, int Y) OnScreen((float U, float V) p)
    {
        var angle = p.U / MenuSurfaceSetup.CanvasUnitsPerMetre / MenuSurfaceSetup.Radius;
        var height = p.V / MenuSurfaceSetup.CanvasUnitsPerMetre;
        return ((int)MathF.Round(Width / 2f + Focal * MathF.Tan(angle)),
            (int)MathF.Round(Height / 2f - Focal * height / (MenuSurfaceSetup.Radius * MathF.Cos(angle))));
    }

    private static string MouseTo((float U, float V) p) => $"mouse {OnScreen(p).X} {OnScreen(p).Y}";

    /// <summary>A drag that turns the head from straight ahead to look at <paramref name="p"/> (the picture follows the pointer).</summary>
    private static string DragToLookAt((float U, float V) p)
    {
        var (yaw, pitch) = LookAt(p);
        return $"drag {-yaw * PixelsPerDegree} {pitch * PixelsPerDegree}";
    }

    /// <summary>The head's yaw and pitch, degrees, that put <paramref name="p"/> at the view's centre.</summary>
    private static (float Yaw, float Pitch) LookAt((float U, float V) p) =>
        (p.U / MenuSurfaceSetup.CanvasUnitsPerMetre / MenuSurfaceSetup.Radius * 180 / MathF.PI,
            MathF.Atan(p.V / MenuSurfaceSetup.CanvasUnitsPerMetre / MenuSurfaceSetup.Radius) * 180 / MathF.PI);

    private static float Brightness(PixelImage shot, int x, int y)
    {
        var (r, g, b, _) = shot.GetPixel(x, y);
        return (r + g + b) / 3f;
    }

    /// <summary>The mean brightness of a box of the window, from (x0, y0) to (x1, y1) inclusive.</summary>
    private static float MeanBrightness(PixelImage shot, int x0, int y0, int x1, int y1)
    {
        var sum = 0f;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
                sum += Brightness(shot, x, y);
        return sum / ((x1 - x0 + 1) * (y1 - y0 + 1));
    }

    private static float MeanAround(PixelImage shot, (float U, float V) p, int half = 4)
    {
        var (x, y) = OnScreen(p);
        return MeanBrightness(shot, x - half, y - half, x + half, y + half);
    }

    /// <summary>A button's face on screen, without its rim.</summary>
    private static float ButtonBrightness(PixelImage shot, (float U, float V) centre)
    {
        var (x0, y0) = OnScreen((centre.U - ButtonHalf.U, centre.V + ButtonHalf.V));
        var (x1, y1) = OnScreen((centre.U + ButtonHalf.U, centre.V - ButtonHalf.V));
        return MeanBrightness(shot, x0, y0, x1, y1);
    }

    /// <summary>How much a button's face differs between two shots, mean per pixel: its label redrawn shows here.</summary>
    private static float ButtonChange(PixelImage a, PixelImage b, (float U, float V) centre)
    {
        var (x0, y0) = OnScreen((centre.U - ButtonHalf.U, centre.V + ButtonHalf.V));
        var (x1, y1) = OnScreen((centre.U + ButtonHalf.U, centre.V - ButtonHalf.V));
        var sum = 0f;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
                sum += Math.Abs(Brightness(a, x, y) - Brightness(b, x, y));
        return sum / ((x1 - x0 + 1) * (y1 - y0 + 1));
    }

    private static bool IsYellow(PixelImage shot, int x, int y)
    {
        var (r, g, b, _) = shot.GetPixel(x, y);
        return Math.Max(Math.Abs(r - Yellow.R), Math.Max(Math.Abs(g - Yellow.G), Math.Abs(b - Yellow.B))) <= 24;
    }

    /// <summary>Points spread over the window, off its edges.</summary>
    private static IEnumerable<(int X, int Y)> Grid()
    {
        for (var y = Height / 10; y < Height; y += Height / 5)
            for (var x = Width / 10; x < Width; x += Width / 5)
                yield return (x, y);
    }

    /// <summary>Runs the app with the menu open at start on <paramref name="vrDevice"/> (the default platform when null).</summary>
    private static void Run(AppProcess app, string? vrDevice, params string[] lines)
    {
        var pictures = Directory.CreateDirectory(app.PathIn("Pictures")).FullName;
        File.WriteAllBytes(Path.Combine(pictures, "yellow.jpg"), Solid(2048, 1024, Yellow.R, Yellow.G, Yellow.B));
        var script = app.PathIn("script.txt");
        File.WriteAllLines(script, lines);
        var settings = app.PathIn("settings.json");
        File.WriteAllText(settings, $$"""
            { "debug": true, "view": { "fieldOfView": {{AppProcess.FieldOfView}} }, "window": { "maxFps": 0, "vsync": false },
              "library": { "samples": false }, "stories": { "openAtStart": false }, "menu": { "openAtStart": true } }
            """);
        List<string> args = ["--script", script, "--settings", settings, "--width", $"{Width}", "--height", $"{Height}"];
        if (vrDevice is not null) args.AddRange(["--vr-device", vrDevice]);
        var (code, _, err) = app.Run(args);
        Assert.True(code == 0, $"exit code {code}: {err}\n{app.LogText()}");
    }

    /// <summary>Logged once the photograph is on screen (the fade in takes a moment more).</summary>
    private const string PhotoShown = "waitlog configure rotation";

    /// <summary>Whether the slideshow is on, as the app keeps it in its preferences (it is on at first start).</summary>
    private static bool SlideshowOn(AppProcess app)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(app.PathIn("config/ravo360/prefs.json")));
        return prefs.RootElement.GetProperty("PhotoSlideEnabled").GetProperty("v").GetInt32() == 1;
    }

    private static PixelImage Shot(AppProcess app, string name) => PixelImage.Load(app.PathIn(name + ".png"));

    [Fact]
    public void The_menu_shows_over_the_photograph_and_the_mouse_lights_up_and_clicks_its_buttons_and_Close_and_Tab_hide_and_show_it()
    {
        using var app = new AppProcess();
        Run(app, null,
            PhotoShown,
            "sleep 1.5",
            $"screenshot {app.PathIn("open.png")}",
            MouseTo(PhotoNext),
            "wait 5",
            $"screenshot {app.PathIn("hover.png")}",
            MouseTo(Slideshow),
            "wait 5",
            $"screenshot {app.PathIn("before-click.png")}",
            "click",
            "wait 5",
            $"screenshot {app.PathIn("after-click.png")}",
            MouseTo(Close),
            "wait 5",
            "click",
            "wait 5",
            $"screenshot {app.PathIn("closed.png")}",
            "key TAB",
            "wait 5",
            $"screenshot {app.PathIn("reopened.png")}");

        var open = Shot(app, "open");
        Assert.True(MeanAround(open, EmptyPanel) < 0.6f * (Yellow.R + Yellow.G + Yellow.B) / 3, $"panel {MeanAround(open, EmptyPanel)} at {OnScreen(EmptyPanel)}\n{app.LogText()}");
        // Beside it, above it and below it, the photograph.
        foreach (var (x, y) in new[] { (15, Height / 2), (Width - 15, Height / 2), (Width / 2, 15), (Width / 2, Height - 8) })
            Assert.True(IsYellow(open, x, y), $"not the photograph at {(x, y)}: {open.GetPixel(x, y)}");

        var hover = Shot(app, "hover");
        Assert.True(ButtonBrightness(hover, PhotoNext) > ButtonBrightness(open, PhotoNext) + 8,
            $"\"Photo ▶\" {ButtonBrightness(hover, PhotoNext)} under the mouse, {ButtonBrightness(open, PhotoNext)} before");

        Assert.False(SlideshowOn(app), "the slideshow is still on after a click on its button");
        // Its label now says so (the button is under the mouse in both shots).
        var change = ButtonChange(Shot(app, "before-click"), Shot(app, "after-click"), Slideshow);
        Assert.True(change > 2, $"the slideshow button changed by {change} a pixel");

        var closed = Shot(app, "closed");
        Assert.True(IsYellow(closed, OnScreen(EmptyPanel).X, OnScreen(EmptyPanel).Y), $"after Close: {closed.GetPixel(OnScreen(EmptyPanel).X, OnScreen(EmptyPanel).Y)}");
        Assert.All(Grid(), p => Assert.True(IsYellow(closed, p.X, p.Y), $"after Close, at {p}: {closed.GetPixel(p.X, p.Y)}"));

        var reopened = Shot(app, "reopened");
        Assert.True(Math.Abs(MeanAround(reopened, EmptyPanel) - MeanAround(open, EmptyPanel)) < 6,
            $"panel {MeanAround(reopened, EmptyPanel)} after Tab, {MeanAround(open, EmptyPanel)} at start");
    }

    [Fact]
    public void The_gaze_clicks_the_button_the_head_turns_to_with_Enter_and_Enter_on_empty_space_hides_the_menu()
    {
        using var app = new AppProcess();
        Run(app, null,
            PhotoShown,
            "sleep 1.5",
            $"mouse {Width / 2} {Height / 2}",
            DragToLookAt(Slideshow),
            // Once the mouse has rested, the gaze points.
            $"sleep {MousePointerIdle + 0.5f}",
            "key ENTER",
            "wait 5",
            $"screenshot {app.PathIn("clicked.png")}",
            // Look down past the panel's lower edge, and back with the same keys.
            "down S",
            "sleep 0.6",
            "up S",
            "wait 2",
            "key ENTER",
            "wait 5",
            "down W",
            "sleep 0.6",
            "up W",
            "wait 5",
            $"screenshot {app.PathIn("hidden.png")}");

        Assert.False(SlideshowOn(app), $"Enter with the gaze on the slideshow button left it on\n{app.LogText()}");
        var clicked = Shot(app, "clicked");
        // A click on a button keeps the menu up: the panel fills much of the view.
        var dark = Grid().Count(p => !IsYellow(clicked, p.X, p.Y));
        Assert.True(dark >= 8, $"only {dark} of 25 points off the photograph after the click");
        var hidden = Shot(app, "hidden");
        Assert.All(Grid(), p => Assert.True(IsYellow(hidden, p.X, p.Y), $"after Enter on empty space, at {p}: {hidden.GetPixel(p.X, p.Y)}"));
    }

    private const float MousePointerIdle = Platforms.Pointers.MousePointer.IdleSeconds;

    [Fact]
    public void A_Gear_VR_controller_shows_the_menu_in_the_scene_with_its_laser_over_it_and_its_trigger_clicks_where_the_reticle_is()
    {
        using var app = new AppProcess();
        var (yaw, pitch) = LookAt(Slideshow);
        Run(app, null,
            PhotoShown,
            "sleep 1.5",
            // The right hand's controller; it points where the head looks.
            "key C",
            "wait 2",
            $"mouse {Width / 2} {Height / 2}",
            // Looking up, the panel fills the lower part of the view, where the laser comes from the hand.
            $"drag 0 {LaserViewPitch * PixelsPerDegree}",
            "wait 5",
            $"screenshot {app.PathIn("laser.png")}",
            $"drag {-yaw * PixelsPerDegree} {(pitch - LaserViewPitch) * PixelsPerDegree}",
            "wait 5",
            $"screenshot {app.PathIn("on-button.png")}",
            "key SPACE",
            "wait 5",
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

        Assert.False(SlideshowOn(app), $"the trigger with the laser on the slideshow button left it on\n{app.LogText()}");
        var clicked = Shot(app, "clicked");
        Assert.True(Grid().Count(p => !IsYellow(clicked, p.X, p.Y)) >= 8, "the menu went away at the trigger");
    }

    private const float LaserViewPitch = 15f;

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
    // The Daydream controller is connected at start; C disconnects it, leaving the mouse to point.
    [InlineData("daydream", true)]
    [InlineData("cardboard", false)]
    public void On_Daydream_and_Cardboard_the_menu_shows_and_the_mouse_clicks_it(string vrDevice, bool disconnectController)
    {
        using var app = new AppProcess();
        List<string> lines = [PhotoShown, "sleep 1.5", $"screenshot {app.PathIn("open.png")}"];
        if (disconnectController) lines.AddRange(["key C", "wait 2"]);
        lines.AddRange([MouseTo(Slideshow), "wait 5", "click", "wait 5", MouseTo(Close), "wait 5", "click", "wait 5", $"screenshot {app.PathIn("closed.png")}"]);
        Run(app, vrDevice, [.. lines]);

        var (open, closed) = (Shot(app, "open"), Shot(app, "closed"));
        var (panel, photo) = (MeanAround(open, EmptyPanel), MeanAround(closed, EmptyPanel));
        Assert.True(panel < 0.6f * photo, $"{vrDevice}: panel {panel} at {OnScreen(EmptyPanel)}, the picture there {photo} once closed\n{app.LogText()}");
        // Outside the panel the picture is the same with the menu open and closed.
        foreach (var (x, y) in new[] { (15, Height / 2), (Width - 15, Height / 2), (Width / 2, 15) })
            Assert.True(Math.Abs(Brightness(open, x, y) - Brightness(closed, x, y)) < 6, $"{vrDevice}: at {(x, y)} {open.GetPixel(x, y)} open, {closed.GetPixel(x, y)} closed");
        Assert.False(SlideshowOn(app), $"{vrDevice}: the slideshow is still on after a click on its button");
    }
}
