using Ravo360.Service;
using Ravo360.Sources;
using Ravo360.Viewer;

namespace Ravo360.Bench;

/// <summary>
/// Steps the viewer through its current source, forward to the last item and back, driven from presented
/// frames: before each step it waits until the item it goes to is decoded, then asks for it as a key press
/// would and times the ask to the first presented frame with that item revealed.
/// </summary>
internal sealed class NextWalk
{
    /// <summary>Settles after a reveal before the next wait, so the step does not race the preload it starts.</summary>
    private const double SettleSeconds = 0.3;

    private readonly int steps;
    private readonly double decodeWaitSeconds;
    private readonly SortedDictionary<int, string> shown = [];
    private IPanoImageItem? expected;
    private bool expectedRevealed, forward = true;
    private double pressedAt = -1, readySince = -1, waitingSince = -1;

    public PhotoShpereBase Viewer { get; }
    public List<double> Times { get; } = [];
    public int NotPreloaded { get; private set; }
    public bool Done => Times.Count >= steps;

    /// <summary>The files of the cloud photos revealed, in their album's order.</summary>
    public IReadOnlyList<string> ShownFiles => shown.Values.ToList();

    /// <param name="waitFor">The item whose reveal starts the walk; null: the first cloud photo of a story of two or more.</param>
    public NextWalk(PhotoShpereBase viewer, int steps, double decodeWaitSeconds, IPanoImageItem? waitFor)
    {
        Viewer = viewer;
        this.steps = steps;
        this.decodeWaitSeconds = decodeWaitSeconds;
        expected = waitFor;
        viewer.Revealed += OnRevealed;
    }

    private void OnRevealed(IPanoImageItem item)
    {
        if (item is MediaDataEntry { Album: { } album } media && PanoOf(media) is { } pi && album.Count() >= 2)
        {
            shown[album.IndexOfItem(media)] = pi.Path;
            expected ??= item;
        }
        if (ReferenceEquals(item, expected)) expectedRevealed = true;
    }

    /// <summary>One presented frame; true once every step is timed (the walk then lets go of the viewer).</summary>
    public bool Frame(double now)
    {
        if (Done) return true;
        if (!expectedRevealed) return false;
        if (pressedAt >= 0)
        {
            Times.Add(now - pressedAt);
            pressedAt = -1;
            readySince = now;
            if (Done)
            {
                Viewer.Revealed -= OnRevealed;
                return true;
            }
        }
        if (readySince < 0) readySince = now;
        if (now - readySince < SettleSeconds) return false;

        if (forward && Viewer.Explorer.GetNextItem() is null) forward = false;
        else if (!forward && Viewer.Explorer.GetPrevItem() is null) forward = true;
        var target = forward ? Viewer.Explorer.GetNextItem() : Viewer.Explorer.GetPrevItem();
        if (target is null) return false;
        if (waitingSince < 0) waitingSince = now;
        var decoded = PanoOf(target) is { decodingStatus: PanoImageFile.DecodingStatus.Decoded };
        if (!decoded && now - waitingSince < decodeWaitSeconds) return false;
        if (!decoded) NotPreloaded++;

        waitingSince = -1;
        expected = target;
        expectedRevealed = false;
        pressedAt = now;
        if (forward) Viewer.LoadNextPano();
        else Viewer.LoadPrevPano();
        return false;
    }

    private static PanoImageFile? PanoOf(IPanoImageItem item) => item switch
    {
        PanoImageFile pi => pi,
        MediaDataEntry media => media.MediaFileForShpere()?.panoImage(media),
        _ => null,
    };
}
