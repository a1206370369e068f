using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI.Events;

namespace Ravo360.Engine.UI;

/// <summary>
/// Something a canvas draws inside its object's <see cref="UI.RectTransform"/>. Subclasses fill the mesh
/// (<see cref="OnPopulateMesh"/>) and name the texture it samples (<see cref="MainTexture"/>); they call
/// <see cref="SetVerticesDirty"/> when either changes, and the mesh is filled again before the next draw.
/// A selectable's colour transition sets <see cref="Tint"/>, so the graphic's own <see cref="Color"/> stays the caller's.
/// </summary>
public abstract class Graphic : Component, ITintTarget
{
    private readonly UiMeshBuilder _mesh = new();
    private Color _color = Color.White;
    private Color _tint = Color.White;
    private RectTransform? _rectTransform;
    private bool _dirty = true;
    private int _filledForRect = -1;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Multiplied on top of <see cref="Color"/> when drawn.</summary>
    public Color Tint
    {
        get => _tint;
        set
        {
            if (_tint == value) return;
            _tint = value;
            SetVerticesDirty();
        }
    }

    /// <summary>What the mesh is drawn in: <see cref="Color"/> times <see cref="Tint"/>. Subclasses fill their vertices with it.</summary>
    protected Vector4 DrawnColor => _color.ToVector4() * _tint.ToVector4();

    /// <summary>Whether pointer rays can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The texture the mesh samples; null samples plain white.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The object's rect transform (added if the object had none).</summary>
    public RectTransform RectTransform => _rectTransform ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>Counts mesh fills, so canvases can tell that their batches are out of date.</summary>
    public int MeshVersion { get; private set; }

    public void SetVerticesDirty() => _dirty = true;

    /// <summary>The corners of the rect in world space (see <see cref="UI.RectTransform.GetWorldCorners"/>).</summary>
    public void GetWorldCorners(Span<Vector3> corners) => RectTransform.GetWorldCorners(corners);

    /// <summary>The current mesh in the rect's local space, filled again first if anything changed.</summary>
    public UiMeshBuilder Mesh
    {
        get
        {
            var rect = RectTransform;
            rect.Refresh();
            if (_dirty || _filledForRect != rect.Version)
            {
                _dirty = false;
                _filledForRect = rect.Version;
                _mesh.Clear();
                OnPopulateMesh(_mesh);
                MeshVersion++;
            }
            return _mesh;
        }
    }

    /// <summary>Fills the mesh; by default one quad over the whole rect in <see cref="DrawnColor"/>.</summary>
    protected virtual void OnPopulateMesh(UiMeshBuilder mesh)
    {
        var r = RectTransform.Rect;
        mesh.AddQuad(r.Min, r.Max, Vector2.Zero, Vector2.One, DrawnColor);
    }
}
