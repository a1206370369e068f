using Ravo360.Plugin;
using Ravo360.Service.Http;
using Ravo360.Tasks;

namespace Ravo360.Service;

public delegate void OnApiStatusOnlyResult(HTTPRequest request, HTTPResponse? response, bool success);
public delegate void OnAlbumFavResult(HTTPRequest request, HTTPResponse? response, FavDataEntry? favData);

// The viewer's counter steps and its reactions to albums.
public static partial class ApiCentral
{
    /// <summary>One step up of the counter <paramref name="prefix"/> of an object; only the status is looked at. <paramref name="callback"/> may be none.</summary>
    public static HTTPRequest SendCounterIncRequest(string prefix, string objectId, OnApiStatusOnlyResult? callback) =>
        SendGetApiRequest(CounterPath(prefix, "/inc/", objectId), StatusOnly(callback), disableCache: false);

    /// <summary>One step down of the counter <paramref name="prefix"/> of an object; only the status is looked at. <paramref name="callback"/> may be none.</summary>
    public static HTTPRequest SendCounterDecRequest(string prefix, string objectId, OnApiStatusOnlyResult? callback) =>
        SendGetApiRequest(CounterPath(prefix, "/dec/", objectId), StatusOnly(callback), disableCache: false);

    /// <summary>The signed-in user's reaction to an album (an empty emoji takes it back). No album id: nothing is sent and the callback is never called.</summary>
    public static HTTPRequest? SendAlbumFavRequest(string? albumId, string emoji, OnAlbumFavResult callback)
    {
        if (string.IsNullOrEmpty(albumId)) return null;
        return SendFormPostApiRequest("/album/" + ApiPath.Segment(albumId) + "/fav", new Dictionary<string, string> { ["emoji"] = emoji },
            DecodeThenDeliver(RecordJson.Read<FavDataEntry>, DecodeJsonError, (req, resp, fav) => callback(req, resp, fav)));
    }

    private static string CounterPath(string prefix, string step, string objectId) =>
        "/counter/" + ApiPath.Segment(prefix) + step + ApiPath.Segment(objectId);

    private static OnRequestFinishedDelegate StatusOnly(OnApiStatusOnlyResult? callback) => (req, resp) =>
    {
        var success = resp is { IsSuccess: true };
        if (!success) DebugHTTPRequest(req, resp);
        MainThreadTask.ExecuteConcurrent(_ => callback?.Invoke(req, resp, success));
    };

    private static void DecodeJsonError(Exception e) => Ravo360Plugin.LogDebug("decode json error\n" + e.Message);
}
