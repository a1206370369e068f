using Ravo360.Engine.Core;
using Ravo360.Menus;
using Ravo360.Service;

namespace Ravo360.Sources;

public delegate void OnTapAlbumRecommendCallback(RecommendAlbumDataEntry ra);

/// <summary>
/// The panel of albums recommended beside the one being viewed. It shows the first recommendations, one per
/// cell, in the service's order, and tells who picked which. Showing the panel at all is the viewer's call.
/// </summary>
public sealed class AlbumRecommend : Component
{
    public AlbumDataEntry? album;

    /// <summary>Every cell under the panel when it is created, in the scene's order.</summary>
    public List<PanoCell> Cells { get; } = [];

    public event OnTapAlbumRecommendCallback? OnTapAlbumRecommend;

    protected override void OnCreate()
    {
        Cells.AddRange(SceneObject.GetComponentsInChildren<PanoCell>(includeInactive: true));
        foreach (var cell in Cells) cell.OnTapCallback += OnTapCell;
    }

    protected override void OnDestroy()
    {
        foreach (var cell in Cells) cell.OnTapCallback -= OnTapCell;
    }

    public void SetRecommendForAlbum(AlbumDataEntry? entry)
    {
        album = entry;
        UpdateCells();
    }

    private void UpdateCells()
    {
        var recomms = album?.recomms;
        // No empty places: the panel narrows to the recommendations it shows.
        if (GetComponent<Engine.UI.RectTransform>() is { } panel) RecommendPanelLayout.Fit(panel, Math.Min(Cells.Count, recomms?.Count ?? 0));
        for (var i = 0; i < Cells.Count; i++)
        {
            var cell = Cells[i];
            if (recomms is not null && i < recomms.Count)
            {
                cell.SceneObject.SetActive(true);
                cell.setItem(recomms[i]);
            }
            else cell.SceneObject.SetActive(false);
        }
    }

    private void OnTapCell(PanoCell cell)
    {
        if (cell.item is RecommendAlbumDataEntry ra) OnTapAlbumRecommend?.Invoke(ra);
    }
}
