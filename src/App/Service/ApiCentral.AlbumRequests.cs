/*
 * Asks the service for an album's tag link, tag links by album or media id, and the album itself.
 * The methods build a path or form field and pass the shared senders a handler from
 * DecodeThenDeliver, which parses the body on a worker and then calls the delegate on the main
 * thread. Failed, unparsable and empty tag link answers all arrive as null, so the result alone
 * doesn't tell them apart.
 */
using Ravo360.Plugin;
using Ravo360.Service.Http;

namespace Ravo360.Service;

public delegate void OnTagLinkDataEntryResult(HTTPRequest request, HTTPResponse? response, TagLinkDataEntry? result);
public delegate void OnTagLinkDataEntriesResult(HTTPRequest request, HTTPResponse? response, TagLinkDataEntry[]? result);
public delegate void OnAlbumResult(HTTPRequest request, HTTPResponse? response, AlbumDataEntry? result);

// The operations an album record runs itself: its tag link, its media's tag links, its refresh.
public static partial class ApiCentral
{
    public static HTTPRequest SendGetTagLinkRequest(string albumId, OnTagLinkDataEntryResult d) =>
        SendGetApiRequest("/taglink/list/album/" + ApiPath.Segment(albumId), DecodeThenDeliver(body =>
        {
            var links = JsonHelper.getJsonArray<TagLinkDataEntry>(body);
            // Without this check, links[0] would throw inside the decoder and an empty answer
            // would be logged as a parse failure.
            if (links.Length == 0)
            {
                Ravo360Plugin.LogDebug("empty link data :" + body);
                return null;
            }
            Ravo360Plugin.LogDebug("tag link:" + links[0]);
            // Only the first link is delivered; any others are dropped.
            return links[0];
        }, ParseFailed, (req, resp, link) => d(req, resp, link), describeFailure: false), disableCache: false);

    public static HTTPRequest SendQueryTagLinkRequest(IEnumerable<string> albumIds, OnTagLinkDataEntriesResult d) =>
        SendFormPostApiRequest("/taglink/query/albums", new Dictionary<string, string> { ["albumIds"] = string.Join(",", albumIds) },
            TagLinkArray(d));

    /// <summary>
    /// Ids "a" and "b" travel as one field, "a,b". An empty sequence would still be sent, so
    /// QueryMediaTagLink answers by itself when it has no ids.
    /// </summary>
    public static HTTPRequest SendQueryMediaTagLinkRequest(IEnumerable<string> mediaIds, OnTagLinkDataEntriesResult d) =>
        SendFormPostApiRequest("/taglink/query/medias", new Dictionary<string, string> { ["mediaIds"] = string.Join(",", mediaIds) },
            TagLinkArray(d));

    /// <summary>The album, linked on the worker; <paramref name="callback"/> may be none (the answer is consumed).</summary>
    public static HTTPRequest SendGetAlbumRequest(string albumId, OnAlbumResult? callback) =>
        SendGetApiRequest("/album/" + ApiPath.Segment(albumId), DecodeThenDeliver(body =>
        {
            var album = RecordJson.Read<AlbumDataEntry>(body);
            // Linked before delivery, so the callback gets media that already point at their
            // album.
            album?.BuildRelationship();
            return album;
        }, onDecodeFailure: null, (req, resp, album) => callback?.Invoke(req, resp, album)), disableCache: false);

    private static OnRequestFinishedDelegate TagLinkArray(OnTagLinkDataEntriesResult d) => DecodeThenDeliver(body =>
    {
        var links = JsonHelper.getJsonArray<TagLinkDataEntry>(body);
        if (links.Length == 0)
        {
            Ravo360Plugin.LogDebug("empty link data :" + body);
            return null;
        }
        Ravo360Plugin.LogDebug("tag link:" + string.Join(", ", links.Select(l => l.ToString())));
        return links;
    }, ParseFailed, (req, resp, links) => d(req, resp, links), describeFailure: false);

    /// <summary>
    /// Runs on the worker; DecodeThenDeliver still delivers null afterwards.
    /// </summary>
    private static void ParseFailed(Exception e) => Ravo360Plugin.LogWarn("failed to parse data: " + e.Message);
}
