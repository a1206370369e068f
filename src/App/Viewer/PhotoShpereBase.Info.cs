using Ravo360.Engine.UI.Events;
using Ravo360.Menus;
using Ravo360.Plugin;
using Ravo360.Service;

namespace Ravo360.Viewer;

// The info canvas's like button and stickers: the user's reaction to the album being viewed.
public partial class PhotoShpereBase
{
    public InfoCanvas? InfoCanvasRef;

    public void ShowLikePanel(bool show) => InfoCanvasRef?.ShowLikePanel(show);

    public void LikeButtonTapped(Button button)
    {
        InfoCanvasRef?.CancelDelayHidden();
        ShowLikePanel(true);
    }

    /// <summary>Said when a sticker is chosen with nobody signed in: nothing would reach the service.</summary>
    public const string ReactNeedsAccountText = "Reactions need a signed-in account, and signing in is not available yet.";

    /// <summary>Said when the service did not take the reaction; the like button shows the reaction kept before.</summary>
    public const string ReactFailedText = "The reaction did not reach the service. Try again.";

    public void OnTapEmojiLikeButton(Button button)
    {
        ShowLikePanel(false);
        // Never "liked" for a reaction that cannot be sent.
        if (ApiCentral.ServiceUser is null)
        {
            ShowError(ReactNeedsAccountText);
            return;
        }
        if (InfoCanvasRef is { } info)
        {
            info.DelayHidden();
            info.UseStickerLook(button);
            if (info.FavButton is { } fav) fav.State = 1;
            if (info.FavCount is { } count) count.Text = "liked";
        }
        if (button.GetComponent<EmojiItem>() is { } item) SendLikeRequest(item.StickerName);
    }

    /// <summary>Only a signed-in user viewing an album reacts; a reaction the service did not take is taken back and said.</summary>
    public void SendLikeRequest(string stickerName)
    {
        if (Explorer.DataSource is not AlbumDataEntry album || ApiCentral.ServiceUser is null) return;
        var before = album.favEmojiChars;
        album.favEmojiChars = EmojiItem.EmojiForStickerName(stickerName);
        Ravo360Plugin.LogDebug($"send album fav with id:{album.id} emoji:{album.favEmojiChars}");
        ApiCentral.SendAlbumFavRequest(album.id, album.favEmojiChars, (_, _, fav) =>
        {
            if (fav is not null)
            {
                Ravo360Plugin.LogDebug($"fav result:\n\tfavedAccId:{fav.favedAccId}\n\ttargetAlbumId:{fav.targetAlbumId}\n\tfavOrder:{fav.favOrder}\n\temojiChars:{fav.emojiChars} ");
                return;
            }
            album.favEmojiChars = before;
            if (ReferenceEquals(Explorer.DataSource, album)) InfoCanvasRef?.UpdateFavButton(album);
            ShowError(ReactFailedText);
        });
        InfoCanvasRef?.UpdateFavButton(album);
    }
}
