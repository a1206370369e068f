using Ravo360.Plugin;
using Ravo360.Service.Http;
using Ravo360.Tasks;

namespace Ravo360.Service;

public delegate void OnMediaResult(HTTPRequest request, HTTPResponse? response, MediaDataEntry? media);
public delegate void OnFeedListResult(HTTPRequest request, HTTPResponse? response, string? json);

// A single media and the feed list configuration, both asked for by the feed list.
public static partial class ApiCentral
{
    /// <summary>The media as the service sends it (its files are not linked to it here); <paramref name="callback"/> may be none.</summary>
    public static HTTPRequest SendGetMediaRequest(string mediaId, OnMediaResult? callback) =>
        SendGetApiRequest("/media/" + ApiPath.Segment(mediaId), DecodeThenDeliver(RecordJson.Read<MediaDataEntry>,
            e => Ravo360Plugin.LogWarn("Decode Media Data failed: " + e.Message),
            (req, resp, media) => callback?.Invoke(req, resp, media)), disableCache: false);

    /// <summary>
    /// The feed list configuration of a client category, as raw text. A successful answer is handed over at once on the
    /// HTTP client's thread: the caller keeps the text and parses it on its own workers, so it does the main-thread
    /// hand-off itself. A failure arrives on the main thread as none.
    /// </summary>
    public static HTTPRequest SendFeedListConfRequest(ClientCategory category, OnFeedListResult callback) =>
        SendGetApiRequest("/conf/unity/" + ApiPath.Segment(category.ToString()), (req, resp) =>
        {
            if (resp is { IsSuccess: true })
            {
                callback(req, resp, resp.DataAsText);
                return;
            }
            DebugHTTPRequest(req, resp);
            MainThreadTask.ExecuteConcurrent(_ => callback(req, resp, null));
        }, disableCache: false);
}
