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

    public void OnTapEmojiLikeButton(Button button)
    {
        ShowLikePanel(false);
        if (InfoCanvasRef is { } info)
        {
            info.DelayHidden();
            info.UseStickerLook(button);
            if (info.FavButton is { } fav) fav.State = 1;
            if (info.FavCount is { } count) count.Text = "liked";
        }
        if (button.GetComponent<EmojiItem>() is { } item) SendLikeRequest(item.StickerName);
    }

    /// <summary>Only a signed-in user viewing an album reacts; the answer is only logged.</summary>
    public void SendLikeRequest(string stickerName)
    {
        if (Explorer.DataSource is not AlbumDataEntry album || ApiCentral.ServiceUser is null) return;
        album.favEmojiChars = EmojiItem.EmojiForStickerName(stickerName);
        Ravo360Plugin.LogDebug($"send album fav with id:{album.id} emoji:{album.favEmojiChars}");
        ApiCentral.SendAlbumFavRequest(album.id, album.favEmojiChars, (_, _, fav) =>
        {
            if (fav is not null)
                Ravo360Plugin.LogDebug($"fav result:\n\tfavedAccId:{fav.favedAccId}\n\ttargetAlbumId:{fav.targetAlbumId}\n\tfavOrder:{fav.favOrder}\n\temojiChars:{fav.emojiChars} ");
        });
        InfoCanvasRef?.UpdateFavButton(album);
    }
}
