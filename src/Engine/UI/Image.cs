using System.Numerics;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI.Events;
using Ravo360.Engine.UI.Layout;

namespace Ravo360.Engine.UI;

public enum ImageType
{
    /// <summary>The whole sprite stretched over the rect.</summary>
    Simple,

    /// <summary>Nine slices: corners at their pixel size, edges stretched along, the centre both ways.</summary>
    Sliced,
}

/// <summary>
/// Draws a sprite tinted by <see cref="Graphic.Color"/>; without a sprite, a plain rectangle. A layout
/// group sizes it by default to the sprite's size in canvas units.
/// </summary>
public sealed class Image : Graphic, ISpriteTarget, ILayoutElement
{
    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private ImageType _type;
    private bool _preserveAspect;
    private float _pixelsPerUnitMultiplier = 1;

    public Sprite? Sprite { get => _sprite; set => SetField(ref _sprite, value); }

    /// <summary>Drawn instead of <see cref="Sprite"/> while set (button states swap sprites this way).</summary>
    public Sprite? OverrideSprite { get => _overrideSprite; set => SetField(ref _overrideSprite, value); }

    public Sprite? ActiveSprite => _overrideSprite ?? _sprite;

    public ImageType Type
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            SetVerticesDirty();
        }
    }

    /// <summary>For simple images: fits the sprite inside the rect at its own aspect ratio, placed by the pivot.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set
        {
            if (_preserveAspect == value) return;
            _preserveAspect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Scales the pixel size of sliced borders: 2 draws them half as wide.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set
        {
            var v = Math.Max(value, 0.01f);
            if (_pixelsPerUnitMultiplier == v) return;
            _pixelsPerUnitMultiplier = v;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => ActiveSprite?.Texture;

    public float MinWidth => 0;
    public float PreferredWidth => ActiveSprite is { } s ? s.Size.X * Canvas.ReferencePixelsPerUnit / s.PixelsPerUnit : 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => ActiveSprite is { } s ? s.Size.Y * Canvas.ReferencePixelsPerUnit / s.PixelsPerUnit : 0;
    public float FlexibleHeight => -1;

    protected override void OnPopulateMesh(UiMeshBuilder mesh)
    {
        var sprite = ActiveSprite;
        if (sprite is null)
        {
            base.OnPopulateMesh(mesh);
            return;
        }
        var color = DrawnColor;
        if (_type == ImageType.Sliced && sprite.Border != Vector4.Zero) Sliced(mesh, sprite, color);
        else Simple(mesh, sprite, color);
    }

    private void Simple(UiMeshBuilder mesh, Sprite sprite, Vector4 color)
    {
        var r = RectTransform.Rect;
        var min = r.Min;
        var size = r.Size;
        if (_preserveAspect && size.X > 0 && size.Y > 0)
        {
            var aspect = sprite.Size.X / sprite.Size.Y;
            var fitted = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
            min += (size - fitted) * RectTransform.Pivot;
            size = fitted;
        }
        mesh.AddQuad(min, min + size, sprite.Uv(0, 0), sprite.Uv(sprite.Size.X, sprite.Size.Y), color);
    }

    private void Sliced(UiMeshBuilder mesh, Sprite sprite, Vector4 color)
    {
        var r = RectTransform.Rect;
        var b = sprite.Border; // left, bottom, right, top in pixels
        var border = b / (sprite.PixelsPerUnit / Canvas.ReferencePixelsPerUnit * _pixelsPerUnitMultiplier);
        // A rect smaller than its borders shrinks them in proportion rather than folding over.
        var fitX = border.X + border.Z > r.Width && border.X + border.Z > 0 ? r.Width / (border.X + border.Z) : 1;
        var fitY = border.Y + border.W > r.Height && border.Y + border.W > 0 ? r.Height / (border.Y + border.W) : 1;
        Span<float> xs = [r.XMin, r.XMin + border.X * fitX, r.XMax - border.Z * fitX, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + border.Y * fitY, r.YMax - border.W * fitY, r.YMax];
        Span<float> px = [0, b.X, sprite.Size.X - b.Z, sprite.Size.X];
        Span<float> py = [0, b.Y, sprite.Size.Y - b.W, sprite.Size.Y];
        for (var row = 0; row < 3; row++)
        {
            if (ys[row + 1] <= ys[row]) continue;
            for (var col = 0; col < 3; col++)
            {
                if (xs[col + 1] <= xs[col]) continue;
                mesh.AddQuad(new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]),
                    sprite.Uv(px[col], py[row]), sprite.Uv(px[col + 1], py[row + 1]), color);
            }
        }
    }

    private void SetField(ref Sprite? field, Sprite? value)
    {
        if (ReferenceEquals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }
}
