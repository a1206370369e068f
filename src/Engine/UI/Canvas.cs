using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI.Layout;

namespace Ravo360.Engine.UI;

/// <summary>
/// The root of a piece of UI. It draws the graphics below it in depth-first order (later ones on top),
/// consecutive graphics with the same texture in one draw. Canvases with a higher
/// <see cref="SortingOrder"/> draw over lower ones. A canvas below another canvas draws on its own.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Sprite pixels per canvas unit at a sprite's own 100 pixels per unit.</summary>
    public const float ReferencePixelsPerUnit = 100;

    private readonly CanvasBatches _batches = new();
    private RectTransform? _rectTransform;

    /// <summary>The camera pointer events are computed for; null means the scene's main camera.</summary>
    public Camera? WorldCamera { get; set; }

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.WorldSpace;

    public int SortingOrder { get; set; }

    public RectTransform RectTransform => _rectTransform ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>Every enabled canvas of every scene, in the order they were enabled (ray casters start here).</summary>
    public static IReadOnlyList<Canvas> EnabledCanvases => CanvasDrawing.EnabledCanvases;

    /// <summary>The graphics drawn, in draw order, as of the last layout (the event system hit-tests these).</summary>
    public IReadOnlyList<Graphic> Graphics => _batches.Graphics;

    /// <summary>
    /// Changes whenever what the canvas draws changes (its batches were rebuilt: a mesh, a placement, a
    /// group alpha or a texture differs), and only then; read it after <see cref="UpdateLayout"/>. A
    /// canvas drawn into a texture on demand asks for a new pass when this moved.
    /// </summary>
    public int ContentVersion => _batches.Rebuilds;

    /// <summary>Draws issued for this canvas's batches at its last draw.</summary>
    public int BatchCount => _batches.BatchCount;

    /// <summary>
    /// For an overlay canvas: the window pixel (x right, y down from the top-left corner) of a point
    /// in the canvas's local space.
    /// </summary>
    public Vector2 CanvasToWindow(Vector3 canvasPoint)
    {
        var r = RectTransform.Rect;
        return new Vector2(canvasPoint.X - r.XMin, r.YMax - canvasPoint.Y);
    }

    /// <summary>For an overlay canvas: the point in canvas space under a window pixel (x right, y down).</summary>
    public Vector3 WindowToCanvas(Vector2 windowPixel)
    {
        var r = RectTransform.Rect;
        return new Vector3(r.XMin + windowPixel.X, r.YMax - windowPixel.Y, 0);
    }

    /// <summary>Lays out the canvas and brings its batches up to date; drawing calls it, and tests may.</summary>
    public void UpdateLayout(int windowWidth, int windowHeight)
    {
        if (RenderMode == CanvasRenderMode.ScreenSpaceOverlay) RectTransform.SizeDelta = new Vector2(windowWidth, windowHeight);
        LayoutRebuilder.Update(Transform); // groups and fitters place rects before the graphics are batched
        _batches.Update(this);
    }

    internal CanvasBatches Batches => _batches;

    protected internal override void OnEnable() => CanvasDrawing.Register(this);

    protected internal override void OnDisable() => CanvasDrawing.Unregister(this);

    protected internal override void OnDestroy()
    {
        CanvasDrawing.Unregister(this);
        _batches.Dispose();
    }
}
