/*
 * Checks how a file record turns into a name in the download cache. The extension comes from the
 * MIME type and image size unless one was set, and the id becomes the name only if it is made of
 * plain characters. Any other id is replaced by a hash, so that it cannot lead out of the cache
 * folder.
 */
using Ravo360.Plugin;
using Ravo360.Service;
using Xunit;

namespace Ravo360.App.Tests.Service;

/// <summary>What a cached file is called: its extension guessed from the record, its name from the id.</summary>
public sealed class DownloadCacheNamingTests
{
    /// <summary>
    /// An unspecific type counts as audio only when both sizes are 0; a height of 10 alone turns
    /// the same octet-stream into ".jpg".
    /// </summary>
    [Theory]
    [InlineData("image/jpeg", 8192, 0, ".jpg")]
    [InlineData("application/octet-stream", 0, 0, ".mp3")]
    [InlineData("[object Object]", 0, 0, ".mp3")]
    [InlineData("audio/aac", 0, 0, ".mp4")]
    [InlineData("video/mp4", 0, 0, ".jpg")]
    [InlineData(null, 0, 0, ".jpg")]
    [InlineData("application/octet-stream", 0, 10, ".jpg")]
    public void The_extension_is_guessed_from_the_type_and_size(string? mime, int width, int height, string ext) =>
        Assert.Equal(ext, new FileDataEntry { mimeType = mime, imageWidth = width, imageHeight = height }.FileExt);

    [Fact]
    public void A_set_extension_wins_over_the_guess()
    {
        // Type and width both point to ".jpg" here, so the ".mp3" in the path can only come from
        // the value that was set.
        var file = new FileDataEntry { id = "fil-audio", mimeType = "image/jpeg", imageWidth = 10, FileExt = ".mp3" };
        Assert.Equal(Path.Combine(Ravo360PluginBase.DownloadCachePath, "fil-audio.mp3"), file.CachedFilePath);
    }

    [Theory]
    [InlineData("fil-0123abcd")]
    [InlineData("A.b_c-9")]
    public void A_plain_id_is_the_file_name(string id) =>
        Assert.Equal(id + ".jpg", new FileDataEntry { id = id, imageWidth = 1 }.CacheFileName);

    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("C:evil")]
    [InlineData("with space")]
    [InlineData("caf\u00e9")]
    public void Any_other_id_gets_a_hashed_name_inside_the_cache(string id)
    {
        var file = new FileDataEntry { id = id, imageWidth = 1 };
        // The name is the letter h, 64 lower-case hex digits and the usual extension, whatever the
        // id contains.
        Assert.Matches("^h[0-9a-f]{64}\\.jpg$", file.CacheFileName);
        Assert.Equal(Path.GetFullPath(Ravo360PluginBase.DownloadCachePath), Path.GetDirectoryName(Path.GetFullPath(file.CachedFilePath)));
        // A slightly different id must give a different name, or two files would overwrite each
        // other in the cache.
        Assert.NotEqual(new FileDataEntry { id = id + "x", imageWidth = 1 }.CacheFileName, file.CacheFileName);
    }
}
