/*
 * Exercises an album's requests end to end: LoopbackContentServer answers from a store filled in
 * InitializeAsync, and the client is pointed at it. Answers arrive through callbacks while the
 * scene is stepped, so each test sends a request, calls StepUntil until its callback has run, and
 * then checks the records. Where an answer should come from what is already known, the test checks
 * the callback without stepping. The last two theories need no request and check only how JSON
 * arrays are read.
 */
using System.Diagnostics;
using Ravo360.App.Tests.Tasks;
using Ravo360.ContentService.Store;
using Ravo360.Service;
using Ravo360.Tasks;
using Ravo360.App.Tests.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Service;

/// <summary>An album's own requests against a real service: its tag link, its media's tag links, its refresh.</summary>
[Collection(TaskStaticsCollection.Name)]
public sealed class AlbumRequestFlowTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are filled by InitializeAsync, which xUnit awaits before each test.
    /// </summary>
    private LoopbackContentServer _server = null!;
    private Engine.Core.Scene _scene = null!;

    public async Task InitializeAsync()
    {
        _server = await LoopbackContentServer.StartAsync();
        _server.PointClientHere();
        _scene = ExecutorScene.Start();

        var s = _server.Store;
        s.PutAlbum(new StoredAlbum("alb", "Harbour", Privacy: "Public"));
        // The same media id twice in one album: each copy of it gets its own link.
        s.PutMedia(new StoredMedia("med-a", "alb", 0, "Pier"));
        // The second media has a file but no tag link, so it stands for a media without audio.
        s.PutMedia(new StoredMedia("med-b", "alb", 1, "Quay"));
        s.PutMediaFile(new StoredMediaFile("mf-b", "med-b", PutFile(s, "fil-b"), "VR_JPG", "w_2048"));
        s.PutTagLink(new StoredTagLink("tag-a", "med-a", "Waves", "https://music.example/waves", BinFileId: PutFile(s, "fil-audio")));
        s.PutTagLink(new StoredTagLink("tag-alb", "alb", "Harbour film", "https://video.example/harbour"));
    }

    private static string PutFile(IContentStore s, string id)
    {
        // Each file is stored as image/jpeg, even the audio one, so the .mp3 extension expected
        // later cannot come from this content type.
        s.PutFile(new StoredFile(id, new string('e', 64), "image/jpeg", 1000, 2048, 1024));
        return id;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private AlbumDataEntry FetchAlbum()
    {
        AlbumDataEntry? album = null;
        // Kept apart from the album so that an answer without an album also ends the wait.
        var answered = false;
        ApiCentral.SendGetAlbumRequest("alb", (_, _, a) => (album, answered) = (a, true));
        _scene.StepUntil(() => answered);
        return album!;
    }

    [Fact]
    public void The_albums_own_tag_link_is_asked_for_once_and_owned_by_the_album()
    {
        var album = FetchAlbum();
        var calls = new List<(bool Exist, TagLinkDataEntry? Link)>();
        album.CheckTagLinkExists((exist, link) => calls.Add((exist, link)));
        _scene.StepUntil(() => calls.Count == 1);
        Assert.True(calls[0].Exist);
        Assert.Equal(("tag-alb", (object)album), (calls[0].Link!.id, calls[0].Link!.Owner!));

        // The count before the second call is the baseline; an equal count afterwards proves that
        // no further request went out.
        var asked = _server.Authorized.Count(r => r.RawTarget.Contains("/taglink/list/album/", StringComparison.Ordinal));
        album.CheckTagLinkExists((exist, link) => calls.Add((exist, link)));
        Assert.Equal(2, calls.Count); // at once, from what is known
        Assert.Equal(asked, _server.Authorized.Count(r => r.RawTarget.Contains("/taglink/list/album/", StringComparison.Ordinal)));
    }

    [Fact]
    public void Media_tag_links_go_to_every_media_with_the_owners_id_as_copies_and_stored_audio_is_cached_as_mp3()
    {
        var album = FetchAlbum();
        Assert.Equal(["med-a"], album.mediaHasAudio);
        // The store holds med-a once, so the second copy is made here. The album's media are then
        // med-a, med-b and this twin.
        var twin = RecordJson.Read<MediaDataEntry>("{\"id\":\"med-a\"}")!;
        album.medias!.Add(twin);

        var answered = 0;
        album.QueryMediaTagLink(_ => answered++);
        _scene.StepUntil(() => answered == 1);

        var first = album.medias[0];
        Assert.True(album.mediaTagLinkChecked);
        Assert.All(album.medias, m => Assert.True(m.tagLinkChecked));
        Assert.Equal("tag-a", first.TagLinkData!.id);
        // Owner can name only one media, so the two with the same id need separate link objects; a
        // shared one would point to the wrong owner for one of them.
        Assert.Same(first, first.TagLinkData.Owner);
        Assert.Same(twin, twin.TagLinkData!.Owner);
        Assert.NotSame(first.TagLinkData, twin.TagLinkData);
        Assert.Equal(".mp3", first.TagLinkData.binContent!.FileExt);
        // Having no link is a valid result: this media is marked as checked and its link stays
        // null.
        Assert.Null(album.medias[1].TagLinkData);

        album.QueryMediaTagLink(_ => answered++);
        Assert.Equal(2, answered); // checked already: at once
    }

    [Fact]
    public void A_refresh_takes_the_fresh_media_when_none_were_loaded_and_calls_back_even_when_the_album_is_gone()
    {
        // Only the id is known, so the media and their links back to the album can only come from
        // the refresh.
        var bare = RecordJson.Read<AlbumDataEntry>("{\"id\":\"alb\"}")!;
        var refreshed = 0;
        bare.Refresh(_ => refreshed++);
        _scene.StepUntil(() => refreshed == 1);
        Assert.Equal(["med-a", "med-b"], bare.medias!.Select(m => m.id));
        Assert.All(bare.medias!, m => Assert.Same(bare, m.Album));

        var gone = RecordJson.Read<AlbumDataEntry>("{\"id\":\"no-such-album\"}")!;
        gone.Refresh(_ => refreshed++);
        // The server has no such album, yet the callback must run, or a caller waiting for it
        // would never go on.
        _scene.StepUntil(() => refreshed == 2);
        Assert.Null(gone.medias);
    }

    [Theory]
    [InlineData("[]", 0)]
    [InlineData("[{\"id\":\"t1\"},{\"id\":\"t2\"}]", 2)]
    public void An_array_answer_is_read_through_the_record_reader(string json, int count) =>
        Assert.Equal(count, JsonHelper.getJsonArray<TagLinkDataEntry>(json).Length);

    /// <summary>
    /// The last two are valid JSON but not arrays, and must throw instead of giving an empty or
    /// null result. ThrowsAny also accepts exceptions derived from JsonException, which the parser
    /// uses for malformed text.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"id\":\"t1\"}")]
    [InlineData("null")]
    public void Text_that_is_not_an_array_throws(string json) =>
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonHelper.getJsonArray<TagLinkDataEntry>(json));
}
