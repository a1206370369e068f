using Ravo360.Plugin;
using Ravo360.Service.Http;
using Ravo360.Tasks;

namespace Ravo360.Service;

public delegate void OnPagedAlbumDataResult(HTTPRequest request, HTTPResponse? response, PagedAlbumData? d);
public delegate void OnAccountDataResult(HTTPRequest request, HTTPResponse? response, AccountDataEntry? d);

// A user's account and the albums they made or marked.
public static partial class ApiCentral
{
    /// <summary>
    /// The user's own albums. Any answer with a body is read, whatever its status (the caller checks the status);
    /// the read runs at once on the HTTP client's thread, the delivery on the main thread.
    /// </summary>
    public static HTTPRequest SendCreatedAlbumApiRequest(string usrId, int page, int size, OnPagedAlbumDataResult d) =>
        SendGetApiRequest(UserAlbumsPath("/album/owner/", usrId, page, size), (req, resp) =>
        {
            var result = HasBody(resp) ? ReadAlbumPage(resp!) : null;
            MainThreadTask.ExecuteConcurrent(_ => d(req, resp, result));
        }, disableCache: false);

    /// <summary>The albums the user marked. Any answer with a body is read on a worker, whatever its status (the caller checks the status).</summary>
    public static HTTPRequest SendFavedAlbumApiRequest(string usrId, int page, int size, OnPagedAlbumDataResult d) =>
        SendGetApiRequest(UserAlbumsPath("/album/fav/", usrId, page, size), (req, resp) =>
        {
            if (!HasBody(resp))
            {
                MainThreadTask.ExecuteConcurrent(_ => d(req, resp, null));
                return;
            }
            PagedAlbumData? result = null;
            BackgroundTask.ExecuteConcurrent(_ => result = ReadAlbumPage(resp!), _ => d(req, resp, result));
        }, disableCache: false);

    public static HTTPRequest SendGetAccountDataRequest(string userid, OnAccountDataResult callback) =>
        SendGetApiRequest("/user/" + ApiPath.Segment(userid), DecodeThenDeliver(RecordJson.Read<AccountDataEntry>,
            e => Ravo360Plugin.LogWarn("Decode Account Data failed: " + e.Message),
            (req, resp, account) => callback(req, resp, account)), disableCache: false);

    private static string UserAlbumsPath(string prefix, string usrId, int page, int size) =>
        prefix + ApiPath.Segment(usrId) + "?page=" + page + "&size=" + size;

    private static PagedAlbumData? ReadAlbumPage(HTTPResponse resp)
    {
        try { return RecordJson.Read<PagedAlbumData>(resp.DataAsText); }
        catch (Exception e)
        {
            Ravo360Plugin.LogWarn("failed to parse data: " + e.Message);
            return null;
        }
    }

    private static bool HasBody(HTTPResponse? resp) => resp is not null && !string.IsNullOrEmpty(resp.DataAsText);
}
