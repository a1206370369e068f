using System.Collections;
using Ravo360.Engine.Core;
using Ravo360.Sources;
using Ravo360.Tasks;

namespace Ravo360.Menus;

/// <summary>
/// The grid of one page: hands one item to each cell, one cell a frame, so thumbnail requests and
/// texture set-up spread over frames. Surplus cells are hidden in the same frame.
/// </summary>
public class PageView : Component
{
    private List<PanoCell> _cells = [];
    private int _fill;

    /// <summary>The cells below the grid in the scene's order; their count is the page size.</summary>
    public IReadOnlyList<PanoCell> Cells => _cells;

    public List<IPanoImageItem> Items { get; private set; } = [];

    protected override void OnCreate()
    {
        _cells = SceneObject.GetComponentsInChildren<PanoCell>(includeInactive: true);
        TextureLoader.NewCellTextureForFile ??= pif => new CellTexture(pif);
        TextureLoader.NewCellTextureForUrl ??= url => new CellTexture(url);
    }

    public int ItemsPerPage() => _cells.Count;

    public void SetItems(IEnumerable<IPanoImageItem>? items)
    {
        Items = items?.ToList() ?? [];
        var fill = ++_fill;
        // On the loader's object, which stays active: the page fills on while the menu is hidden. Only this
        // scene's live loader will do: a routine on another scene's would never run here.
        Component host = TextureLoader.Instance is { IsDestroyed: false, IsActiveAndEnabled: true } loader && loader.Scene == Scene ? loader : this;
        host.StartRoutine(Fill(fill));
    }

    private IEnumerator Fill(int fill)
    {
        var items = Items;
        var count = _cells.Count;
        yield return null;
        for (var i = 0; i < count; i++)
        {
            if (fill != _fill) yield break;
            var cell = _cells[i];
            if (i >= items.Count)
            {
                cell.SceneObject.SetActive(false);
                continue;
            }
            cell.SceneObject.SetActive(true);
            cell.setItem(items[i]);
            cell.SetSelected(false);
            yield return null;
        }
    }
}
