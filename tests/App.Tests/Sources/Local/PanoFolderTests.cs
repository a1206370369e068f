/*
 * Checks the folder tree that holds local photographs: indexing, the choice of a representing
 * photograph, path splitting and the debug listing. The trees are built in memory from made-up
 * paths, through SubFolderForPath and the Panos lists. The listing test reads its result from
 * captured debug log lines.
 */
using Ravo360.App.Tests.Plugin;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Sources.Local;
using Ravo360.Viewer;
using Xunit;

namespace Ravo360.App.Tests.Sources.Local;

/// <summary>The debug listing needs the process-wide debug switch, so these run alone.</summary>
[Collection(ImageBuffersCollection.Name)]
public sealed class PanoFolderTests
{
    private static PanoImageFile Photo(string path) => new(path);

    [Fact]
    public void A_folder_lists_its_photographs_then_its_subfolders_and_knows_only_the_photographs()
    {
        var folder = new PanoFolder("Camera");
        var (a, b) = (Photo("/d/a.jpg"), Photo("/d/b.jpg"));
        folder.Panos.AddRange([a, b]);
        var sub = folder.SubFolderForName("2024");

        Assert.Equal(3, folder.Count());
        Assert.Same(b, folder.PanoImageItemAt(1));
        Assert.Same(sub, folder.PanoImageItemAt(2));
        Assert.Null(folder.PanoImageItemAt(3));
        Assert.Null(folder.PanoImageItemAt(-1));
        Assert.Equal(1, folder.IndexOfItem(b));
        // Indexes are not symmetric: a subfolder can be fetched at position 2, yet looking it up
        // gives -1.
        Assert.Equal(-1, folder.IndexOfItem(sub));
        Assert.Equal(-1, folder.IndexOfItem(Photo("/d/a.jpg"))); // another item for the same file
        Assert.Equal("Camera", folder.Title());
    }

    [Fact]
    public void A_folder_is_represented_by_its_first_photograph_else_by_the_first_subfolder_that_has_one()
    {
        // SubFolderForPath creates the folders on the way but adds no photograph, so A and Empty
        // stay without one. The search must pass over A, go down through B to C, and stop before
        // D.
        var root = new PanoFolder();
        var deep = Photo("/d/B/C/deep.jpg");
        root.SubFolderForPath("/A/Empty/x.jpg");
        root.SubFolderForPath("/B/C/deep.jpg").Panos.Add(deep);
        root.SubFolderForPath("/D/later.jpg").Panos.Add(Photo("/d/D/later.jpg"));

        Assert.Same(deep, root.PresentPanoImageFile());
        Assert.Equal(deep.Path, root.LocalPath());
        Assert.Null(root.SubFolders[0].PresentPanoImageFile());
        Assert.Equal("", root.SubFolders[0].LocalPath());

        // A photograph directly in the folder wins over those found deeper, even when added later.
        var own = Photo("/d/own.jpg");
        root.Panos.Add(own);
        Assert.Same(own, root.PresentPanoImageFile());
    }

    /// <summary>
    /// Text after the last slash counts as the file name and is dropped, and empty names are
    /// skipped. So "/a//b/c.jpg" gives a and b, "/a/b/" also gives both because its file name is
    /// empty, and "c.jpg" leaves no folder, which is null.
    /// </summary>
    public static TheoryData<string, string[]?> RelativePaths => new()
    {
        { "/a/b/c.jpg", ["a", "b"] },
        { "//c.jpg", null },
        { "c.jpg", null },
        { "", null },
        { "a/c.jpg", ["a"] },
        { "/a//b/c.jpg", ["a", "b"] },
        { "/a/b/", ["a", "b"] },
        { "/a b/c.d/e.jpg", ["a b", "c.d"] },
    };

    [Theory]
    [MemberData(nameof(RelativePaths))]
    public void A_relative_path_splits_into_its_folder_names(string path, string[]? names)
    {
        Assert.Equal(names, PanoFolder.ParseFolderNames(path));

        var root = new PanoFolder();
        var reached = root.SubFolderForPath(path);
        // Asking twice must reach the same folder, not add a second one with the same name.
        Assert.Same(reached, root.SubFolderForPath(path));
        Assert.Equal(names?.LastOrDefault() ?? "", reached.FolderName);
    }

    [Fact]
    public void The_debug_listing_shows_folders_by_depth_then_photographs_by_file_name()
    {
        var root = new PanoFolder();
        root.Panos.Add(Photo("/d/top.jpg"));
        root.SubFolderForPath("/A/B/deep.jpg").Panos.Add(Photo("/d/A/B/deep.jpg"));
        root.SubFolderForPath("/A/a.jpg").Panos.Add(Photo("/d/A/a.jpg"));

        using var log = new LogCapture();
        root.DumpFolderNode(0);

        // Dashes show depth, and a photograph has one more than its folder: B is at depth 2, so
        // deep.jpg gets three. Subfolders are listed before the folder's own photographs, which
        // puts top.jpg last.
        Assert.Equal(["[DIR]", "[DIR]-A", "[DIR]--B", "[PAN]---deep.jpg", "[PAN]--a.jpg", "[PAN]-top.jpg"],
            log.Debug.Where(l => l.StartsWith("[DIR]") || l.StartsWith("[PAN]")));
    }
}
