/*
 * Checks how the service answers GET requests with unknown ids, malformed query numbers and ids
 * outside the permitted form. Each case runs against a fresh host; where a feed is seeded, a 400
 * can be put down to the parameter under test and not to missing data. The last test is the
 * counterpart, showing that category names are accepted whatever their case.
 */
using System.Net;
using System.Text.Json;

namespace Ravo360.ContentService.Tests;

/// <summary>What the service refuses, and that every refusal is a JSON error.</summary>
public class RequestValidationTests
{
    /// <summary>
    /// The rows separate two outcomes: a well-formed id that matches nothing gives 404, while a
    /// value that cannot be parsed or is out of range gives 400. An empty, space-padded,
    /// hexadecimal or repeated page is refused instead of falling back to a default, and
    /// 99999999999 is more than a 32-bit integer can hold.
    /// </summary>
    [Theory]
    // unknown ids
    [InlineData("/api_v1/feed/no-such-feed", HttpStatusCode.NotFound)]
    [InlineData("/api_v1/feed/no-such-feed/lite?page=0&size=24&ts=0", HttpStatusCode.NotFound)]
    [InlineData("/api_v1/album/no-such-album", HttpStatusCode.NotFound)]
    [InlineData("/api_v1/media/no-such-media", HttpStatusCode.NotFound)]
    // malformed numbers
    [InlineData("/api_v1/feed/feed-main?page=abc", HttpStatusCode.BadRequest)]
    [InlineData("/api_v1/feed/feed-main?page=1.5", HttpStatusCode.BadRequest)]
    [InlineData("/api_v1/feed/feed-main?page=", HttpStatusCode.BadRequest)]
    [InlineData("/api_v1/feed/feed-main?page=%201", HttpStatusCode.BadRequest)]
    [InlineData("/api_v1/feed/feed-main?page=0x10", HttpStatusCode.BadRequest)]
    [InlineData("/api_v1/feed/feed-main?page=99999999999", HttpStatusCode.BadRequest)]
    [InlineData("/api_v1/feed/feed-main?page=-1", HttpStatusCode.BadRequest)]
    [InlineData("/api_v1/feed/feed-main?page=0&page=1", HttpStatusCode.BadRequest)]
    [InlineData("/api_v1/feed/feed-main?size=0", HttpStatusCode.BadRequest)]
    [InlineData("/api_v1/feed/feed-main?size=101", HttpStatusCode.BadRequest)]
    [InlineData("/api_v1/feed/feed-main?ts=soon", HttpStatusCode.BadRequest)]
    [InlineData("/api_v1/feed/feed-main?ts=99999999999999999999", HttpStatusCode.BadRequest)]
    [InlineData("/api_v1/feed/feed-main?category=Toaster", HttpStatusCode.BadRequest)]
    // ids outside the alphabet
    [InlineData("/api_v1/album/a.b", HttpStatusCode.BadRequest)]
    [InlineData("/api_v1/album/..%2F..%2Fcontent.db", HttpStatusCode.BadRequest)]
    [InlineData("/api_v1/album/x'%20OR%20'1'='1", HttpStatusCode.BadRequest)]
    [InlineData("/api_v1/feed/feed%20main", HttpStatusCode.BadRequest)]
    public async Task RefusalsAreJsonErrors(string path, HttpStatusCode expected)
    {
        await using var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, 1);
        using var answer = await host.Client.GetAsync(path);
        Assert.Equal(expected, answer.StatusCode);
        // MediaType leaves out any charset parameter, so only the type itself is pinned.
        Assert.Equal("application/json", answer.Content.Headers.ContentType?.MediaType);
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        // Both fields must exist, as GetProperty throws on a missing one, and neither may be
        // empty; the wording is left free.
        Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty("error").GetString()));
        Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty("message").GetString()));
    }

    [Theory]
    [InlineData("/api_v1/album/aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")] // 65
    [InlineData("/api_v1/media/%00")] // the server itself refuses this one before any route
    public async Task IdsThatCannotBeIdsAreRefused(string path)
    {
        // The store stays unseeded, so a 400 instead of a 404 shows that the id was refused for
        // its form and not looked up in vain.
        await using var host = await ServiceHost.StartAsync();
        using var answer = await host.Client.GetAsync(path);
        // Only the status is checked, because a refusal made ahead of the routes need not carry
        // the service's JSON error.
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
    }

    [Theory]
    [InlineData("oculus_gear")]
    [InlineData("Android_Daydream")]
    public async Task CategoryIsAnyClientCategoryInAnyCase(string category)
    {
        await using var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, 1);
        using var answer = await host.Client.GetAsync($"/api_v1/feed/feed-main/lite?category={category}");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }
}
