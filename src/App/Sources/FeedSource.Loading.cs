using System.Net;
using Ravo360.Plugin;
using Ravo360.Service;
using Ravo360.Service.Http;
using Ravo360.Tasks;

namespace Ravo360.Sources;

// The first page again, and the pages after it.
public sealed partial class FeedSource
{
    /// <summary>A next-page request is in flight; written on the main thread only.</summary>
    private bool requesting;

    /// <summary>Fetches the first page again; <paramref name="callback"/> runs once the answer is handled, whatever it was.</summary>
    public void Reload(bool focus, Action<FeedSource>? callback)
    {
        if (Loading && !focus)
        {
            callback?.Invoke(this);
            return;
        }
        Loading = true;
        Ravo360Plugin.LogDebug("reload FeedSource " + FeedId);
        if (albumOwnerApi)
        {
            ApiCentral.SendCreatedAlbumApiRequest(FeedId, 0, pageSize, (req, resp, d) =>
            {
                FeedDataCallback(req, resp, d);
                callback?.Invoke(this);
            });
            return;
        }
        var ts = Datas.Count > 0 && Datas[0] is FeedDataEntry held ? held.cacheTs : 0;
        ApiCentral.SendGetFeedDataApiRequest(FeedId, 0, pageSize, true, ts, (req, resp, d) =>
        {
            FeedDataCallback(req, resp, d);
            callback?.Invoke(this);
        });
    }

    /// <summary>The reload's answer, on the main thread: a page replaces everything held; a failure keeps it and is reported.</summary>
    public void FeedDataCallback(HTTPRequest req, HTTPResponse? resp, PagedAlbumData? d)
    {
        Ravo360Plugin.LogDebug("FeedDataCallback");
        Loading = false;
        if (resp is { StatusCode: (int)HttpStatusCode.NotModified })
        {
            // The service says the page we hold (its cacheTs was sent) is current: keep it, and its cache.
            Ravo360Plugin.LogDebug("[FeedSource] feed unchanged: " + FeedId);
            return;
        }
        if (resp is { IsSuccess: true })
        {
            if (d is null) return;
            if (ApiCentral.IsTestServerInUse) DumpReloadedPage(resp, d);
            LoadFeedData(d);
            SaveLocalCache(resp.DataAsText);
            return;
        }
        Ravo360Plugin.LogWarn("[FeedSource] network error");
        var description = ApiCentral.DescriptionForRequest(req, resp);
        Ravo360Plugin.LogDebug(description);
        OnNetworkError?.Invoke(this, description);
    }

    /// <summary>
    /// Fetches the page after the last one held, through its next address; <paramref name="action"/> runs after it
    /// was added. Nothing is sent while one is in flight, before any page, or after the last page.
    /// </summary>
    public void NextPage(Action? action)
    {
        var next = LastEntry()?.next;
        if (requesting || string.IsNullOrEmpty(next)) return;
        requesting = true;
        var followed = Datas;
        Ravo360Plugin.LogDebug("[FeedSource] next page " + next);
        ApiCentral.SendNextPageRequest(next, (req, resp) =>
        {
            if (resp is not { IsSuccess: true })
            {
                ApiCentral.DebugHTTPRequest(req, resp);
                MainThreadTask.ExecuteConcurrent(_ => requesting = false);
                return;
            }
            var body = resp.DataAsText;
            if (string.IsNullOrEmpty(body))
            {
                Ravo360Plugin.LogDebug("[FeedSource] no data from response.");
                MainThreadTask.ExecuteConcurrent(_ => requesting = false);
                return;
            }
            FeedDataEntry? page = null;
            BackgroundTask.ExecuteConcurrent(_ =>
            {
                Ravo360Plugin.LogDebug("[FeedSource] deserialize response json data.");
                try
                {
                    page = RecordJson.Read<FeedDataEntry>(body) ?? throw new InvalidDataException("no page in the answer");
                    BuildRelationship(page.albums);
                }
                catch (Exception e)
                {
                    Ravo360Plugin.LogWarn("[FeedSource] failed to parse data: " + e.Message);
                    page = null;
                }
            }, _ =>
            {
                // Cleared only now: until the page is appended, the last page held still names the same next address.
                requesting = false;
                if (page is null) return;
                if (!ReferenceEquals(followed, Datas))
                {
                    // A reload replaced the pages meanwhile: this page followed the old ones, and the new first page has its own next.
                    Ravo360Plugin.LogDebug("[FeedSource] next page dropped: the feed was reloaded meanwhile");
                    return;
                }
                AddAlbums(page.albums);
                Datas.Add(page);
                action?.Invoke();
                CallDataChangedCallback();
            });
        });
    }

    private static void DumpReloadedPage(HTTPResponse resp, PagedAlbumData d)
    {
        Ravo360Plugin.LogDebug("reload feed response: " + resp.StatusCode + " " + resp.Message);
        Ravo360Plugin.LogDebug("[FeedSource] data from JSON: " + d);
        if (d is FeedDataEntry feed)
        {
            Ravo360Plugin.LogDebug("id? " + feed.id);
            Ravo360Plugin.LogDebug("privacy? " + feed.privacy);
            Ravo360Plugin.LogDebug("title? " + feed.title);
            Ravo360Plugin.LogDebug("created at? " + feed.addedAt);
            Ravo360Plugin.LogDebug("created by? " + feed.createdBy?.id);
            Ravo360Plugin.LogDebug("converted enum? " + feed.Privacy);
            Ravo360Plugin.LogDebug("converted date? " + feed.AddedAt);
        }
        Ravo360Plugin.LogDebug("next page? " + d.next);
        Ravo360Plugin.LogDebug("entries? " + (d.albums?.Count ?? 0));
    }
}
