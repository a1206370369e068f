using System.Globalization;
using System.Text.RegularExpressions;
using Ravo360.App.Tests.Service;
using Ravo360.App.Tests.TestSupport;
using Ravo360.ContentService.Demo;
using Ravo360.ContentService.Processing;
using Ravo360.Engine.Rendering;
using Xunit;
using static Ravo360.Imaging.Tests.ImageFixtures;

namespace Ravo360.App.Tests.Scene;

/// <summary>
/// The menus of the running app, driven with the mouse pointer through scripts, on the albums of a real
/// content service on loopback: cells and covers, opening an album, coming back to the same page, the local
/// library's folders, the cells' textures kept across pages, the guide's launches and the service gone.
/// </summary>
public sealed partial class MainMenuAppTests
{
    private const int Width = 1280, Height = 720;

    /// <summary>A colour per album, far enough apart to tell every one from the others in a screenshot.</summary>
    private static (byte R, byte G, byte B) ColourOf(int album) => album switch
    {
        0 => (220, 30, 30),
        1 => (30, 30, 220),
        2 => (30, 200, 40),
        12 => (30, 210, 210),
        // Each its own: the service takes a photo it already holds as that photo, not a new album.
        _ => (128, 128, (byte)(40 + 10 * album)),
    };

    private static byte[] Panorama((byte R, byte G, byte B) c) => Solid(1024, 512, c.R, c.G, c.B);

    private static string TitleOf(int album) => $"Album {album:D2}";

    /// <summary>Albums 0 to count - 1 of one photo each (album 0's has two), in the feed, imported by the service itself, oldest first.</summary>
    private static async Task Albums(LoopbackContentServer server, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var photos = new List<ImportPhoto> { new($"a{i}.jpg", () => Panorama(ColourOf(i)), $"Photo {i}") };
            if (i == 0) photos.Add(new ImportPhoto("a0b.jpg", () => Panorama((220, 210, 40)), "Photo 0b"));
            var report = await server.Importer.ImportAsync(photos, TitleOf(i), DemoSeeder.NewStoriesFeedId, stereo: false);
            Assert.True(report.AlbumId is not null, "not imported: " + string.Join(", ", report.Skipped));
        }
        await Processed(server);
    }

    /// <summary>Until the service has made every photo's renditions: a feed lists only the albums that are ready.</summary>
    private static async Task Processed(LoopbackContentServer server)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (server.Store.PendingProcessing().Count > 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the service did not process the albums within 30 s");
            await Task.Delay(50);
        }
    }

    private static string Settings(string apiRoot, bool openAtStart, string extra = "")
    {
        var deployment = $$"""{ "apiUrl": "{{apiRoot}}/api_v1", "blobUrl": "{{apiRoot}}/blob/object" }""";
        return $$"""
            { "debug": true, "view": { "fieldOfView": 72 }, "window": { "maxFps": 0, "vsync": false }, "library": { "samples": false },
              "menu": { "openAtStart": {{(openAtStart ? "true" : "false")}} },
              "service": { "mode": "remote", "clientPassword": "{{LoopbackContentServer.Password}}", "production": {{deployment}}, "second": {{deployment}}, "test": {{deployment}} }
              {{extra}} }
            """;
    }

    /// <summary>Runs the app on the script against the service at <paramref name="apiRoot"/>; the log of the run.</summary>
    private static string Run(AppProcess app, string apiRoot, params string[] lines) => RunWith(app, Settings(apiRoot, openAtStart: true), lines);

    private static string RunWith(AppProcess app, string settingsJson, string[] lines, int timeoutSeconds = 40)
    {
        var script = app.PathIn("script.txt");
        File.WriteAllLines(script, lines);
        var settings = app.PathIn("settings.json");
        File.WriteAllText(settings, settingsJson);
        int code;
        string err;
        // A 'point' or 'waitlog' that never comes holds the script: the log says how far it got.
        try { (code, _, err) = app.Run(["--script", script, "--settings", settings, "--width", $"{Width}", "--height", $"{Height}"], timeoutSeconds: timeoutSeconds); }
        catch (TimeoutException e) { throw new TimeoutException(e.Message + "\n" + app.LogText(), e); }
        var log = app.LogText();
        Assert.True(code == 0, $"exit code {code}: {err}\n{log}");
        return log;
    }

    /// <summary>Where the run's 'point' at <paramref name="target"/> put the pointer (the last time, when several).</summary>
    private static (int X, int Y) PointedAt(string log, string target)
    {
        var matches = Regex.Matches(log, "script: pointing at " + Regex.Escape(target) + @" \((-?[\d.]+), (-?[\d.]+)\)");
        Assert.True(matches.Count > 0, $"never pointed at {target}\n{log}");
        var m = matches[^1];
        return ((int)double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), (int)double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Until the menu shows a cover: the grid's cells take the pointer (and 'point' finds them) before the feed's
    /// first answer fills them, and a click then opens nothing.
    /// </summary>
    private static readonly string[] AlbumsShown = ["waitlog Launch background revealed", "waitlog upload done"];

    /// <summary>Until the photo opened is turned to its heading, which both ways of showing it do (a fresh download, a kept copy).</summary>
    private const string PhotoShown = "waitlog configure rotation to:";

    /// <summary>A point of a cell's cover: the upper part of the cell, above its title.</summary>
    private static (int X, int Y) Cover((int X, int Y) cellMiddle) => (cellMiddle.X, cellMiddle.Y - Height / 48);

    /// <summary>The photograph above the menu surface's panels.</summary>
    private static readonly (int X, int Y) AbovePanels = (Width / 2, Height / 36);

    private static void AssertShows((byte R, byte G, byte B) expected, string shotPath, (int X, int Y) at, string what, string log)
    {
        var (r, g, b, _) = PixelImage.Load(shotPath).GetPixel(at.X, at.Y);
        var off = Math.Max(Math.Abs(expected.R - r), Math.Max(Math.Abs(expected.G - g), Math.Abs(expected.B - b)));
        Assert.True(off <= 30, $"{what} at {at}: expected {expected}, got {(r, g, b)}\n{log}");
    }
}
