namespace Ravo360.Tasks;

/// <summary>
/// Two texture slots: the next panorama is filled into the load slot while the render slot stays on
/// screen; a swap turns the freshly loaded data into the render slot and the previous one into the
/// load slot, to be reused or destroyed by the next load. Main thread only.
/// </summary>
public class DoubleBufferedTextureData
{
    public PanoTextureData?[] TextureData = new PanoTextureData?[2];

    /// <summary>The load slot's index, 0 or 1.</summary>
    public int CurrentIndex;

    public PanoTextureData? GetLoadTextureData() => TextureData[CurrentIndex];

    public PanoTextureData? GetRenderTextureData() => TextureData[CurrentIndex ^ 1];

    public void SetLoadTextureData(PanoTextureData? chain) => TextureData[CurrentIndex] = chain;

    public void Swap() => CurrentIndex ^= 1;
}
