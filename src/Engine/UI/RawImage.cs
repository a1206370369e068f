using Ravo360.Engine.Rendering;

namespace Ravo360.Engine.UI;

/// <summary>
/// Draws a texture over the rect. <see cref="UvRect"/> picks the part shown: (X, Y) is the texture
/// coordinate at the rect's top-left corner and (X + Width, Y + Height) the one at its bottom right, so
/// images uploaded top row first show upright with the default, and a render texture (stored bottom up)
/// with (0, 1, 1, -1).
/// </summary>
public sealed class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetVerticesDirty();
        }
    }

    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => _texture;

    protected override void OnPopulateMesh(UiMeshBuilder mesh)
    {
        var r = RectTransform.Rect;
        var uvMin = new System.Numerics.Vector2(_uvRect.X, _uvRect.Y + _uvRect.Height); // bottom left
        var uvMax = new System.Numerics.Vector2(_uvRect.X + _uvRect.Width, _uvRect.Y);  // top right
        mesh.AddQuad(r.Min, r.Max, uvMin, uvMax, DrawnColor);
    }
}
