using Ravo360.Service;

namespace Ravo360.App.Tests.Service;

/// <summary>
/// Media records with the files the content service publishes for a processed photograph, in its order: the
/// upload, then for each eye shown a JPEG per class from the largest down to 2048 with a strip beside each class
/// of width 4097..8192, the thumbnail and cover after the first eye, the audio last.
/// </summary>
internal static class PublishedMedia
{
    private static readonly (MediaResourceSubType Res, int Width)[] ClassesLargestFirst =
    [
        (MediaResourceSubType.w_16384, 16384), (MediaResourceSubType.w_10240, 10240), (MediaResourceSubType.w_8192, 8192),
        (MediaResourceSubType.w_6144, 6144), (MediaResourceSubType.w_4096, 4096), (MediaResourceSubType.w_2048, 2048),
    ];

    public static MediaDataEntry Mono(int width, bool audio = false)
    {
        List<MediaFileEntry> files = [File("VR_JPG", "original", width, width / 2)];
        Eye(files, "VR_JPG", "CUBE_VSTRIP", width);
        Thumbnails(files, width);
        if (audio) files.Add(File("AUDIO_TRACK", "original", 0, 0));
        return Media(nameof(MediaType.EquiRectangularPano), files);
    }

    /// <summary>A Cardboard Camera photo: the upload holds the left eye, the right one rides in its metadata.</summary>
    public static MediaDataEntry DualEye(int width)
    {
        List<MediaFileEntry> files = [File("VR_JPG", "original", width, width / 4)];
        Eye(files, "LEFT_EYE", "LEFT_EYE_CUBE_VSTRIP", width);
        Thumbnails(files, width);
        Eye(files, "RIGHT_EYE", "RIGHT_EYE_CUBE_VSTRIP", width);
        files.Add(File("AUDIO_TRACK", "original", 0, 0));
        return Media(nameof(MediaType.CardboardCameraPano), files);
    }

    /// <summary>A pair stacked left eye on top: the upload is kept whole, each eye made from its half.</summary>
    public static MediaDataEntry TopBottom(int width)
    {
        List<MediaFileEntry> files = [File("VR_STACKED", "original", width, width)];
        Eye(files, "LEFT_EYE", "LEFT_EYE_CUBE_VSTRIP", width);
        Thumbnails(files, width);
        Eye(files, "RIGHT_EYE", "RIGHT_EYE_CUBE_VSTRIP", width);
        return Media(nameof(MediaType.Stereo_TLBR_EquiRectangularPano), files);
    }

    public static MediaDataEntry Media(string mediaType, List<MediaFileEntry> files)
    {
        var media = new MediaDataEntry { id = "m-" + mediaType, mediaType = mediaType, mediaFiles = files };
        media.BuildRelationship();
        return media;
    }

    /// <summary>A file record; a strip's size is one face wide and six high, as the service reports it.</summary>
    public static MediaFileEntry File(string comp, string res, int width, int height) => new()
    {
        id = $"{comp}/{res}",
        compType = comp,
        resSubType = res,
        file = new FileDataEntry { id = $"blob-{comp}-{res}", mimeType = "image/jpeg", imageWidth = width, imageHeight = height },
    };

    /// <summary>How a test names a file: its role and class as the service sent them.</summary>
    public static string Label(MediaFileEntry? f) => f == null ? "-" : $"{f.compType}/{f.resSubType}";

    private static void Eye(List<MediaFileEntry> files, string jpeg, string strip, int width)
    {
        foreach (var (res, w) in ClassesLargestFirst.Where(c => c.Width <= width))
        {
            files.Add(File(jpeg, res.ToString(), w, w / 2));
            if (w is > 4096 and <= 8192) files.Add(File(strip, res.ToString(), w / 4, 6 * (w / 4)));
        }
    }

    private static void Thumbnails(List<MediaFileEntry> files, int width)
    {
        files.Add(File("VR_THUMBNAIL", "original", Math.Min(512, width), Math.Min(512, width) / 2));
        files.Add(File("OPT_COVER", "original", 512, 512));
    }
}
