/*
 * Installs the bundled sample panoramas into a temporary data folder and checks that they decode,
 * are detected as the right kind and survive a repeated install. The plugin keeps its folders in
 * static state, so the constructor points them at temporary ones and Dispose puts the earlier ones
 * back. Tests that decode pixels own the returned buffers and free them in a finally block.
 */
using Ravo360.App.Tests.Plugin;
using Ravo360.Plugin;
using Ravo360.Sources.Local;
using Ravo360.TestSupport;
using Xunit;
using static Ravo360.Plugin.Ravo360PluginBase;

namespace Ravo360.App.Tests.Sources.Local;

[Collection(ImageBuffersCollection.Name)]
public sealed class SamplePanoramasTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these are the paths from before Init
    /// changes them. Their order is that of Init's parameters, which Dispose relies on.
    /// </summary>
    private readonly string[] _paths = [AppDataPath, AppCachePath, ExtCachePath, ExtDcimPath, ExtPicturesPath];

    public SamplePanoramasTests() =>
        Init(_temp.File("data"), _temp.File("cache"), _temp.File("ext"), _temp.File("DCIM"), _temp.File("Pictures"));

    public void Dispose()
    {
        // The earlier paths are restored first, so the static state no longer names the temporary
        // folders when they are deleted.
        Init(_paths[0], _paths[1], _paths[2], _paths[3], _paths[4]);
        _temp.Dispose();
    }

    [Theory]
    [InlineData("sunset-bay.jpg", PanoMediaType.NormalPanoWithGMeta, 2048)]
    [InlineData("moonlit-snow.jpg", PanoMediaType.NormalPano, 2048)]
    [InlineData("courtyard-stereo.jpg", PanoMediaType.CardboardCameraPano, 1368)]
    public void Each_installed_sample_decodes_at_full_width_and_is_detected_as_its_kind(string name, PanoMediaType kind, int height)
    {
        SamplePanoramas.InstallIfMissing();
        var path = Path.Combine(SamplePanoramas.Folder, name);

        Assert.Equal(kind, DetectPanoType(path));
        // Scale 1 asks for the full size, so the width and height can be compared with the
        // sample's real dimensions.
        var pixels = ImageLoadScaleFromFile(path, 1, out var w, out var h);
        try
        {
            Assert.NotEqual(0, pixels);
            Assert.Equal((4096, height), (w, h));
        }
        finally
        {
            FreeData(pixels);
        }
    }

    [Fact]
    public void The_stereo_sample_splits_into_two_eyes_that_differ_by_parallax_only()
    {
        SamplePanoramas.InstallIfMissing();
        // The preload writes one picture per eye into the external cache, named after the id it
        // returns. A positive id is therefore needed before the files can be opened.
        var id = PreloadCcFromPath(Path.Combine(SamplePanoramas.Folder, "courtyard-stereo.jpg"), ExtCachePath, 4096, true, false, out var meta, out _);
        Assert.True(id > 0);
        // The picture is a band centred in the full height: 340 rows above and 1368 of picture
        // make 1708, which leaves 340 of 2048 below.
        Assert.Equal((340, 1368, 2048), (meta.GPano_CroppedAreaTopPixels, meta.GPano_CroppedAreaImageHeightPixels, meta.GPano_FullPanoHeightPixels));

        var left = ImageLoadScaleFromFile(Path.Combine(ExtCachePath, id + "_left.vr.jpg"), 1, out _, out _);
        var right = ImageLoadScaleFromFile(Path.Combine(ExtCachePath, id + "_right.vr.jpg"), 1, out _, out _);
        try
        {
            // Near things shift between the eyes; the scene is the same.
            Assert.InRange(ImageFixtures.MeanDifference(left, right), 1.0, 20.0);
        }
        finally
        {
            FreeData(left);
            FreeData(right);
        }
    }

    [Fact]
    public void Installing_again_keeps_the_users_file_and_brings_back_a_deleted_sample()
    {
        var folder = SamplePanoramas.Folder;
        Directory.CreateDirectory(folder);
        // The user's file takes the name of a sample, so only its presence can protect it from
        // being overwritten.
        var mine = Path.Combine(folder, "sunset-bay.jpg");
        File.WriteAllText(mine, "my own picture");

        SamplePanoramas.InstallIfMissing();
        // Deleting one sample between the installs shows that each file is looked at on its own,
        // not the folder as a whole.
        File.Delete(Path.Combine(folder, "moonlit-snow.jpg"));
        SamplePanoramas.InstallIfMissing();

        Assert.Equal("my own picture", File.ReadAllText(mine));
        Assert.Equal(PanoMediaType.NormalPano, DetectPanoType(Path.Combine(folder, "moonlit-snow.jpg")));
        Assert.Equal(["courtyard-stereo.jpg", "moonlit-snow.jpg", "sunset-bay.jpg"],
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
