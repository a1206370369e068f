using System.Numerics;
using Ravo360.App.Tests.Service;
using Ravo360.App.Tests.TestSupport;
using Ravo360.ContentService.Demo;
using Ravo360.ContentService.Processing;
using Ravo360.Engine.Rendering;
using Ravo360.Viewer;
using Xunit;
using static Ravo360.Imaging.Tests.ImageFixtures;

namespace Ravo360.App.Tests.Scene;

/// <summary>
/// The app as a user runs it, on the stories of a real content service (started by the test, the app
/// reaching it as a remote service): a story opened from the menu as a user does (its feed in the list,
/// then its cell), both eyes of a stereo story, the next photo from the preload, and the cached stories
/// with the service gone.
/// </summary>
public sealed class CloudStoriesAppTests
{
    private const int Width = 640, Height = 360;
    private static readonly (byte R, byte G, byte B) Red = (220, 30, 30), Blue = (30, 30, 220), Green = (30, 200, 40), Yellow = (220, 210, 40);

    private static byte[] Panorama((byte R, byte G, byte B) c) => Solid(2048, 1024, c.R, c.G, c.B);

    /// <summary>An album of the photos in the feed, imported and processed by the service itself.</summary>
    private static async Task<string> Story(LoopbackContentServer server, string title, string feedId, bool stereo, params (string Name, byte[] Bytes)[] photos)
    {
        var report = await server.Importer.ImportAsync([.. photos.Select(p => new ImportPhoto(p.Name + ".jpg", () => p.Bytes, p.Name))], title, feedId, stereo: stereo);
        Assert.True(report.AlbumId is not null, "not imported: " + string.Join(", ", report.Skipped));
        return report.AlbumId;
    }

    /// <summary>
    /// Runs the app against <paramref name="apiRoot"/> as its remote service, with debug lines in the log. It starts
    /// with the menu hidden (on the newest local photo, if any); the swipe guide is taken as seen.
    /// </summary>
    private static void Run(AppProcess app, string apiRoot, string extraSettings, params string[] lines)
    {
        SwipeGuide.MarkSeen(app);
        var script = app.PathIn("script.txt");
        File.WriteAllLines(script, lines);
        var settings = app.PathIn("settings.json");
        var deployment = $$"""{ "apiUrl": "{{apiRoot}}/api_v1", "blobUrl": "{{apiRoot}}/blob/object" }""";
        File.WriteAllText(settings, $$"""
            { "debug": true, "view": { "fieldOfView": 72 }, "window": { "maxFps": 0, "vsync": false }, "library": { "samples": false },
              "menu": { "openAtStart": false },
              "service": { "mode": "remote", "clientPassword": "{{LoopbackContentServer.Password}}", "production": {{deployment}}, "second": {{deployment}}, "test": {{deployment}} }
              {{extraSettings}} }
            """);
        var (code, _, err) = app.Run(["--script", script, "--settings", settings, "--width", $"{Width}", "--height", $"{Height}"]);
        Assert.True(code == 0, $"exit code {code}: {err}\n{app.LogText()}");
    }

    /// <summary>Long enough for a fade of the menu or a click's effect to end.</summary>
    private const string Settle = "sleep 0.8";

    /// <summary>With no local photo, the app has hidden the menu it starts with and shows the launch background.</summary>
    private static readonly string[] Started = ["waitlog local library holds no photographs", "waitlog " + ScreenFade.RevealedLine, Settle];

    /// <summary>Brings the menu (Backspace), chooses <paramref name="feed"/> in its list and taps the cell titled <paramref name="entry"/>.</summary>
    private static string[] Open(string feed, string entry) =>
        ["key BACKSPACE", Settle, $"point {feed}", "click", Settle, $"point {entry}", "click"];

    private static void AssertShows((byte R, byte G, byte B) expected, PixelImage shot, int x, string what, AppProcess app)
    {
        var (r, g, b, _) = shot.GetPixel(x, Height / 2);
        var off = Math.Max(Math.Abs(expected.R - r), Math.Max(Math.Abs(expected.G - g), Math.Abs(expected.B - b)));
        Assert.True(off <= 24, $"{what}: expected {expected}, got {(r, g, b)}\n{app.LogText()}");
    }

    [Fact]
    public async Task A_stereo_story_shows_each_eye_its_own_picture_side_by_side()
    {
        await using var server = await LoopbackContentServer.StartAsync();
        const string full = "GPano:CroppedAreaImageWidthPixels=\"2048\" GPano:CroppedAreaImageHeightPixels=\"1024\" GPano:FullPanoWidthPixels=\"2048\" GPano:FullPanoHeightPixels=\"1024\"";
        // The app starts at once: until the service has made the eyes' renditions, the story is being prepared.
        await Story(server, "Two eyes", DemoSeeder.StereoFeedId, stereo: true, ("pair", DualEyePhoto(Panorama(Red), Panorama(Blue), full)));
        using var app = new AppProcess();

        Run(app, server.Root, """, "headset": { "sideBySide": true }""",
            [.. Started, .. Open("Stereo", "Two eyes"),
            // A stereo photo shows once its details have gone.
            PhotoOnScreen.RevealedAs("1 of 1: pair"),
            PhotoOnScreen.PanelsGone,
            $"screenshot {app.PathIn("eyes.png")}"]);

        var shot = PixelImage.Load(app.PathIn("eyes.png"));
        AssertShows(Red, shot, Width / 4, "left eye", app);
        AssertShows(Blue, shot, 3 * Width / 4, "right eye", app);
        var log = app.LogText();
        Assert.Contains("/api_v1/counter/MVC/inc/", log);
    }

    [Fact]
    public async Task The_next_photo_of_a_story_was_downloaded_and_decoded_ahead_and_shows_at_Right()
    {
        await using var server = await LoopbackContentServer.StartAsync();
        await Story(server, "Two colours", DemoSeeder.NewStoriesFeedId, stereo: false, ("green", Panorama(Green)), ("yellow", Panorama(Yellow)));
        using var app = new AppProcess();

        Run(app, server.Root, "",
            [.. Started, .. Open("New Stories", "Two colours"),
            PhotoOnScreen.RevealedAs("1 of 2: green"),
            "waitlog preloading pano photo: ",
            // Time for the preload's decode to end (the press must find it done) and for the details to go.
            PhotoOnScreen.PanelsGone,
            $"screenshot {app.PathIn("first.png")}",
            "key RIGHT",
            PhotoOnScreen.RevealedAs("2 of 2: yellow"),
            PhotoOnScreen.PanelsGone,
            $"screenshot {app.PathIn("second.png")}"]);

        AssertShows(Green, PixelImage.Load(app.PathIn("first.png")), Width / 2, "the first photo", app);
        AssertShows(Yellow, PixelImage.Load(app.PathIn("second.png")), Width / 2, "the second photo", app);
        var log = app.LogText().Split('\n');
        var pressed = Array.FindIndex(log, l => l.Contains("loading next pano photo: ", StringComparison.Ordinal));
        var preloaded = Array.FindIndex(log, l => l.Contains("preloading pano photo: ", StringComparison.Ordinal));
        Assert.True(pressed > 0 && preloaded > 0 && preloaded < pressed, "the second photo was not preloaded before the press");
        var secondPath = log[preloaded][(log[preloaded].IndexOf("preloading pano photo: ", StringComparison.Ordinal) + "preloading pano photo: ".Length)..].Trim();
        // Nothing of it was fetched after the press: it came from the preload.
        Assert.DoesNotContain(log[pressed..], l => l.Contains("blob object request", StringComparison.Ordinal));
        Assert.Contains(log[..pressed], l => l.Contains("save file to " + secondPath, StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_the_service_gone_the_cached_story_still_shows_its_downloaded_photo_and_My_Photos_reaches_the_local_library()
    {
        using var app = new AppProcess();
        var pictures = Directory.CreateDirectory(app.PathIn("Pictures")).FullName;
        File.WriteAllBytes(Path.Combine(pictures, "blue.jpg"), Panorama(Blue));
        string root;
        await using (var server = await LoopbackContentServer.StartAsync())
        {
            root = server.Root;
            await Story(server, "Kept", DemoSeeder.NewStoriesFeedId, stereo: false, ("green", Panorama(Green)));
            Run(app, root, "", [PhotoOnScreen.RevealedAs("1 of 1: blue"), .. Open("New Stories", "Kept"), PhotoOnScreen.RevealedAs("1 of 1: green")]);
        }

        // The same address, nobody listening: every request is refused.
        Run(app, root, "",
            [PhotoOnScreen.RevealedAs("1 of 1: blue"),
            .. Open("New Stories", "Kept"),
            PhotoOnScreen.RevealedAs("1 of 1: green"),
            PhotoOnScreen.PanelsGone,
            $"screenshot {app.PathIn("offline.png")}",
            .. Open("My Photos", "blue"),
            // The photo the app started on: its reveal was logged already, so the tap is waited for.
            "waitlog click on [PanoImageFile]",
            PhotoOnScreen.PanelsGone,
            $"screenshot {app.PathIn("local.png")}"]);

        AssertShows(Green, PixelImage.Load(app.PathIn("offline.png")), Width / 2, "the kept story", app);
        AssertShows(Blue, PixelImage.Load(app.PathIn("local.png")), Width / 2, "the local library", app);
        Assert.Contains("opened from its kept copy", app.LogText());
    }
}
