/*
 * Fills the info canvas from the item on show. UpdateWithItem picks a path by the item's runtime
 * type; each path first switches the album-only parts on or off, then writes the labels. An
 * album's reaction goes on to UpdateFavButton, which borrows a sticker button's look from
 * LikePanel or falls back to the look that OnStart saved. Widgets are optional, so a layout
 * without one simply skips that text.
 */
using System.Globalization;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Plugin;
using Ravo360.Service;
using Ravo360.Sources;
using Ravo360.Viewer;

namespace Ravo360.Menus;

// The texts of the item shown, and the like button's look for the album's reaction.
public partial class InfoCanvas
{
    private const string LikedText = "liked";

    /// <summary>
    /// Null, or an item of another type, matches no case and leaves the texts as they were.
    /// </summary>
    public void UpdateWithItem(IPanoImageItem? item)
    {
        switch (item)
        {
            case PanoImageFile file:
                UpdateWithFile(file);
                break;
            case MediaDataEntry media:
                UpdateWithAlbum(media.Album, media);
                break;
        }
    }

    /// <summary>
    /// Album may be null: the counters then read "0/0" and "0", and the like button keeps its
    /// state.
    /// </summary>
    public void UpdateWithAlbum(AlbumDataEntry? album, MediaDataEntry media)
    {
        UpdateForAlbum();
        var title = media.title ?? "";
        // A description of "-" counts as none: "Lake" with "Dawn" gives two lines, "Lake" with "-"
        // only one.
        if (!string.IsNullOrEmpty(media.mediaDesc) && media.mediaDesc != "-")
            title += string.Format(CultureInfo.InvariantCulture, "\n{0}", media.mediaDesc);
        Title?.SetEmojiText(title);

        BodyText?.SetEmojiText(DebugPrefix(media) + string.Format(CultureInfo.InvariantCulture, "{0} | {1}", album?.title, Author(album, media)));

        var medias = album?.medias;
        // IndexOf gives -1 for a photo that is not in the list, so the third of 12 reads "3/12", a
        // stranger "0/12", and no list "0/0".
        if (PhotoIdx is not null)
            PhotoIdx.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", (medias?.IndexOf(media) ?? -1) + 1, medias?.Count ?? 0);
        if (ViewCount is not null) ViewCount.Text = (album?.viewCount ?? 0).ToString(CultureInfo.InvariantCulture);
        if (album is not null) UpdateFavButton(album);
    }

    public void UpdateWithFile(PanoImageFile file)
    {
        UpdateForLocalFile();
        Title?.SetEmojiText(file.Title());
        // Blanked although their holders are hidden: a later media without an album shows the
        // FavCount holder again but writes no text to it.
        foreach (var label in (ReadOnlySpan<Engine.UI.Text.Label?>)[PhotoIdx, ViewCount, FavCount, BodyText])
            if (label is not null) label.Text = "";
    }

    /// <summary>The album's credits first, then the media's, then the media's creator, then the album's.</summary>
    public static string Author(AlbumDataEntry? album, MediaDataEntry media)
    {
        foreach (var name in (ReadOnlySpan<string?>)[album?.creditAuthors, media.creditAuthors, media.createdBy?.userName, album?.createdBy?.userName])
            if (!string.IsNullOrEmpty(name)) return name;
        return "";
    }

    /// <summary>
    /// Empty outside debug mode or without a file. Otherwise a line such as "[Sphere]image
    /// size:[4096x2048]" goes before the album line; a component type not listed here gives the
    /// size without a tag.
    /// </summary>
    private string DebugPrefix(MediaDataEntry media)
    {
        if (!debugMode) return "";
        var file = media.MediaFileForShpere();
        if (file is null) return "";
        var kind = file.ComponentType switch
        {
            MediaComponentType.CUBE_VSTRIP or MediaComponentType.LEFT_EYE_CUBE_VSTRIP => "[Cubemap]",
            MediaComponentType.VR_JPG or MediaComponentType.LEFT_EYE => "[Sphere]",
            _ => "",
        };
        return kind + string.Format(CultureInfo.InvariantCulture, "image size:[{0}x{1}]\n", file.file?.imageWidth ?? 0, file.file?.imageHeight ?? 0);
    }

    /// <summary>
    /// State 0 is the plain look and state 1 the "liked" one. The reaction shows only when there is
    /// a service user and the album has an emoji.
    /// </summary>
    public void UpdateFavButton(AlbumDataEntry album)
    {
        if (FavButton is null) return;
        if (ApiCentral.ServiceUser is null || string.IsNullOrEmpty(album.favEmojiChars))
        {
            FavButton.State = 0;
            if (FavCount is not null) FavCount.Text = "";
            return;
        }
        var sticker = EmojiItem.StickerNameForEmoji(album.favEmojiChars);
        var button = LikePanel?.buttonWithStickerName(sticker);
        Ravo360Plugin.LogDebug("configure fav button");
        Ravo360Plugin.LogDebug("emoji:" + album.favEmojiChars);
        Ravo360Plugin.LogDebug("sticker name:" + sticker);
        Ravo360Plugin.LogDebug("button:" + button);
        if (button is not null) UseStickerLook(button);
        else
        {
            // UseStickerLook overwrites the button's own "liked" look, so it is put back here;
            // otherwise an earlier album's sticker would stay.
            FavButton.State1Normal = FavState1Normal;
            FavButton.State1Sprites = FavState1Sprites;
        }
        FavButton.State = 1;
        if (FavCount is not null) FavCount.Text = LikedText;
    }

    /// <summary>The like button's "liked" look becomes that of a sticker button.</summary>
    public void UseStickerLook(Engine.UI.Events.Button sticker)
    {
        if (FavButton is null) return;
        // The sticker's target graphic comes first if it is an Image, then an Image on the
        // button's own object; with neither the sprite is null.
        FavButton.State1Normal = (sticker.SpriteTarget as Image ?? sticker.GetComponent<Image>())?.Sprite;
        FavButton.State1Sprites = sticker.Sprites;
    }

    public void UpdateForAlbum() => ShowAlbumParts(true);

    public void UpdateForLocalFile() => ShowAlbumParts(false);

    /// <summary>
    /// BodyText has no holder, so its own object is switched. The title and the like button are not
    /// touched.
    /// </summary>
    private void ShowAlbumParts(bool album)
    {
        BodyText?.SceneObject.SetActive(album);
        foreach (var holder in (ReadOnlySpan<Engine.Core.SceneObject?>)[PhotoIdxHolder, FavCountGroup, ViewCountHolder, SlideButtonHolder])
            holder?.SetActive(album);
    }

    /// <summary>
    /// Steps through the background modes, 0 to 3 and back to 0; the 4 must match the number of
    /// BackgroundMode values.
    /// </summary>
    public void DebugButtonTap(Engine.UI.Events.Button button)
    {
        debugBackgroundMode = (BackgroundMode)(((int)debugBackgroundMode + 1) % 4);
        var scale = debugBackgroundMode == BackgroundMode.LargeBlack ? 0.03f : 0.015f;
        if (Background is not null)
        {
            Background.Enabled = debugBackgroundMode != BackgroundMode.Transprant;
            Background.Color = debugBackgroundMode == BackgroundMode.HalfBlack ? new Color(0, 0, 0, 0.5f) : Color.Black;
        }
        // Only these two modes set the scale: LargeBlack doubles it to 0.03 and the step back to
        // Transprant restores 0.015, which the two modes between then keep.
        if (debugBackgroundMode is BackgroundMode.Transprant or BackgroundMode.LargeBlack)
            Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1);
    }
}
