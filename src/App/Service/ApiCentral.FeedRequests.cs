using Ravo360.Platform;
using Ravo360.Plugin;
using Ravo360.Service.Http;

namespace Ravo360.Service;

public delegate void OnFeedDataEntryResult(HTTPRequest request, HTTPResponse? response, FeedDataEntry? d);

// The feed pages the feed source pages through.
public static partial class ApiCentral
{
    /// <summary>
    /// One page of a feed for the current client category. <paramref name="ts"/> is the cacheTs of the page the caller
    /// holds (0: none). The HTTP client's own cache is bypassed: whether the held page is current is the service's to say.
    /// </summary>
    public static HTTPRequest SendGetFeedDataApiRequest(string feedId, int page, int size, bool isLite, long ts, OnFeedDataEntryResult d)
    {
        var path = ApiPath.FeedData(feedId, page, size, isLite, VRSDKManager.ClientCategory, ts);
        var address = API_BASE + path;
        var deliver = DecodeThenDeliver(body =>
        {
            Ravo360Plugin.LogDebug("deserialize response json data.");
            return RecordJson.Read<FeedDataEntry>(body);
        }, e => Ravo360Plugin.LogWarn("failed to parse data: " + e.Message + " for url:" + address),
            (req, resp, feed) => d(req, resp, feed), describeFailure: false);
        return SendGetApiRequest(path, (req, resp) =>
        {
            if (resp is not { IsSuccess: true }) Ravo360Plugin.LogDebug("no response got.");
            deliver(req, resp);
        }, disableCache: true);
    }
}
