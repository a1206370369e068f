using Ravo360.Plugin;

namespace Ravo360.Service;

// The choice of the one file (and, for stereo, its right-eye partner) that the viewer downloads and shows.
// Everything here runs on the main thread: the chosen file and the strip lists are unsynchronised caches.
public partial class MediaDataEntry
{
    private MediaFileEntry? shpereMediaFile;
    private List<MediaFileEntry>? cubemapFiles;
    private List<MediaFileEntry>? leftEyeCubemapFiles;
    private List<MediaFileEntry>? rightEyeCubemapFiles;
    private bool eyeCubemapFilesListed;

    /// <summary>The file to show, chosen once and kept. Null when the media has no file at all: then nothing may be
    /// downloaded or shown, and the choice is tried again on the next call.</summary>
    public MediaFileEntry? MediaFileForShpere()
    {
        if (shpereMediaFile != null) return shpereMediaFile;
        var chosen = (IsStereo() ? chooseStereoMedia() : chooseMonoscopicMedia())
            ?? MediaFileWithCompAndResSubType(MediaComponentType.VR_THUMBNAIL, MediaResourceSubType.original)
            ?? mediaFiles?.FirstOrDefault();
        if (chosen == null)
        {
            Ravo360Plugin.LogWarn("[Warning] Coun't match media file for shpere");
            Ravo360Plugin.LogWarn("media files:");
        }
        shpereMediaFile = chosen;
        return chosen;
    }

    /// <summary>The first file of the monoscopic candidates within <see cref="maxSubType"/>, or null.</summary>
    public MediaFileEntry? chooseMonoscopicMedia() => FirstCandidate(MediaFileCandidates.Monoscopic);

    /// <summary>The first file of the stereo candidates within <see cref="maxSubType"/>, its right-eye partner linked; or null.</summary>
    public MediaFileEntry? chooseStereoMedia()
    {
        var left = FirstCandidate(MediaFileCandidates.Stereo);
        if (left != null) left.linkedMediaFile = RightEyePartnerOf(left);
        return left;
    }

    public bool IsStereo() => GetMediaType().isStereo();

    /// <summary>The first file of class <paramref name="type"/> shown for this media: the left eye's for stereo, the strip's when <paramref name="cubemap"/>.</summary>
    public MediaFileEntry? MediaFileWithResolution(MediaResourceSubType type, bool cubemap)
    {
        var comp = IsStereo()
            ? cubemap ? MediaComponentType.LEFT_EYE_CUBE_VSTRIP : MediaComponentType.LEFT_EYE
            : cubemap ? MediaComponentType.CUBE_VSTRIP : MediaComponentType.VR_JPG;
        return MediaFileWithCompAndResSubType(comp, type);
    }

    public bool HasResolution(MediaResourceSubType type, bool cubemap) => MediaFileWithResolution(type, cubemap) != null;

    /// <summary>Switches the shown file to that resolution; nothing changes when the media has no such file.</summary>
    public void ChangeShpereMediaFile(MediaResourceSubType type, bool cubemap)
    {
        var f = MediaFileWithResolution(type, cubemap);
        if (f == null) return;
        Choose(f);
    }

    /// <summary>Steps to the next resolution (the previous one when <paramref name="reversed"/>), wrapping round; a
    /// debug feature, so <see cref="maxSubType"/> does not limit it. From a file that is no step, the first step.</summary>
    public void ChangeShpereMediaFile(bool reversed)
    {
        var steps = ResolutionSteps();
        if (reversed) steps.Reverse();
        if (steps.Count == 0) return;
        var at = shpereMediaFile == null ? -1 : steps.IndexOf(shpereMediaFile);
        Choose(at < 0 || at == steps.Count - 1 ? steps[0] : steps[at + 1]);
    }

    /// <summary>The monoscopic cube strips the viewer shows, those of equirectangular widths 4097..8192, in list order.</summary>
    public List<MediaFileEntry> CubemapFiles => cubemapFiles ??= MediaFilesWithComponentType(MediaComponentType.CUBE_VSTRIP)
        .Where(f => MediaFileCandidates.IsSteppingWidth(f.EquiWidth())).ToList();

    /// <summary>A Cardboard Camera photo's left-eye strips; null for every other media.</summary>
    public List<MediaFileEntry>? LeftEyeCubemapFiles
    {
        get
        {
            ListEyeCubemapFiles();
            return leftEyeCubemapFiles;
        }
    }

    /// <summary>A Cardboard Camera photo's right-eye strips; null for every other media.</summary>
    public List<MediaFileEntry>? RightEyeCubemapFiles
    {
        get
        {
            ListEyeCubemapFiles();
            return rightEyeCubemapFiles;
        }
    }

    public bool hasCubmapFiles() => CubemapFiles.Count > 0;

    public bool hasVideo() => mediaFiles?.Any(f => f.ComponentType is MediaComponentType.VR_PAN360 or MediaComponentType.VR_PAN) ?? false;

    public bool hasAudio() => mediaFiles?.Any(f => f.ComponentType is MediaComponentType.AUDIO_TRACK or MediaComponentType.OPT_AUDIO_TRACK) ?? false;

    private MediaFileEntry? FirstCandidate(IReadOnlyList<(MediaComponentType Comp, MediaResourceSubType Res)> table)
    {
        foreach (var (comp, res) in table)
        {
            if (res > maxSubType) continue;
            if (MediaFileWithCompAndResSubType(comp, res) is { } f) return f;
        }
        return null;
    }

    /// <summary>The right-eye file of the left one's class: the right strip for a left strip, the right JPEG for anything else.</summary>
    private MediaFileEntry? RightEyePartnerOf(MediaFileEntry left)
    {
        var comp = left.ComponentType == MediaComponentType.LEFT_EYE_CUBE_VSTRIP
            ? MediaComponentType.RIGHT_EYE_CUBE_VSTRIP
            : MediaComponentType.RIGHT_EYE;
        return MediaFileWithCompAndResSubType(comp, left.ResourceSubType);
    }

    private void Choose(MediaFileEntry f)
    {
        if (IsStereo()) f.linkedMediaFile = RightEyePartnerOf(f);
        shpereMediaFile = f;
    }

    private List<MediaFileEntry> ResolutionSteps()
    {
        if (IsStereo())
            return mediaFiles?.Where(f => f.ComponentType is MediaComponentType.LEFT_EYE or MediaComponentType.LEFT_EYE_CUBE_VSTRIP
                && MediaFileCandidates.IsSteppingWidth(f.EquiWidth())).ToList() ?? [];
        // "original" exactly as sent: the upload itself is never a step, whatever its width.
        var jpegs = MediaFilesWithComponentType(MediaComponentType.VR_JPG)
            .Where(f => f.resSubType != "original" && f.file?.imageWidth is >= 6144 and <= 8192);
        return [.. jpegs, .. CubemapFiles];
    }

    private void ListEyeCubemapFiles()
    {
        if (eyeCubemapFilesListed) return;
        if (GetMediaType() == MediaType.CardboardCameraPano)
        {
            leftEyeCubemapFiles = MediaFilesWithComponentType(MediaComponentType.LEFT_EYE_CUBE_VSTRIP);
            rightEyeCubemapFiles = MediaFilesWithComponentType(MediaComponentType.RIGHT_EYE_CUBE_VSTRIP);
        }
        eyeCubemapFilesListed = true;
    }

    // A refresh may bring files the old list lacked (a media published since, strips made later): the strip
    // lists go with the chosen file, or they would describe the old records for the life of this one.
    partial void OnMediaFilesReplaced()
    {
        shpereMediaFile = null;
        cubemapFiles = leftEyeCubemapFiles = rightEyeCubemapFiles = null;
        eyeCubemapFilesListed = false;
    }
}
