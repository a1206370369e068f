using Ravo360.Engine.Core;
using Ravo360.Engine.Gl;
using Ravo360.Engine.Rendering;
using Ravo360.Plugin;
using Ravo360.Viewer;

namespace Ravo360.Tasks;

/// <summary>
/// The GPU textures of one shown or loading panorama: one 2D texture or cubemap per eye. Native handles
/// (<see cref="IsNative"/>) belong to this object and are released by <see cref="DestoryTextures"/>;
/// engine textures and the engine cubemap follow the engine's lifetime and are only dropped.
/// Constructed on the main thread (the wrappers are engine objects).
/// </summary>
public class PanoTextureData
{
    public const int EYE_LEFT = 0;
    public const int EYE_RIGHT = 1;
    public const int EYE_MAX = 2;

    /// <summary>Engine 2D textures over <see cref="TexIds"/>, one per eye; entries stay null for cubemaps.</summary>
    public Texture2D?[]? Texs;

    /// <summary>Native handles, one per eye.</summary>
    public uint[]? TexIds;

    /// <summary>The left eye's image size; for a cubemap, face side x face side.</summary>
    public ImageSize Size;

    /// <summary>The item whose pixels these textures hold, set by the viewer just before display.</summary>
    public PanoImageFile? content;

    /// <summary>The handles were created by the plugin and are owned here.</summary>
    public bool IsNative;

    /// <summary>Only for the engine-cubemap form.</summary>
    public Cubemap? cubemap;

    public bool IsNativeCubemap;
    public bool IsCubemap;

    private uint _engineCubemapPtr;

    /// <summary>An engine cubemap: nothing here is owned.</summary>
    public PanoTextureData(Cubemap c)
    {
        ArgumentNullException.ThrowIfNull(c);
        cubemap = c;
        Size = new ImageSize(c.Width, c.Width);
        TexIds = [c.Name];
        Texs = new Texture2D?[1];
        IsCubemap = true;
        GC.SuppressFinalize(this);
    }

    /// <summary>Plugin-created handles, owned from here on; 2D ones get engine wrappers of their own size.</summary>
    public PanoTextureData(uint[] handles, ImageSize[] sizes, bool cubemap)
    {
        ArgumentNullException.ThrowIfNull(handles);
        ArgumentNullException.ThrowIfNull(sizes);
        if (handles.Length == 0 || sizes.Length < handles.Length)
            throw new ArgumentException($"{handles.Length} handles need as many sizes, got {sizes.Length}.", nameof(sizes));
        IsNative = true;
        IsCubemap = IsNativeCubemap = cubemap;
        TexIds = handles;
        Texs = new Texture2D?[handles.Length];
        if (!cubemap)
        {
            for (var i = 0; i < handles.Length; i++)
                Texs[i] = Texture2D.CreateExternal(handles[i], sizes[i].Width, sizes[i].Height);
        }
        Size = sizes[0];
    }

    public PanoTextureData(uint handle, ImageSize size, bool cubemap) : this([handle], [size], cubemap) { }

    /// <summary>The engine cubemap's native handle (read once), or 0 without one.</summary>
    public uint EngineCubemapPtr()
    {
        if (cubemap is null) return 0;
        if (_engineCubemapPtr == 0) _engineCubemapPtr = cubemap.Name;
        return _engineCubemapPtr;
    }

    /// <summary>
    /// Releases owned handles and clears both arrays; a second call does nothing. The handles go to the
    /// engine's deleter, which frees them after any upload still queued for them.
    /// </summary>
    public void DestoryTextures()
    {
        MainThread.Ensure(nameof(DestoryTextures));
        foreach (var id in TakeOwnedHandles())
        {
            Ravo360Plugin.LogDebug(" destory texture: " + id);
            GlNameDeleter.Release(id);
        }
    }

    /// <summary>
    /// Like <see cref="DestoryTextures"/>, but the handles are freed once the view is next covered (a big
    /// texture's release stalls a frame); for data given up while a fade-in is still closing.
    /// </summary>
    public void DestoryTexturesWhenCovered()
    {
        MainThread.Ensure(nameof(DestoryTexturesWhenCovered));
        foreach (var id in TakeOwnedHandles()) GlNameDeleter.ReleaseWhenCovered(id);
    }

    /// <summary>
    /// <see cref="DestoryTextures"/> (or, with <paramref name="whenCovered"/>, <see cref="DestoryTexturesWhenCovered"/>),
    /// and the engine cubemap's name too, for data whose loader made that cubemap itself (the viewer and
    /// the launch background do): nobody else releases it. The cubemap is dropped, so a second call releases nothing.
    /// </summary>
    public void DestroyTexturesAndCubemap(bool whenCovered = false)
    {
        var cubemapName = IsNative ? 0 : EngineCubemapPtr();
        cubemap = null;
        _engineCubemapPtr = 0;
        if (whenCovered)
        {
            DestoryTexturesWhenCovered();
            GlNameDeleter.ReleaseWhenCovered(cubemapName);
            return;
        }
        DestoryTextures();
        GlNameDeleter.Release(cubemapName);
    }

    /// <summary>Clears both arrays and returns the handles this object owned (none for engine-owned ones).</summary>
    private uint[] TakeOwnedHandles()
    {
        var ids = TexIds;
        Texs = null;
        TexIds = null;
        GC.SuppressFinalize(this);
        return ids is not null && IsNative ? ids : [];
    }

    // Dropped without DestoryTextures: the deleter takes the handles from the finalizer's thread too.
    ~PanoTextureData()
    {
        if (!IsNative || TexIds is not { } ids) return;
        foreach (var id in ids) GlNameDeleter.Release(id);
    }
}
