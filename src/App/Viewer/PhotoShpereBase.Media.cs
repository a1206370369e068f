using Ravo360.Engine.Core;
using Ravo360.Engine.Window;
using Ravo360.Menus;
using Ravo360.Plugin;
using Ravo360.Service;
using Ravo360.Sources;

namespace Ravo360.Viewer;

/// <summary>
/// The cloud half of the viewer: a media record's chosen file is downloaded (stereo pairs together) before
/// its panorama enters the texture pipeline, the predicted media is downloaded and decoded ahead, and every
/// showing is counted. The files shown and preloaded are held out of the download cache's eviction.
/// </summary>
public partial class PhotoShpereBase
{
    /// <summary>How long an error about a media stays on screen.</summary>
    public const double ErrorSeconds = 6;

    internal const string NoFileError = "This photo has no file this device can show";

    /// <summary>Cache leases on the files of the media on screen, and of the predicted one.</summary>
    private IDisposable[] shownFileHolds = [], preloadFileHolds = [];

    /// <summary>Media skipped in a row by one move for having no file; bounded by the source, so a broken album cannot spin.</summary>
    private int skippedWithoutFile;

    /// <summary>True while a skip is moving on: the skips it leads to belong to the same run.</summary>
    private bool skipping;

    /// <summary>
    /// Counts the media loads asked for: only the latest one's download may show its file. The same record
    /// asked for again while its download runs, or given another resolution, makes the earlier wait stale.
    /// </summary>
    private int mediaLoadSerial;

    /// <summary>Set while a backward move shows its item: a skip then goes on backwards.</summary>
    private bool travellingBack;

    /// <summary>Raised on the main thread when a panorama has been fully revealed, with the item it shows.</summary>
    public event Action<IPanoImageItem>? Revealed;

    /// <summary>Shows a media record of an album: its chosen file from the cache, else after its download.</summary>
    public void LoadMediaData(MediaDataEntry entry)
    {
        MainThread.Ensure(nameof(LoadMediaData));
        var file = entry.MediaFileForShpere();
        if (entry.ExtraMeta is { } meta) Ravo360Plugin.LogDebug("initYaw:" + meta.initYaw);
        rotationY = YawOffsetOf(entry);
        if (file is null || NotShowable(entry) is not null)
        {
            MoveOnWithoutFile(entry);
            return;
        }
        skippedWithoutFile = 0;
        var serial = ++mediaLoadSerial;
        if (file.isDownloaded())
        {
            SetDownloading(null);
            LoadedMediaFile(entry, file);
            return;
        }
        Ravo360Plugin.LogDebug("will download " + file.id);
        SetDownloading(file);
        file.Download(entry.Album?.id, (f, err) =>
        {
            if (serial != mediaLoadSerial || !ReferenceEquals(Explorer.CurrentPanoImage(), entry) || MenuVisible) return;
            SetDownloading(null);
            // The decode runs in the texture pipeline, behind the cover, through the decoded-panorama cache.
            if (f.isDownloaded()) LoadedMediaFile(entry, f);
            else ShowError(DownloadFailedText(entry, err));
        });
    }

    /// <summary>180 less the media's initYaw; 0 without extra metadata.</summary>
    internal static int YawOffsetOf(MediaDataEntry entry) => entry.ExtraMeta is { } meta ? 180 - meta.initYaw : 0;

    private void LoadedMediaFile(MediaDataEntry entry, MediaFileEntry file)
    {
        entry.DisplayOnce = true;
        SetDownloading(null);
        var pi = file.panoImage(entry);
        Ravo360Plugin.LogDebug("will load " + pi.Path);
        displayedItem = entry;
        displayedSourceExplorer = Explorer;
        Replace(ref shownFileHolds, Hold(file));
        LoadPanoFile(pi);
        SendViewCounters(entry);
    }

    /// <summary>Counts a showing: the media's views (answer ignored) and its album's, which the album then shows one more of.</summary>
    private static void SendViewCounters(MediaDataEntry entry)
    {
        if (entry.id is { Length: > 0 } mediaId)
            ApiCentral.SendCounterIncRequest(ConstantEnumUtil.SettingOfCounterType(CounterType.MediaViewCounter).IdPrefix, mediaId, null);
        if (entry.Album is { id: { Length: > 0 } albumId } album)
        {
            ApiCentral.SendCounterIncRequest(ConstantEnumUtil.SettingOfCounterType(CounterType.AlbumViewCounter).IdPrefix, albumId, (_, _, success) =>
            {
                if (success) album.viewCount++;
            });
        }
    }

    /// <summary>
    /// A media with no file to show says so and the viewer moves on in the direction of travel, so the user
    /// is never left before a cover or a stale photo; after a whole round of such media it stops there.
    /// </summary>
    private void MoveOnWithoutFile(MediaDataEntry entry)
    {
        Ravo360Plugin.LogWarn("[PhotoShpereBase] media " + entry.id + " has no file to show");
        SetDownloading(null);
        ShowError(NotShowable(entry) ?? NoFileError);
        // A move of the user's starts a new run; only the skips it leads to count towards the round.
        if (!skipping) skippedWithoutFile = 0;
        if (++skippedWithoutFile >= Math.Max(1, Explorer.NumberOfItems())) return;
        var back = travellingBack;
        if ((back ? Explorer.GetPrevItem() : Explorer.GetNextItem()) is not MediaDataEntry) return;
        skipping = true;
        try
        {
            if (back) LoadPrevPano();
            else LoadNextPano();
        }
        finally
        {
            skipping = false;
        }
    }

    /// <summary>Why the service's state of the media keeps it from being shown; null when it may be.</summary>
    public static string? NotShowable(MediaDataEntry entry) => entry.GetMediaStatus() switch
    {
        // Its files are being made: what the record lists now is not yet a panorama.
        MediaStatus.Processing => "This photo is still being prepared by the service; try again in a moment",
        MediaStatus.ProcFailure => "The service could not prepare this photo",
        MediaStatus.InTrash => "This photo has been deleted",
        _ => null,
    };

    private static string DownloadFailedText(MediaDataEntry entry, string? err)
    {
        var title = entry.Title();
        var what = title.Length > 0 ? "\"" + title + "\"" : "this photo";
        return $"Cannot download {what}: {err ?? "the service did not answer"}";
    }

    /// <summary>Shows <paramref name="text"/> as the info canvas's title; on the screen's notice line in a scene without one.</summary>
    public void ShowError(string text)
    {
        Ravo360Plugin.LogDebug("show error");
        Ravo360Plugin.LogWarn("[PhotoShpereBase] " + text);
        if (InfoCanvasRef is not { } info)
        {
            ScreenNotice.Show(text, Time.UnscaledNow, ErrorSeconds);
            return;
        }
        info.Title?.SetEmojiText(text);
        info.ShowAnimated();
    }

    /// <summary>The indicator follows <paramref name="file"/>'s download; none hides it.</summary>
    private void SetDownloading(MediaFileEntry? file)
    {
        if (DownloadingIndicator is null) return;
        DownloadingIndicator.GetComponent<DownloadProgress>()?.Follow(file);
        DownloadingIndicator.SetActive(file is not null);
    }

    /// <summary>The downloading indicator up for a wait that is no download (a story's record), saying <paramref name="text"/>.</summary>
    public void ShowWaiting(string text)
    {
        if (DownloadingIndicator is null) return;
        DownloadingIndicator.GetComponent<DownloadProgress>()?.Announce(text);
        DownloadingIndicator.SetActive(true);
    }

    /// <summary>Downloads and decodes a media ahead; a download that ends after the prediction changed is kept in the cache only.</summary>
    public void PreloadMediaData(MediaDataEntry entry)
    {
        if (NotShowable(entry) is not null || entry.MediaFileForShpere() is not { } file || file.isDownloading) return;
        var pi = file.panoImage(entry);
        Replace(ref preloadFileHolds, Hold(file));
        if (file.isDownloaded())
        {
            PreloadPanoFile(pi);
            return;
        }
        file.Download(entry.Album?.id, (f, _) =>
        {
            if (ReferenceEquals(predictionNextItem, entry) && f.isDownloaded()) PreloadPanoFile(pi);
        });
        // Fetching the media's tag-link content ahead comes with playback.
    }

    /// <summary>
    /// At the end of a source, the next source's first media is the best guess of what comes next (the
    /// next album of a feed); it is preloaded unless something else is already predicted.
    /// </summary>
    public void PreloadNextSourceItem(MediaDataEntry first)
    {
        if (predictionNextItem is not null || Explorer.GetNextItem() is not null) return;
        predictionNextItem = first;
        Ravo360Plugin.LogDebug("preloading the next source's first item " + first);
        PreloadMediaData(first);
    }

    /// <summary>The next or previous resolution of the current media, downloaded if needed, replaces the one on screen.</summary>
    public void ChangePhotoResolution(bool reversed)
    {
        if (Explorer.CurrentPanoImage() is not MediaDataEntry record) return;
        record.ChangeShpereMediaFile(reversed);
        LoadMediaData(record);
    }

    /// <summary>The given resolution of the current media, as a sphere or a cube strip.</summary>
    public void ChangeToPhotoResolution(MediaResourceSubType type, bool cubemap)
    {
        if (Explorer.CurrentPanoImage() is not MediaDataEntry record) return;
        record.ChangeShpereMediaFile(type, cubemap);
        LoadMediaData(record);
    }

    /// <summary>Opens an album by id: the one a feed already holds, else the service's, with its media tag links.</summary>
    public void ShowAlbumWithId(string albumId)
    {
        if (DataSourceManager.FindAlbumWithId(albumId) is { } held)
        {
            LoadPanoForSourceAtIdx(held, 0);
            return;
        }
        ShowWaiting("Opening the story...");
        ApiCentral.SendGetAlbumRequest(albumId, (_, _, album) =>
        {
            if (album is null)
            {
                DownloadingIndicator?.SetActive(false);
                return;
            }
            album.QueryMediaTagLink(a =>
            {
                DownloadingIndicator?.SetActive(false);
                LoadPanoForSourceAtIdx(a, 0);
            });
        });
    }

    private static IDisposable[] Hold(MediaFileEntry file) =>
        file.linkedMediaFile?.file is { } partner && file.file is { } own
            ? [DownloadCache.Hold(own.CachedFilePath), DownloadCache.Hold(partner.CachedFilePath)]
            : file.file is { } single ? [DownloadCache.Hold(single.CachedFilePath)] : [];

    private static void Replace(ref IDisposable[] holds, IDisposable[] next)
    {
        foreach (var hold in holds) hold.Dispose();
        holds = next;
    }

    /// <summary>Starts the debug line logged when a panorama is fully revealed, naming it and its place in its source.</summary>
    public const string RevealedLine = "revealed pano photo ";

    private void RaiseRevealed()
    {
        if (displayedItem is not { } item) return;
        if (Log.DebugEnabled)
        {
            var name = item.Title().Length > 0 ? item.Title() : item.LocalPath();
            Ravo360Plugin.LogDebug($"{RevealedLine}{displayedSourceExplorer.IndexOfItem(item) + 1} of {displayedSourceExplorer.NumberOfItems()}: {name}");
        }
        Revealed?.Invoke(item);
    }
}
