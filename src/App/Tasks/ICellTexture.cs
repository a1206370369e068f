using Ravo360.Viewer;

namespace Ravo360.Tasks;

/// <summary>The texture of one grid cell, as <see cref="TextureLoader"/> keeps it for reuse.</summary>
public interface ICellTexture
{
    /// <summary>Holds, or is loading, the picture of <paramref name="item"/>.</summary>
    bool Matches(PanoImageFile item);

    /// <summary>Holds, or is loading, the picture at <paramref name="url"/>.</summary>
    bool Matches(string url);

    /// <summary>Stops a load still in flight; the texture itself stays.</summary>
    void CancelLoading();

    /// <summary>Releases the GPU texture; called when the cache lets the cell texture go.</summary>
    void ReleaseTexture();
}
