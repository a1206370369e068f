/*
 * Feeds short JSON texts to RecordJson.Read and checks which record fields receive a value. The
 * tests share no state and need no service: each parses its own literal, and the album cases are
 * flattened into one string so that a single table covers present, absent, wrong-case and null
 * keys. Malformed text must throw instead of giving a partly filled record.
 */
using System.Text.Json;
using Ravo360.Service;
using Xunit;

namespace Ravo360.App.Tests.Service;

/// <summary>The record reader's rules on small fixtures: exact names only, unknown keys skipped, maps and client state never read.</summary>
public sealed class RecordJsonTests
{
    public static TheoryData<string, string, string> AlbumFixtures => new()
    {
        // fixture name, JSON, expected "title|viewCount|stereoContent|medias|createdBy"
        { "all known", """{"title":"Bay","viewCount":7,"stereoContent":true,"medias":[{"id":"m1"}],"createdBy":{"userName":"Ann"}}""", "Bay|7|True|1|Ann" },
        { "absent keys", "{}", "null|0|False|null|null" },
        { "unknown keys of every shape", """{"title":"Bay","colour":"red","extra":{"a":[1,{"b":2}]},"more":[1,2],"viewCount":3}""", "Bay|3|False|null|null" },
        { "wrong-case keys", """{"Title":"Bay","VIEWCOUNT":7,"StereoContent":true,"Medias":[{"id":"m1"}]}""", "null|0|False|null|null" },
        { "client state is not read", """{"title":"Bay","tagLinkChecked":true,"mediaTagLinkChecked":true,"TagLinkData":{"id":"t"},"MediaLoaded":true}""", "Bay|0|False|null|null" },
        { "nulls leave defaults", """{"title":null,"viewCount":null,"stereoContent":null,"medias":null,"createdBy":null,"totalNum":null}""", "null|0|False|null|null" },
        { "empty list", """{"medias":[]}""", "null|0|False|0|null" },
    };

    [Theory]
    [MemberData(nameof(AlbumFixtures))]
    public void Keys_fill_only_the_field_of_exactly_their_name(string fixture, string json, string expected)
    {
        var album = RecordJson.Read<AlbumDataEntry>(json)!;
        // Joins five fields in the order of the expected text and shows a null as "null", so that
        // it differs from an empty list: {"medias":[]} gives "null|0|False|0|null" and {} gives
        // "null|0|False|null|null".
        var seen = string.Join("|", album.title ?? "null", album.viewCount, album.stereoContent,
            album.medias?.Count.ToString() ?? "null", album.createdBy?.userName ?? "null");
        Assert.True(expected == seen, $"{fixture}: {seen}");
        Assert.False(album.tagLinkChecked || album.mediaTagLinkChecked);
        Assert.Null(album.TagLinkData);
    }

    [Fact]
    public void Map_typed_fields_stay_null_while_the_rest_of_the_record_reads()
    {
        // Both maps hold entries and stand before "total", so the reader has to skip their whole
        // content to reach the 4.
        var counters = RecordJson.Read<FavCountersDataEntry>(
            """{"albumId":"a1","recentFavs":{"😀":[{"favedAccId":"u1"}]},"favCounters":{"😀":3,"👍":1},"total":4}""")!;
        Assert.Equal(("a1", 4), (counters.albumId, counters.total));
        Assert.Null(counters.recentFavs);
        Assert.Null(counters.favCounters);

        // The same key names two things: on the album favCounters is a record and is read, inside
        // that record it is a map and stays null.
        var album = RecordJson.Read<AlbumDataEntry>("""{"favCounters":{"albumId":"a1","total":2,"favCounters":{"x":1}},"title":"T"}""")!;
        Assert.Equal(("a1", 2, "T"), (album.favCounters!.albumId, album.favCounters.total, album.title));
        Assert.Null(album.favCounters.favCounters);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"title\":")]
    [InlineData("{\"title\":\"a\",}")]
    [InlineData("not json")]
    public void Text_that_is_not_json_fails_the_whole_read(string json) =>
        Assert.ThrowsAny<JsonException>(() => RecordJson.Read<AlbumDataEntry>(json));

    [Fact]
    public void Times_read_as_milliseconds_since_1970_utc()
    {
        // 1766620800 seconds are exactly 20447 days after the epoch, which leaves 123 ms past
        // midnight; -1000 falls one second before the epoch.
        var media = RecordJson.Read<MediaDataEntry>("""{"addedAt":1766620800123,"lastUpdatedAt":-1000}""")!;
        Assert.Equal(new DateTime(2025, 12, 25, 0, 0, 0, 123, DateTimeKind.Utc), media.AddedAt);
        Assert.Equal(new DateTime(1969, 12, 31, 23, 59, 59, DateTimeKind.Utc), media.LastUpdatedAt);
        Assert.Equal(1766620800123, EpocTimeUtil.ToUnixTime(media.AddedAt));
    }
}
