/*
 * Plays launches of the photo library over generated folders and checks what it shows, in what
 * order, and what it saves. A launch creates a library, calls LoadAndRecheckDb and pumps the
 * shared sequential pool until it is idle, collecting each content announced on the way. The saved
 * database is announced first if it gives any photos, then the folders are scanned, and new finds
 * are put in front and saved. The database file in the cache folder is the link between launches,
 * so tests prepare, damage or read it between them.
 */
using System.Text.Json;
using Ravo360.App.Tests.Plugin;
using Ravo360.Sources;
using Ravo360.Sources.Local;
using Ravo360.Viewer;
using Xunit;
using static Ravo360.Plugin.Ravo360PluginBase;

namespace Ravo360.App.Tests.Sources.Local;

/// <summary>Launches of the library over generated DCIM and Pictures folders, each a new library over the same files.</summary>
[Collection(ImageBuffersCollection.Name)]
public sealed class FileExplorerTests : LibraryTestBase
{
    [Fact]
    public void A_first_launch_shows_nothing_until_both_folders_are_scanned_then_all_newest_first_in_merged_folders()
    {
        // The years set the order: a, b, c from newest to oldest. The picture d is the newest of
        // all but no panorama, so it must not appear.
        WritePano(Dcim + "/Camera/a.jpg", 2023);
        WritePano(Pictures + "/Camera/b.jpg", 2022);
        WritePano(Dcim + "/c.jpg", 2021);
        WritePhoto(Pictures + "/d.jpg", 2024);

        var (library, announced) = Launch();

        // One announcement in all: there is no database to show first, and the first folder's
        // result is not announced on its own.
        Assert.Equal([["a", "b", "c"]], announced);
        Assert.Contains("current items: 0, scanned files: 3", Log.Debug);
        Assert.True(library.Loaded);
        Assert.False(library.Loading);

        // The photo directly in DCIM is in the root, before the one Camera folder of both search folders.
        Assert.Equal(2, library.Count());
        Assert.Equal("c", library.PanoImageItemAt(0)!.Title());
        var camera = Assert.IsType<PanoFolder>(library.PanoImageItemAt(1));
        Assert.Equal("Camera", camera.Title());
        Assert.Equal(["a", "b"], Names(camera.Panos));
        // The path is relative to the search folder the photo came from, which is why the Camera
        // folders of DCIM and Pictures merge into one.
        Assert.Equal("/Camera/a.jpg", camera.Panos[0].RelPathToVirtualRoot);

        Assert.Contains("saving local pano db success? True", Log.Debug);
        using var db = JsonDocument.Parse(File.ReadAllBytes(DbPath));
        var entries = db.RootElement.GetProperty("Panos").EnumerateArray().ToList();
        Assert.Equal([library.ResultFiles[0].Path, library.ResultFiles[1].Path, library.ResultFiles[2].Path],
            entries.Select(e => e.GetProperty("Path").GetString()));
        // Member names and their order in the saved file are both fixed here, so renaming or
        // moving one fails.
        Assert.Equal(["Path", "RelPathToVirtualRoot", "PanoType", "media", "decodingStatus", "EyeUrls"],
            entries[0].EnumerateObject().Select(m => m.Name));
        Assert.Equal("/Camera/a.jpg", entries[0].GetProperty("RelPathToVirtualRoot").GetString());
        Assert.Equal((int)PanoMediaType.NormalPano, entries[0].GetProperty("PanoType").GetInt32());
        Assert.Equal(JsonValueKind.Object, entries[0].GetProperty("media").ValueKind);
        Assert.Equal(0, entries[0].GetProperty("decodingStatus").GetInt32());
    }

    [Fact]
    public void A_later_launch_shows_the_saved_library_at_once_then_puts_the_new_photos_in_front_newest_first()
    {
        WritePano(Dcim + "/p1.jpg", 2020);
        WritePano(Pictures + "/p2.jpg", 2021);
        // Run for its side effect: it leaves a database holding p2 and p1.
        Launch();

        // Older than the known ones, yet new to the library: they go in front.
        WritePano(Pictures + "/n1.jpg", 2018);
        WritePano(Dcim + "/Sub/n2.jpg", 2019);
        var (library, announced) = Launch();

        // The saved photos come first, by themselves. The second content puts n2 (2019) and n1
        // (2018) in front although p2 and p1 are from 2021 and 2020; dates order the new ones just
        // among themselves.
        Assert.Equal([["p2", "p1"], ["n2", "n1", "p2", "p1"]], announced);
        Assert.Contains("new pano files found, will always inserted at head, count: 2", Log.Debug);
        Assert.Equal(["n1", "p2", "p1"], Names(library.VirtualRoot.Panos));
        Assert.Equal(["n2"], Names(library.VirtualRoot.SubFolders.Single().Panos));

        var (_, third) = Launch();
        // With nothing new there is one announcement, and the order of the last launch is kept
        // instead of being sorted by date again.
        Assert.Equal([["n2", "n1", "p2", "p1"]], third);
        Assert.Contains("no new pano files found.", Log.Debug);
    }

    [Fact]
    public void A_photo_deleted_between_launches_is_gone_even_before_the_scan_ends()
    {
        WritePano(Dcim + "/p1.jpg", 2020);
        var doomed = WritePano(Dcim + "/p2.jpg", 2021);
        WritePano(Pictures + "/p3.jpg", 2022);
        Launch();
        File.Delete(doomed);

        var library = NewLibrary();
        // -1 means nothing has been announced yet, so the handler records the first announcement
        // and leaves the value alone after that.
        var scannedAtFirstAnnouncement = -1;
        library.ScanCompletionAction += files =>
        {
            if (scannedAtFirstAnnouncement < 0) scannedAtFirstAnnouncement = library.ScannedFolders;
            // Checked at each announcement, so the deleted p2 may not show up even for a moment.
            Assert.Equal(["p3", "p1"], Names(files));
        };
        library.LoadAndRecheckDb();
        PumpUntilIdle(Seq);

        // No folder had been scanned by then: p2 was dropped while the saved entries were checked,
        // not by the scan. Had nothing been announced, the value would still be -1.
        Assert.Equal(0, scannedAtFirstAnnouncement);
        Assert.Contains("after validation, panos loaded from db, count: 2", Log.Debug);
        Assert.Equal(["p3", "p1"], Names(library.ResultFiles));
    }

    /// <summary>
    /// The contents fail at different depths: no JSON at all, JSON that breaks off, a root that is
    /// no object, Panos missing or of the wrong type, and an entry whose path is a number.
    /// </summary>
    public static TheoryData<string, string> UnreadableDatabases => new()
    {
        { "not JSON", "file_entires" },
        { "cut off", "{\"Panos\":[{\"Path\":\"/x.jpg\"," },
        { "an array", "[{\"Path\":\"/x.jpg\"}]" },
        { "null", "null" },
        { "no Panos", "{}" },
        { "Panos not an array", "{\"Panos\":3}" },
        { "an entry of the wrong shape", "{\"Panos\":[{\"Path\":5}]}" },
    };

    [Theory]
    [MemberData(nameof(UnreadableDatabases))]
    public void An_unreadable_database_is_warned_about_scanned_past_and_replaced(string name, string content)
    {
        WritePano(Dcim + "/p1.jpg", 2020);
        File.WriteAllText(DbPath, content);

        var (library, announced) = Launch();

        Assert.True(Log.Warnings.Any(w => w.Contains(DbPath)), name);
        // Nothing could be loaded, so the scan's result is the one announcement.
        Assert.Equal([["p1"]], announced);
        Assert.Equal(["p1"], Names(PanoDb.Parse(File.ReadAllBytes(DbPath)).ToPanos()));
        Assert.True(library.Loaded, name);
    }

    [Fact]
    public void A_database_entry_with_odd_eye_paths_still_gives_an_item_with_two_eyes()
    {
        var photo = WritePano(Dcim + "/p1.jpg", 2020);
        // Serialized to get the quotes and any escapes the path needs inside the JSON text below.
        var path = JsonSerializer.Serialize(photo);
        File.WriteAllText(DbPath, $"{{\"Panos\":[{{\"Path\":{path},\"PanoType\":2,\"media\":{{\"id\":\"x\"}},\"decodingStatus\":2,\"EyeUrls\":[\"/l.jpg\"]}}]}}");

        var task = new PanoDbLoadingTask(DbPath, null);
        task.DoInBackground();

        var pano = Assert.Single(task.Panos!);
        // The single saved eye path is filled up with an empty one to make two.
        Assert.Equal(["/l.jpg", ""], pano.EyeUrls);
        // The status 2 and the media object in the file are not taken over: the loaded item starts
        // undecoded and without media.
        Assert.Equal(PanoImageFile.DecodingStatus.None, pano.decodingStatus);
        Assert.Null(pano.media);
    }

    private sealed class SimulatedCrash : Exception;

    [Fact]
    public void A_crash_during_a_save_keeps_the_previous_database()
    {
        WritePano(Dcim + "/p1.jpg", 2020);
        var (first, _) = Launch();
        // Written after the launch, so p2 is on disk but not in the saved database.
        var second = new PanoImageFile(WritePano(Dcim + "/p2.jpg", 2021), PanoMediaType.NormalPano);

        // Starts as null so that a callback that never comes is told apart from a failed save:
        // Assert.False rejects null.
        bool? saved = null;
        string? written = null;
        var save = new PanoDbSavingTask(DbPath, ok => saved = ok, [second, .. first.ResultFiles])
        {
            beforeRename = temp =>
            {
                written = File.ReadAllText(temp);
                throw new SimulatedCrash();
            },
        };
        Seq.EnqueueTask(save);
        PumpUntilIdle(Seq);

        Assert.False(saved);
        Assert.Contains("p2.jpg", written); // the new content was complete on disk when the writer died
        Assert.Contains(Log.Warnings, w => w.Contains(DbPath));
        Assert.Equal(["p1"], Names(PanoDb.Parse(File.ReadAllBytes(DbPath)).ToPanos()));

        var (_, announced) = Launch();
        // Just the first content is checked, as it comes from the surviving database; the scan
        // then finds p2 and announces again.
        Assert.Equal(["p1"], announced[0]);
    }

    /// <summary>
    /// A permission that answers at once, inside Request, and remembers the answer, so IsGranted
    /// agrees with it from then on.
    /// </summary>
    private sealed class ScriptedPermission(bool granted, bool grantOnRequest) : IStoragePermission
    {
        public int Requests;
        public bool IsGranted() => granted;

        public void Request(Action<bool> answered)
        {
            Requests++;
            granted = grantOnRequest;
            answered(grantOnRequest);
        }
    }

    /// <summary>
    /// Columns are the case, whether it is granted at the start, the answer to a request, the log
    /// line expected and whether the library loads. The lines are matched as the library writes
    /// them, spelling included.
    /// </summary>
    public static TheoryData<string, bool, bool, string, bool> Permissions => new()
    {
        { "already granted", true, false, "alread had premission", true },
        { "granted when asked", false, true, "premission got!", true },
        { "refused", false, false, "Could not get premission ", false },
    };

    [Theory]
    [MemberData(nameof(Permissions))]
    public void The_pass_runs_only_with_the_permission_and_a_refusal_asks_again_next_time(string name, bool granted, bool grantOnRequest,
        string line, bool loads)
    {
        WritePano(Dcim + "/p1.jpg", 2020);
        var permission = new ScriptedPermission(granted, grantOnRequest);
        var library = NewLibrary();
        library.StoragePermission = permission;

        library.LoadAndRecheckDb();
        PumpUntilIdle(Seq);

        Assert.Contains(line, Log.Debug);
        Assert.True(loads == library.Loaded, name);
        Assert.Equal(loads ? ["p1"] : Array.Empty<string>(), Names(library.ResultFiles));
        // A refused pass must not leave a database behind, not even an empty one.
        Assert.Equal(loads, File.Exists(DbPath));
        if (loads) return;

        // Loading has to be off again after a refusal, or the call below would be taken for a
        // repeat and would not ask.
        Assert.False(library.Loading);
        library.LoadAndRecheckDb();
        Assert.Equal(2, permission.Requests);
    }

    [Fact]
    public void Opening_the_library_again_while_or_after_it_loads_starts_no_second_pass()
    {
        WritePano(Dcim + "/p1.jpg", 2020);
        Launch();
        WritePano(Pictures + "/n1.jpg", 2021);
        // The log also holds the scans of the first launch, so they are counted here and
        // subtracted at the end.
        var scansBefore = FolderScans();

        var library = NewLibrary();
        var announcements = 0;
        library.ScanCompletionAction += _ => announcements++;
        library.LoadAndRecheckDb();
        // Called while the first pass is still running; the call after the pump covers a library
        // that has finished loading.
        library.LoadAndRecheckDb();
        PumpUntilIdle(Seq);
        library.LoadAndRecheckDb();
        PumpUntilIdle(Seq);

        Assert.Equal(["n1", "p1"], Names(library.ResultFiles));
        // Two contents from one pass: the saved p1, then n1 and p1.
        Assert.Equal(2, announcements);
        // One scan for each of the two search folders; a second pass would make it four.
        Assert.Equal(2, FolderScans() - scansBefore);
    }

    /// <summary>
    /// One launch per value, which says whether the samples are on for it; the checks look at the
    /// last launch.
    /// </summary>
    public static TheoryData<string, bool[]> SampleRuns => new()
    {
        { "first run with the samples", [true] },
        { "samples switched on later", [false, true] },
        { "samples kept on", [true, true] },
        { "samples switched off", [true, false] },
        { "samples switched off and on again", [true, false, true] },
    };

    [Theory]
    [MemberData(nameof(SampleRuns))]
    public void The_samples_follow_every_photograph_of_the_users_and_switching_them_off_drops_them(string name, bool[] samplesPerRun)
    {
        WritePano(Dcim + "/mine1.jpg", 2020);
        WritePano(Pictures + "/mine2.jpg", 2021);
        // The switch is static and would reach other tests, so its value is put back in the
        // finally block.
        var wasEnabled = SamplePanoramas.Enabled;
        try
        {
            List<string[]> announced = [];
            foreach (var samples in samplesPerRun)
            {
                SamplePanoramas.Enabled = samples;
                var library = new DataSourceManager().LocalFilesSource();
                // Replaces the pool with the one the test pumps; otherwise waiting for Seq to be
                // idle would say nothing about this library.
                library.sequentialPool = () => Seq;
                (_, announced) = Launch(library);
            }

            // Within each part the order is the library's own: newest first, new ones in front.
            string[] mine = ["mine2", "mine1"];
            var samplesShown = samplesPerRun[^1] ? SampleNames : [];
            // Each content of the last launch must begin with the user's two photographs and hold
            // nothing but samples after them. How many samples an earlier content shows is left
            // open; the final one is checked exactly below.
            foreach (var content in announced)
                Assert.True(content.Take(mine.Length).SequenceEqual(mine) && content.Skip(mine.Length).All(SampleNames.Contains),
                    $"{name}: announced {string.Join(" then ", announced.Select(a => string.Join(",", a)))}");
            Assert.Equal(samplesShown, announced[^1].Skip(mine.Length).Order());
            // What was saved matches what was shown last, in the same order.
            Assert.Equal(announced[^1], Names(PanoDb.Parse(File.ReadAllBytes(DbPath)).ToPanos()));
        }
        finally
        {
            SamplePanoramas.Enabled = wasEnabled;
        }
    }

    /// <summary>
    /// Kept in alphabetical order, because the test compares it with sorted names.
    /// </summary>
    private static string[] SampleNames => ["courtyard-stereo", "moonlit-snow", "sunset-bay"];

    /// <summary>
    /// Counts the line logged when a folder's scan ends, one per folder, over the whole log of the
    /// test.
    /// </summary>
    private int FolderScans() => Log.Debug.Count(l => l == "DirectoryScanTask post execute.");
}
