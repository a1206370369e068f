using Ravo360.Engine.Core;
using Ravo360.Viewer;

namespace Ravo360.Tasks;

/// <summary>
/// Keeps the textures of grid cells that left the grid, so a cell showing the same picture again
/// reuses its texture instead of decoding and uploading it anew. Main thread only.
/// </summary>
public class TextureLoader : Component
{
    public static TextureLoader? Instance { get; private set; }

    /// <summary>Makes the cell texture for an item that is not cached; set by the grid.</summary>
    public static Func<PanoImageFile, ICellTexture>? NewCellTextureForFile;

    /// <summary>Makes the cell texture for a url that is not cached; set by the grid.</summary>
    public static Func<string, ICellTexture>? NewCellTextureForUrl;

    /// <summary>Oldest first.</summary>
    public readonly List<ICellTexture> cachedTextures = [];

    public int cacheSize = 18;

    protected override void OnCreate() => Instance = this;

    /// <summary>The cached cell texture of <paramref name="pif"/> (taken out of the cache), or a new one.</summary>
    public ICellTexture requestTextureForFile(PanoImageFile pif) =>
        TakeCached(ct => ct.Matches(pif)) ?? Factory(NewCellTextureForFile)(pif);

    /// <summary>The cached cell texture of <paramref name="url"/> (taken out of the cache), or a new one.</summary>
    public ICellTexture requestTextureForFile(string url) =>
        TakeCached(ct => ct.Matches(url)) ?? Factory(NewCellTextureForUrl)(url);

    /// <summary>Takes back a cell texture a cell no longer shows; beyond <see cref="cacheSize"/> the oldest goes.</summary>
    public void EnqueueTexture(ICellTexture ct)
    {
        ArgumentNullException.ThrowIfNull(ct);
        ct.CancelLoading();
        cachedTextures.Add(ct);
        if (cachedTextures.Count <= cacheSize) return;
        var oldest = cachedTextures[0];
        cachedTextures.RemoveAt(0);
        oldest.ReleaseTexture();
    }

    private ICellTexture? TakeCached(Predicate<ICellTexture> matches)
    {
        var index = cachedTextures.FindIndex(matches);
        if (index < 0) return null;
        var ct = cachedTextures[index];
        cachedTextures.RemoveAt(index);
        return ct;
    }

    private static Func<T, ICellTexture> Factory<T>(Func<T, ICellTexture>? factory) =>
        factory ?? throw new InvalidOperationException("No cell texture type is registered with TextureLoader.");
}
