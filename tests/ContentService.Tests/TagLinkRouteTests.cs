/*
 * Asks the tag link routes over HTTP, with a new host for each test case. StartAsync seeds two
 * albums and four links: one on album-0 itself, one on a media of album-0 and two on the same
 * media of album-1, the second of them private. Answers go through Array, which insists on 200 OK,
 * and then through Ids where only selection and order matter.
 */
using System.Net;
using System.Text.Json;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests;

public sealed class TagLinkRouteTests
{
    private static async Task<ServiceHost> StartAsync()
    {
        var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, 2);
        host.Store.PutFile(new StoredFile("song", new string('c', 64), "audio/mp3", 100));
        // Names both the stored file song and the curator, which is why its answer can carry
        // binContent and addedBy.
        host.Store.PutTagLink(new StoredTagLink("tl-a0", "album-0", "Album song", "https://example.invalid/a", "{\"atm_source_type\":\"Music\"}",
            SampleContent.Curator, "Public", "song"));
        host.Store.PutTagLink(new StoredTagLink("tl-m0", "album-0-m0", "First"));
        host.Store.PutTagLink(new StoredTagLink("tl-m1", "album-1-m1", "Second"));
        host.Store.PutTagLink(new StoredTagLink("tl-draft", "album-1-m1", "Draft", AddedById: SampleContent.Curator, Privacy: "Private"));
        return host;
    }

    /// <summary>
    /// The body becomes the assertion message, so a refusal shows its reason; the clone stays
    /// usable without the document it was parsed from.
    /// </summary>
    private static async Task<JsonElement> Array(HttpResponseMessage answer)
    {
        var body = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.StatusCode == HttpStatusCode.OK, body);
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    private static string[] Ids(JsonElement array) => [.. array.EnumerateArray().Select(t => t.GetProperty("id").GetString()!)];

    [Fact]
    public async Task An_albums_links_are_an_array_with_their_stored_audio()
    {
        await using var host = await StartAsync();
        var links = await Array(await host.Client.GetAsync("/api_v1/taglink/list/album/album-0"));
        var link = Assert.Single(links.EnumerateArray());
        Assert.Equal("album-0", link.GetProperty("ownerId").GetString());
        Assert.Equal("song", link.GetProperty("binContent").GetProperty("id").GetString());
        Assert.Equal("Curator", link.GetProperty("addedBy").GetProperty("userName").GetString());
        // album-1 has links only on its media, so its own list is an empty array and not an error.
        Assert.Equal("[]", (await Array(await host.Client.GetAsync("/api_v1/taglink/list/album/album-1"))).GetRawText());
    }

    /// <summary>
    /// In the second case the unknown id with blanks around it is passed over, and the repeated id
    /// yields its link once.
    /// </summary>
    [Theory]
    [InlineData("album-1-m1,album-0-m0", new[] { "tl-m1", "tl-m0" })] // in the order of the ids
    [InlineData("album-0-m0, no-such-media ,album-0-m0", new[] { "tl-m0" })]
    [InlineData("", new string[0])]
    public async Task Media_queries_answer_the_links_of_the_listed_media(string ids, string[] expected)
    {
        await using var host = await StartAsync();
        var links = await Array(await host.Client.PostAsync("/api_v1/taglink/query/medias", new FormUrlEncodedContent([new("mediaIds", ids)])));
        Assert.Equal(expected, Ids(links));
    }

    [Fact]
    public async Task A_private_link_shows_only_to_who_added_it_and_multipart_forms_work_too()
    {
        await using var host = await StartAsync();
        using var curator = host.SignedIn(SampleContent.Curator);
        using var form = new MultipartFormDataContent { { new StringContent("album-1-m1"), "mediaIds" } };
        Assert.Equal(["tl-m1", "tl-draft"], Ids(await Array(await curator.PostAsync("/api_v1/taglink/query/medias", form))));
        // host.Client carries the client credentials but no user headers, so the request speaks
        // for no user and the private link is left out.
        Assert.Equal(["tl-m1"], Ids(await Array(await host.Client.PostAsync("/api_v1/taglink/query/medias",
            new FormUrlEncodedContent([new("mediaIds", "album-1-m1")])))));
        // Only the album's own link comes back; the links on media of these two albums are not
        // mixed in.
        Assert.Equal(["tl-a0"], Ids(await Array(await host.Client.PostAsync("/api_v1/taglink/query/albums",
            new FormUrlEncodedContent([new("albumIds", "album-0,album-1")])))));
    }

    /// <summary>
    /// Unlike an unknown id, an id with a dot in it or a field given twice fails the whole query.
    /// </summary>
    [Theory]
    [InlineData("mediaIds=a.b")]
    [InlineData("mediaIds=x&mediaIds=y")]
    public async Task Malformed_queries_are_refused(string body)
    {
        await using var host = await StartAsync();
        using var answer = await host.Client.PostAsync("/api_v1/taglink/query/medias",
            new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
    }
}
