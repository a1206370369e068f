/*
 * Walks the menu from the feed list into the local library, down into a folder and back up, with a
 * loopback service behind the other feeds. Each 'point' holds the script until its target shows,
 * so the points both order the steps and check the titles. Every photograph has its own colour,
 * which lets the first cell's cover tell the folder's page from the root's.
 */
using Ravo360.App.Tests.Service;
using Ravo360.App.Tests.TestSupport;
using Xunit;
using static Ravo360.Imaging.Tests.ImageFixtures;

namespace Ravo360.App.Tests.Scene;

public sealed partial class MainMenuAppTests
{
    [Fact]
    public async Task The_feed_list_reaches_the_local_library_where_a_folder_opens_as_a_pushed_source_and_back_pops_it()
    {
        await using var server = await LoopbackContentServer.StartAsync();
        await Albums(server, 1);
        using var app = new AppProcess();
        var trip = Directory.CreateDirectory(app.PathIn("Pictures/Trip")).FullName;
        File.WriteAllBytes(Path.Combine(trip, "green.jpg"), Panorama(ColourOf(2)));
        File.WriteAllBytes(Path.Combine(trip, "cyan.jpg"), Panorama(ColourOf(12)));
        File.WriteAllBytes(app.PathIn("Pictures/blue.jpg"), Panorama(ColourOf(1)));
        string Shot(string name) => app.PathIn(name + ".png");
        var log = Run(app, server.Root,
            "point My Photos",
            "click",
            // The library's root: the loose photo, then the folder with its count.
            "point blue",
            "point 2 Items",
            "point Trip",
            "click",
            "point cyan",
            "point green",
            "point Cell 0",
            // The thumbnails decode in a moment once their cells show.
            "sleep 1",
            $"screenshot {Shot("folder")}",
            "key BACKSPACE",
            "point Trip",
            "point blue",
            "point Cell 0",
            "sleep 1",
            $"screenshot {Shot("root")}",
            "quit");

        Assert.Contains("Push DataSrouce: [PanoFolder] Trip", log);
        // The log has two points at Cell 0 and this takes the last, made at the root; it serves
        // both shots because the cell keeps its place.
        var cell = Cover(PointedAt(log, "Cell 0"));
        AssertShows(ColourOf(12), Shot("folder"), cell, "the folder's first photo", log);
        // Blue and cyan differ by 180 in green, far over the 30 allowed, so a folder page left
        // standing fails.
        AssertShows(ColourOf(1), Shot("root"), cell, "the library's loose photo, back from the folder", log);
    }
}
