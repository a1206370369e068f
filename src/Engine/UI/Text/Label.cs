using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;

namespace Ravo360.Engine.UI.Text;

/// <summary>
/// Text laid out into its <see cref="RectTransform"/>'s rect and drawn from the shared glyph atlas.
/// Sizes are canvas units: a canvas scaled so that one unit covers one pixel of what it is drawn into
/// shows the glyphs at exactly the pixel size they were rasterised at (<see cref="FontSize"/> pixels).
/// <see cref="Graphic.Color"/> is the colour of text outside rich-text colour tags; colour emoji keep
/// their own colours. The layout is redone only when a property, the rect's size or the atlas's size
/// changes; until then a frame costs nothing.
/// </summary>
public sealed class Label : Graphic, Layout.ILayoutElement
{
    private readonly TextLayoutCache _cache = new(SharedText.Layouter);
    private string _text = "";
    private string _fontFamily = FontLibrary.SansFamily;
    private float _fontSize = 24;
    private HorizontalAlignment _horizontal;
    private VerticalAlignment _vertical;
    private bool _wordWrap = true;
    private float _lineSpacing = 1;
    private TextOverflow _overflow;
    private bool _richText = true;
    private bool _bold;
    private TextSettings? _settings;
    private TextLayoutResult? _filled;
    private Action? _beforeRender;
    private Scene? _subscribed;

    public string Text { get => _text; set => Set(ref _text, value ?? ""); }

    /// <summary>A fontconfig family ("Noto Sans", "Noto Sans CJK JP", "Arial.ttf" for the bundled face).</summary>
    public string FontFamily { get => _fontFamily; set => Set(ref _fontFamily, value ?? FontLibrary.SansFamily); }

    /// <summary>In canvas units (see the class remarks); at least one.</summary>
    public float FontSize { get => _fontSize; set => Set(ref _fontSize, Math.Max(1, value)); }

    public HorizontalAlignment HorizontalAlignment { get => _horizontal; set => Set(ref _horizontal, value); }

    public VerticalAlignment VerticalAlignment { get => _vertical; set => Set(ref _vertical, value); }

    /// <summary>Breaks lines at the rect's width; without it each paragraph is one line.</summary>
    public bool WordWrap { get => _wordWrap; set => Set(ref _wordWrap, value); }

    /// <summary>Multiplies the face's line height.</summary>
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }

    /// <summary>What happens to text that does not fit the rect.</summary>
    public TextOverflow Overflow { get => _overflow; set => Set(ref _overflow, value); }

    /// <summary>Whether &lt;b&gt; and &lt;color=#RRGGBB[AA]&gt; tags style the text instead of showing.</summary>
    public bool RichText { get => _richText; set => Set(ref _richText, value); }

    /// <summary>Draws the whole text bold.</summary>
    public bool Bold { get => _bold; set => Set(ref _bold, value); }

    /// <summary>The width of the longest paragraph unbroken, in canvas units.</summary>
    public float PreferredWidth => Layout().PreferredWidth;

    /// <summary>The height of every line as broken at the rect's width, in canvas units.</summary>
    public float PreferredHeight => Layout().PreferredHeight;

    /// <summary>Lines laid out, after overflow.</summary>
    public int LineCount => Layout().LineCount;

    // For layout groups and fitters: the text's own size, no minimum or share of spare room of its own.
    // The preferred height is that of the text wrapped at the rect's current width.
    float Layout.ILayoutElement.MinWidth => -1;
    float Layout.ILayoutElement.FlexibleWidth => -1;
    float Layout.ILayoutElement.MinHeight => -1;
    float Layout.ILayoutElement.FlexibleHeight => -1;

    /// <summary>The shared atlas, sent to the GPU first if glyphs were added since it last was.</summary>
    public override Texture? MainTexture => GraphicsDevice.IsAvailable ? SharedText.Texture.Update() : null;

    /// <summary>
    /// The corners of the character at <paramref name="sourceIndex"/> of <see cref="Text"/> (tags counted),
    /// in the order bottom left, top left, top right, bottom right, in the rect's local space or in world
    /// space. Whitespace has a quad too (its advance by the line's height); false for a character that
    /// is not laid out (a tag, or cut off by overflow).
    /// </summary>
    public bool TryGetGlyphQuad(int sourceIndex, Span<Vector3> corners, bool worldSpace = false)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        if (!Layout().TryGetQuad(sourceIndex, out var quad)) return false;
        var r = RectTransform.Rect;
        for (int i = 0; i < 4; i++) corners[i] = ToLocal(quad.Vertex(i), r);
        if (worldSpace)
        {
            var m = Transform.LocalToWorld;
            for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
        }
        return true;
    }

    /// <summary>Lays out again if anything the layout depends on changed, and marks the mesh for filling then.</summary>
    internal void RefreshLayout() => Layout();

    protected override void OnPopulateMesh(UiMeshBuilder mesh)
    {
        var layout = _filled = _cache.Get(CurrentSettings());
        var r = RectTransform.Rect;
        var quads = layout.Quads;
        for (int q = 0; q < quads.Count; q++)
        {
            var quad = quads[q];
            if (!quad.HasInk) continue;
            // A selectable's tint reaches the text as it does an image; the text's own colours stay in the layout.
            var color = quad.Color.ToVector4() * Tint.ToVector4();
            int first = mesh.AddVertex(ToLocal(quad.Vertex(0), r), quad.Uv(0), color);
            for (int i = 1; i < 4; i++) mesh.AddVertex(ToLocal(quad.Vertex(i), r), quad.Uv(i), color);
            mesh.AddTriangle(first, first + 1, first + 2);
            mesh.AddTriangle(first + 2, first + 3, first);
        }
    }

    protected internal override void OnEnable()
    {
        LabelRefresh.Register(this);
        _beforeRender ??= () => LabelRefresh.BeforeRender(Scene);
        _subscribed = Scene;
        _subscribed.BeforeRender += _beforeRender;
        SetVerticesDirty();
    }

    protected internal override void OnDisable() => Detach();

    protected internal override void OnDestroy() => Detach();

    private void Detach()
    {
        LabelRefresh.Unregister(this);
        if (_subscribed is null) return;
        _subscribed.BeforeRender -= _beforeRender;
        _subscribed = null;
    }

    private TextLayoutResult Layout()
    {
        var layout = _cache.Get(CurrentSettings());
        if (!ReferenceEquals(layout, _filled)) SetVerticesDirty();
        return layout;
    }

    /// <summary>The settings for the current properties and rect: the same instance while nothing changed, so the cache answers at once.</summary>
    private TextSettings CurrentSettings()
    {
        var r = RectTransform.Rect;
        var s = _settings;
        if (s is not null && s.BoxWidth == r.Width && s.BoxHeight == r.Height && s.Color == Color) return s;
        return _settings = new TextSettings(_text, _fontSize)
        {
            FontFamily = _fontFamily,
            Color = Color,
            BoxWidth = r.Width,
            BoxHeight = r.Height,
            HorizontalAlignment = _horizontal,
            VerticalAlignment = _vertical,
            WordWrap = _wordWrap,
            LineSpacing = _lineSpacing,
            Overflow = _overflow,
            RichText = _richText,
            Bold = _bold,
        };
    }

    // Box space runs from the rect's top-left corner with y down; the rect's local space has y up.
    private static Vector3 ToLocal(Vector2 box, Rect r) => new(r.XMin + box.X, r.YMax - box.Y, 0);

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _settings = null;
        SetVerticesDirty();
    }
}
