using System.Globalization;
using Ravo360.Engine.Core;
using Ravo360.Engine.Window;
using Ravo360.Service;
using Ravo360.Service.Http;

namespace Ravo360.Viewer;

/// <summary>
/// The downloading indicator's text: while its object is active, the line at the bottom of the view says
/// which photo is downloading and how far it has got (both files of a stereo pair together). Progress
/// arrives on the HTTP client's thread; only counters cross to the frame.
/// </summary>
public sealed class DownloadProgress : Component
{
    /// <summary>How long the line outlives the indicator, so it does not flicker between frames.</summary>
    private const double LingerSeconds = 0.3;

    private (FileDataEntry File, OnDownloadProgressDelegate Handler)[] followed = [];
    private long[] counts = [];
    private string title = "";
    private long total;

    /// <summary>The line this indicator put on screen last.</summary>
    private string? shown;

    /// <summary>What is being waited for when it is no download (a story's record); until the next <see cref="Follow"/>.</summary>
    private string? announcement;

    /// <summary>Says <paramref name="text"/> instead of a download's progress, while the indicator is up.</summary>
    public void Announce(string text)
    {
        Follow(null);
        announcement = text;
    }

    /// <summary>Follows the download of <paramref name="file"/> (and its partner); none stops following.</summary>
    public void Follow(MediaFileEntry? file)
    {
        announcement = null;
        foreach (var (f, handler) in followed) f.OnDownloadProgress -= handler;
        var files = file is null ? [] : new[] { file.file, file.linkedMediaFile?.file }.OfType<FileDataEntry>().ToArray();
        // A fresh array for each download: a late report of the previous one writes into the old array.
        var fileCounts = new long[files.Length];
        counts = fileCounts;
        total = files.Sum(f => f.fileSize);
        title = file?.Media?.Title() ?? "";
        followed = [.. files.Select((f, i) => (f, (OnDownloadProgressDelegate)((_, downloaded, _) => Volatile.Write(ref fileCounts[i], downloaded))))];
        foreach (var (f, handler) in followed) f.OnDownloadProgress += handler;
    }

    protected override void OnDisable() => Follow(null);

    protected override void OnUpdate()
    {
        // The screen has one line: another notice (an error about a photo) keeps it until its time is up.
        var now = Time.UnscaledNow;
        if (ScreenNotice.TextAt(now) is { } other && other != shown) return;
        shown = Text();
        ScreenNotice.Show(shown, now, LingerSeconds);
    }

    /// <summary>"Downloading" with the photo's title and the share downloaded, when the sizes are known.</summary>
    public string Text()
    {
        if (announcement is not null) return announcement;
        var what = title.Length > 0 ? " \"" + title + "\"" : " photo";
        var all = total;
        long got = 0;
        for (var i = 0; i < counts.Length; i++) got += Volatile.Read(ref counts[i]);
        if (all <= 0) return "Downloading" + what + "...";
        var percent = Math.Clamp(got * 100 / all, 0, 100);
        return string.Create(CultureInfo.InvariantCulture, $"Downloading{what}... {percent}%");
    }
}
