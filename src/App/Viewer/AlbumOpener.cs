using Ravo360.Engine.Core;
using Ravo360.Engine.Window;
using Ravo360.Service;
using Ravo360.Sources;

namespace Ravo360.Viewer;

/// <summary>
/// Brings an album's media to the viewer, however far away they are: loaded already, kept from an earlier
/// session (opened at once, refreshed behind), behind a service still starting, or still being prepared by
/// the service (asked again every <see cref="PreparingRetrySeconds"/>). Only the latest open counts: a newer
/// one, or <see cref="Cancel"/>, makes every late answer of the older one change nothing.
/// </summary>
public sealed class AlbumOpener
{
    /// <summary>Seconds between asks for an album whose photos the service is still preparing (a fresh upload).</summary>
    internal const float PreparingRetrySeconds = 0.5f;

    /// <summary>About a minute of asking before the album counts as one that cannot be loaded.</summary>
    internal const int PreparingAttempts = 120;

    private readonly Component owner;
    private readonly PhotoShpereBase viewer;
    private readonly PendingTimer retry;
    private int serial;
    private Action? afterServiceStart;

    /// <param name="owner">Whose routines carry the retries: they stop with it.</param>
    /// <param name="viewer">Shows the indicator and the error texts.</param>
    public AlbumOpener(Component owner, PhotoShpereBase viewer)
    {
        this.owner = owner;
        this.viewer = viewer;
        retry = new PendingTimer(owner);
    }

    /// <summary>An open is under way: waiting for a record, the service, or the next ask.</summary>
    public bool IsOpening { get; private set; }

    /// <summary>The album of the open under way, or of the last one.</summary>
    public AlbumDataEntry? Album { get; private set; }

    /// <summary>
    /// Opens <paramref name="album"/>, superseding any open under way. <paramref name="show"/> runs (main
    /// thread, at once when nothing has to be asked) with the album once it has media to show;
    /// <paramref name="cannotLoad"/> when it has none to be had; without one, the viewer says so.
    /// </summary>
    public void Open(AlbumDataEntry album, Action<AlbumDataEntry> show, Action<AlbumDataEntry>? cannotLoad = null)
    {
        Cancel();
        Album = album;
        Attempt(++serial, album, 0, show, cannotLoad ?? (a => viewer.ShowError(CannotLoadText(a))));
    }

    /// <summary>Nothing of the open under way reaches the screen any more; the indicator it raised goes down.</summary>
    public void Cancel()
    {
        serial++;
        retry.Cancel();
        StopWaitingForService();
        if (IsOpening) viewer.DownloadingIndicator?.SetActive(false);
        IsOpening = false;
    }

    internal static string WaitingText(AlbumDataEntry album) => "Opening the story \"" + album.Title() + "\"...";

    internal static string PreparingText(AlbumDataEntry album) => "Preparing the story \"" + album.Title() + "\"...";

    internal static string CannotLoadText(AlbumDataEntry album) => "The story \"" + album.Title() + "\" cannot be loaded now";

    /// <summary>Not one of its media can be shown yet, and some are still being prepared.</summary>
    internal static bool StillPreparing(AlbumDataEntry album) =>
        album.medias is { Count: > 0 } medias && medias.TrueForAll(m => PhotoShpereBase.NotShowable(m) is not null)
        && medias.Exists(m => m.GetMediaStatus() == MediaStatus.Processing);

    private static bool ServiceStarting => ServiceEndpoints.Current.State == ServiceState.Starting;

    private void Attempt(int open, AlbumDataEntry album, int attempt, Action<AlbumDataEntry> show, Action<AlbumDataEntry> cannotLoad)
    {
        if (album.MediaLoaded && !StillPreparing(album))
        {
            IsOpening = false;
            show(album);
            return;
        }
        IsOpening = true;
        viewer.ShowWaiting(WaitingText(album));
        if (attempt == 0 && !album.MediaLoaded && AlbumOfflineCopy.HasKept(album))
        {
            // The album as last seen opens at once; its record is asked for again behind it.
            AlbumOfflineCopy.LoadKept(album, kept =>
            {
                if (open != serial) return;
                if (!kept.MediaLoaded || StillPreparing(kept))
                {
                    Attempt(open, kept, attempt + 1, show, cannotLoad);
                    return;
                }
                Finish();
                show(kept);
                if (!ServiceStarting) AlbumOfflineCopy.Refresh(kept, _ => { });
            });
            return;
        }
        if (ServiceStarting)
        {
            // Asked for once the service is up, or has failed to come up (then the kept copy answers, if any).
            afterServiceStart = () => Ask(open, album, attempt, show, cannotLoad);
            ServiceEndpoints.Current.StateChanged += OnServiceState;
            return;
        }
        Ask(open, album, attempt, show, cannotLoad);
    }

    private void Ask(int open, AlbumDataEntry album, int attempt, Action<AlbumDataEntry> show, Action<AlbumDataEntry> cannotLoad)
    {
        AlbumOfflineCopy.Refresh(album, refreshed => refreshed.QueryMediaTagLink(a =>
        {
            if (open != serial) return;
            if (StillPreparing(a) && attempt < PreparingAttempts)
            {
                // The notice says why nothing shows yet; the indicator comes back with the next ask.
                viewer.DownloadingIndicator?.SetActive(false);
                ScreenNotice.Show(PreparingText(a), Time.UnscaledNow, PreparingRetrySeconds + 1);
                retry.Schedule(PreparingRetrySeconds, () =>
                {
                    if (open == serial) Attempt(open, a, attempt + 1, show, cannotLoad);
                });
                return;
            }
            Finish();
            if (a.MediaLoaded) show(a);
            else cannotLoad(a);
        }), takeFreshMedia: attempt > 0 || StillPreparing(album));
    }

    private void Finish()
    {
        IsOpening = false;
        viewer.DownloadingIndicator?.SetActive(false);
    }

    private void OnServiceState(ServiceEndpoints endpoints)
    {
        var next = afterServiceStart;
        StopWaitingForService();
        if (!owner.IsDestroyed) next?.Invoke();
    }

    private void StopWaitingForService()
    {
        ServiceEndpoints.Current.StateChanged -= OnServiceState;
        afterServiceStart = null;
    }
}
