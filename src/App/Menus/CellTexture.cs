using System.Numerics;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Plugin;
using Ravo360.Sources.Local;
using Ravo360.Tasks;
using Ravo360.Viewer;

namespace Ravo360.Menus;

/// <summary>
/// The thumbnail of one grid cell: a JPEG file (a cover's resized copy) or a local photograph's thumbnail,
/// decoded on the concurrent pool into native memory and uploaded on the upload worker into a texture of its
/// own. Once uploaded it answers every later <see cref="Load"/> at once, which is what the loader's pool is for.
/// Main thread only; the tasks touch only the buffer and the handle they were given.
/// </summary>
public class CellTexture : ICellTexture
{
    public static int MipmapLevel = 4;

    private static int decodesStarted;

    private readonly string? _fileUrl;
    private readonly PanoImageFile? _pif;
    private ImageSize _size;
    private nint _rgbaData;
    private uint _nativeTexture;
    private Texture2D? _texture;
    private Sprite? _sprite;

    // The upload that reads the pixels: a buffer lent to it is freed by its post step, never under it.
    private TextureUploadTask? _uploading;

    public bool dataUploaded;
    public AsyncTask? loadingTask;

    public CellTexture(string fileUrl)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileUrl);
        _fileUrl = fileUrl;
    }

    public CellTexture(PanoImageFile pif)
    {
        ArgumentNullException.ThrowIfNull(pif);
        _pif = pif;
    }

    /// <summary>Decodes started by all cell textures (a pooled, uploaded texture starts none).</summary>
    internal static int DecodesStarted => Volatile.Read(ref decodesStarted);

    /// <summary>The decoded pixels still held (0 once uploaded).</summary>
    internal nint PixelData => _rgbaData;

    public Sprite? sprite => _sprite;

    /// <summary>The engine's wrapper of the native texture, made on first request.</summary>
    public Texture2D? Texture => _texture ??= _nativeTexture == 0 ? null : Texture2D.CreateExternal(_nativeTexture, _size.Width, _size.Height);

    public bool IsNative => _nativeTexture != 0;
    public bool HasTexture => _nativeTexture != 0;
    public ImageSize Size => _size;
    public string? FileUrl => _fileUrl;
    public PanoImageFile? ImageFile => _pif;

    public uint GetNativeTexturePtr() => _nativeTexture;

    public bool IsMatch(string path) => _fileUrl is not null && _fileUrl == path;

    public bool IsMatch(PanoImageFile pif) =>
        _pif is not null && pif is not null && (ReferenceEquals(_pif, pif) || _pif.LocalPath() == pif.LocalPath());

    bool ICellTexture.Matches(string url) => IsMatch(url);

    bool ICellTexture.Matches(PanoImageFile item) => IsMatch(item);

    public void Load(Action<CellTexture>? callback)
    {
        if (loadingTask is not null) Ravo360Plugin.LogWarn("[Warning] CellTexture calling Load while loading");
        if (dataUploaded)
        {
            callback?.Invoke(this);
            return;
        }
        var executor = AsyncTaskExecutor.ConcurrentExecutor() ?? throw new InvalidOperationException("No concurrent pool to decode a thumbnail on.");
        Interlocked.Increment(ref decodesStarted);
        Ravo360Plugin.LogDebug("[CellTexture] decode starts: " + (_fileUrl ?? _pif!.LocalPath()));
        if (_pif is not null)
        {
            var task = new LocalPanoThumbLoadingTask(_pif, null);
            task.Delegate = (t, _) => OnDecoded(t, null, t.Data, new ImageSize(t.Width, t.Height), callback);
            loadingTask = task;
            executor.EnqueueTask(task);
        }
        else
        {
            var path = _fileUrl!;
            var task = new JpegDecodingTask(path);
            task.Delegate = t => OnDecoded(t, path, t.Datas[0], t.Size[0], callback);
            loadingTask = task;
            executor.EnqueueTask(task);
        }
    }

    public void CancelLoading()
    {
        loadingTask?.Cancel();
        loadingTask = null;
    }

    /// <summary>The end of the cell texture: its texture goes back through the deleter, its pixels are freed.</summary>
    public void ReleaseTexture()
    {
        CancelLoading();
        if (_rgbaData != 0 && !IsLentToUpload(_rgbaData))
        {
            Ravo360Plugin.LogDebug("[CellTexture] on dealloc: free image data " + _rgbaData);
            Ravo360PluginBase.FreeData(_rgbaData);
        }
        _rgbaData = 0;
        if (_nativeTexture != 0) Ravo360PluginBase.DestroyNativeTexture(_nativeTexture);
        _nativeTexture = 0;
        _texture = null;
        _sprite = null;
        dataUploaded = false;
    }

    private void OnDecoded(AsyncTask task, string? path, nint data, ImageSize size, Action<CellTexture>? callback)
    {
        var current = ReferenceEquals(loadingTask, task);
        if (data == 0)
        {
            if (current) loadingTask = null;
            return;
        }
        // Pixels nobody waits for any more are ours all the same: freed here, not left behind.
        if (!current || (path is not null && _fileUrl != path))
        {
            Ravo360PluginBase.FreeData(data);
            return;
        }
        KeepPixels(data, size);
        if (_pif is not null) Ravo360Plugin.LogDebug("[CellTexture] decoded image data " + data);
        if (_nativeTexture != 0)
        {
            Upload(path, callback);
            return;
        }

        var create = new TextureCreateTask([size]);
        create.Delegate = t => OnTextureCreated(t, path, callback);
        loadingTask = create;
        Uploader().EnqueueTask(create);
    }

    // A cancelled load leaves its pixels here; the next decode must not lose them.
    private void KeepPixels(nint data, ImageSize size)
    {
        if (_rgbaData != 0 && _rgbaData != data && !IsLentToUpload(_rgbaData)) Ravo360PluginBase.FreeData(_rgbaData);
        _rgbaData = data;
        _size = size;
    }

    private void OnTextureCreated(TextureCreateTask t, string? path, Action<CellTexture>? callback)
    {
        var current = ReferenceEquals(loadingTask, t);
        if (t.Success && t.TexIds is [var handle])
        {
            // Made for this cell texture whether or not the load is still wanted: kept for the next one.
            if (_nativeTexture == 0) _nativeTexture = handle;
            else Ravo360PluginBase.DestroyNativeTexture(handle);
        }
        if (!current) return;
        loadingTask = null;
        if (_nativeTexture == 0 || _rgbaData == 0) return;
        Upload(path, callback);
    }

    private void Upload(string? path, Action<CellTexture>? callback)
    {
        var task = new TextureUploadTask(_nativeTexture, path ?? _pif!.LocalPath(), _rgbaData, _size)
        {
            resize = false,
            mipmapLevel = MipmapLevel,
        };
        task.Delegate = t => OnUploaded(t, path, callback);
        loadingTask = task;
        _uploading = task;
        Uploader().EnqueueTask(task);
    }

    private void OnUploaded(TextureUploadTask t, string? path, Action<CellTexture>? callback)
    {
        if (ReferenceEquals(_uploading, t)) _uploading = null;
        var data = t.Datas[0];
        var held = data == _rgbaData;
        if (t.Success || !held)
        {
            Ravo360Plugin.LogDebug("[CellTexture] free image data " + data);
            Ravo360PluginBase.FreeData(data);
            if (held) _rgbaData = 0;
        }
        if (t.Success && _fileUrl == path && t.NativeTexIds[0] == _nativeTexture)
        {
            var texture = Texture!;
            _sprite ??= Sprite.Create(texture, new Rect(0, 0, _size.Width, _size.Height), new Vector2(0.5f, 0.5f));
            dataUploaded = true;
            Ravo360Plugin.LogDebug("[CellTexture] texture " + _nativeTexture + " upload done ");
            if (ReferenceEquals(loadingTask, t)) loadingTask = null;
            callback?.Invoke(this);
        }
        if (ReferenceEquals(loadingTask, t)) loadingTask = null;
    }

    private bool IsLentToUpload(nint data) => _uploading is { } u && u.Datas[0] == data;

    private static AysncTaskExecutorBacker Uploader() =>
        AsyncTaskExecutor.TextureUploadExecutor() ?? throw new InvalidOperationException("No upload pool for thumbnails.");
}
