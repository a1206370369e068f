/*
 * Looks up fixed traits by enum value: a file role's row in one table, a counter's id prefix in
 * the other. Both tables sit in one nested class, so they are initialised together, and each is
 * keyed by the enum member its own rows carry. The lookups differ on a missing row: the component
 * one gives null, the counter one throws.
 */
namespace Ravo360.Service;

public static partial class ConstantEnumUtil
{
    /// <summary>The traits of a file role; null for the roles without a row (unknown and the cube strips).</summary>
    public static MediaComponentSetting? SettingOfComponentType(MediaComponentType t) => SettingTables.Components.GetValueOrDefault(t);

    /// <summary>
    /// Every CounterType member has a row, so only a value outside the enumeration, such as
    /// (CounterType)9, throws KeyNotFoundException. A member added to the enum needs a row as well.
    /// </summary>
    public static CounterTypeSetting SettingOfCounterType(CounterType t) => SettingTables.Counters[t];

    // Built on first use and read-only afterwards.
    private static class SettingTables
    {
        /// <summary>
        /// ToDictionary throws on a repeated key, so a role can have only one row; a duplicate
        /// would fail the class's initialisation and with it both lookups.
        /// </summary>
        public static readonly Dictionary<MediaComponentType, MediaComponentSetting> Components = new MediaComponentSetting[]
        {
            new(MediaComponentType.VR_JPG, ".jpg", "image/jpeg", "Jpg file for use in VR env, i.e., panoramic photos."),
            new(MediaComponentType.VR_THUMBNAIL, ".thumbnail.jpg", "image/jpeg", "2:1 360 picture, thumbnail."),
            new(MediaComponentType.AUDIO_TRACK, ".audio.mp3", "audio/mp3", "Audio track from Cardboard Camera JPEG."),
            new(MediaComponentType.LEFT_EYE, "_lefteye.jpg", "image/jpeg", "Left eye image from Cardboard Camera JPEG."),
            new(MediaComponentType.RIGHT_EYE, "_righteye.jpg", "image/jpeg", "Right eye image from Cardboard Camera JPEG."),
            new(MediaComponentType.VR_STACKED, "_stackvr.jpg", "image/jpeg", "Stacked 1:1(top left eye, bottom right) 360 picture."),
            new(MediaComponentType.VR_STACKED_THUMB, ".stackvr_thumbnail.jpg", "image/jpeg", "Thumbnail, stacked 1:1, 360 picture."),
            new(MediaComponentType.VR_PAN360, ".vr_pan360.mp4", "video/mp4", "360 video clip from 360 picture."),
            new(MediaComponentType.VR_PAN, ".vr_pan.mp4", "video/mp4", "Auto panning video clip from 360 picture."),
            new(MediaComponentType.OPT_COVER, ".opt_cover.jpg", "image/jpeg", "Optinal user selected, separate cover image, i.e., by cropping the pano."),
            new(MediaComponentType.OPT_AUDIO_TRACK, ".opt_audio.mp3", "audio/mp3", "Optional user selected, separate audio track."),
        }.ToDictionary(s => s.ComponentType);

        /// <summary>
        /// CounterTypeSetting joins the prefix to an object's id: "MFC" and "a7" give "MFC.a7", and
        /// the way back drops four characters, the prefix's three and the full stop.
        /// </summary>
        public static readonly Dictionary<CounterType, CounterTypeSetting> Counters = new CounterTypeSetting[]
        {
            new(CounterType.MediaFavoriteCounter, "MFC"),
            new(CounterType.UserFavoriteMediaCounter, "UFM"),
            new(CounterType.AlbumFavoriteCounter, "AFC"),
            new(CounterType.UserFavoriteAlbumCounter, "UFA"),
            new(CounterType.UserUploadMediaCounter, "UUM"),
            new(CounterType.UserUploadAlbumCounter, "UUA"),
            new(CounterType.MediaViewCounter, "MVC"),
            new(CounterType.AlbumViewCounter, "AVC"),
        }.ToDictionary(s => s.CounterType);
    }
}
