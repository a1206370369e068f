using System.Globalization;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Ravo360.Engine.UI.Text;
using Ravo360.Plugin;
using Ravo360.Service;
using Ravo360.Sources;
using Ravo360.Sources.Local;
using Ravo360.Tasks;
using Ravo360.Viewer;

namespace Ravo360.Menus;

/// <summary>
/// One cell of the grid: an item's thumbnail, title, count and media badges. Thumbnails come from the
/// loader's pool and go back to it when the cell shows another picture, so paging back finds them uploaded.
/// </summary>
public class PanoCell : HoverSelectAbleItem, IPointerClickHandler
{
    public static readonly ImageSize imgSize = FileDataEntry.GridCoverSize;

    public SceneCanvas? sceneCanvas;
    public Image? thumbImage;
    public Label? text;
    public Label? AdditionText;
    public Graphic? AdditionBg;
    public Graphic? ThreeDMark;
    public Graphic? AudioMark;
    public Graphic? VideoMark;
    public Action<PanoCell>? OnTapCallback;
    public CellTexture? cellTexture;

    private IPanoImageItem? _item;

    public IPanoImageItem? item => _item;

    public void setItem(IPanoImageItem newItem)
    {
        ArgumentNullException.ThrowIfNull(newItem);
        if (!ReferenceEquals(newItem, _item))
        {
            ClearContent();
            _item = newItem;
            if (text is not null) text.Text = OneLine(newItem.Title());
            ShowItem(newItem);
        }
        RefreshBadges();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        Ravo360Plugin.LogDebug("[PanoCell] ImageItem OnPointerClick");
        OnTap();
    }

    public void OnTap()
    {
        Ravo360Plugin.LogDebug("[PanoCell] ImageItem OnTap");
        sceneCanvas?.TapOnPageItem(this);
        OnTapCallback?.Invoke(this);
    }

    private void ShowItem(IPanoImageItem shown)
    {
        switch (shown)
        {
            case AlbumDataEntry album:
                ShowCount(album.totalNum.ToString(CultureInfo.InvariantCulture));
                ShowCover(album.coverFile, album.id);
                break;
            case PanoImageFile pano:
                LoadLocalThumb(pano);
                break;
            case PanoFolder folder:
                ShowCount(string.Format(CultureInfo.InvariantCulture, "{0} Items", folder.Count()));
                if (folder.PresentPanoImageFile() is { } present) LoadLocalThumb(present);
                else ShowNoThumbnail();
                break;
            case RecommendAlbumDataEntry recommended:
                ShowCover(recommended.coverFile, recommended.id);
                break;
            default:
                Ravo360Plugin.LogWarn("[PanoCell] Unsupported item:" + shown);
                break;
        }
    }

    private void RefreshBadges()
    {
        var album = _item as AlbumDataEntry;
        SetShown(ThreeDMark, album is { stereoContent: true });
        SetShown(AudioMark, album is { MediaHasAudio: true });
        SetShown(VideoMark, false);
    }

    private void ClearContent()
    {
        if (text is not null) text.Text = "";
        if (AdditionText is not null) AdditionText.Text = "";
        SetShown(AdditionBg, false);
        SetSelected(false);
        SetShown(ThreeDMark, false);
        SetShown(AudioMark, false);
        SetShown(VideoMark, false);
    }

    private void ShowCount(string count)
    {
        if (AdditionText is not null) AdditionText.Text = count;
        SetShown(AdditionBg, true);
    }

    private void ShowCover(FileDataEntry? cover, string? albumId)
    {
        if (cover is null)
        {
            ShowNoThumbnail();
            return;
        }
        if (File.Exists(cover.NormalizedFilePath(imgSize)))
        {
            LoadCover(cover);
            return;
        }
        setSprite(null);
        var owner = _item;
        // Checked again on arrival: a cell that moved on to another item must keep that item's picture.
        if (cover.isDownloaded())
            cover.GenerateResizedImage(imgSize, () =>
            {
                if (ReferenceEquals(_item, owner)) LoadCover(cover);
            });
        else
            cover.Download(null, albumId, (_, error) =>
            {
                if (error is null && ReferenceEquals(_item, owner)) LoadCover(cover);
            });
    }

    private void LoadCover(FileDataEntry cover)
    {
        var resized = cover.NormalizedFilePath(imgSize);
        var path = File.Exists(resized) ? resized : cover.CachedFilePath;
        if (cellTexture is not null && cellTexture.IsMatch(path))
        {
            if (cellTexture.sprite is { } shown) setSprite(shown);
            return;
        }
        var owner = _item;
        LoadThumb(loader => loader.requestTextureForFile(path), () => ReferenceEquals(_item, owner));
    }

    private void LoadLocalThumb(PanoImageFile pano)
    {
        if (cellTexture is not null && cellTexture.IsMatch(pano))
        {
            if (cellTexture.sprite is { } shown) setSprite(shown);
            return;
        }
        LoadThumb(loader => loader.requestTextureForFile(pano), () => ShowsPano(pano));
    }

    private void LoadThumb(Func<TextureLoader, ICellTexture> request, Func<bool> stillWanted)
    {
        GiveBackTexture();
        setSprite(null);
        if (TextureLoader.Instance is not { } loader)
        {
            Ravo360Plugin.LogWarn("[PanoCell] no texture loader for thumbnails");
            return;
        }
        var texture = (CellTexture)request(loader);
        cellTexture = texture;
        texture.Load(loaded =>
        {
            if (ReferenceEquals(cellTexture, loaded) && stillWanted()) setSprite(loaded.sprite);
        });
    }

    private void ShowNoThumbnail()
    {
        GiveBackTexture();
        setSprite(null);
    }

    private bool ShowsPano(PanoImageFile pano) =>
        ReferenceEquals(_item, pano) || (_item is PanoFolder folder && ReferenceEquals(folder.PresentPanoImageFile(), pano));

    private void GiveBackTexture()
    {
        if (cellTexture is null) return;
        if (TextureLoader.Instance is { } loader) loader.EnqueueTexture(cellTexture);
        else cellTexture.ReleaseTexture();
        cellTexture = null;
    }

    /// <summary>
    /// Shows a thumbnail, or none. The engine's sprites keep the first uploaded row at the top, so the image
    /// needs no flip; without a sprite the image is hidden and the cell's background shows.
    /// </summary>
    public void setSprite(Sprite? s)
    {
        Ravo360Plugin.LogDebug(string.Format(CultureInfo.InvariantCulture, " change sprite:{0}", s));
        if (thumbImage is null) return;
        thumbImage.OverrideSprite = s;
        thumbImage.Enabled = s is not null;
    }

    private static string OneLine(string title) => title.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' ');

    private static void SetShown(Graphic? graphic, bool shown)
    {
        if (graphic is not null) graphic.Enabled = shown;
    }
}
