using System.Numerics;
using Ravo360.Engine.Core;

namespace Ravo360.Engine.UI.Layout;

/// <summary>
/// A component that sets rect sizes and positions: layout groups (their children) and fitters (their own
/// object). The canvas's <see cref="LayoutRebuilder"/> asks each whether its inputs changed since it was
/// last laid out, and only then lays the canvas out again: widths first, then heights.
/// </summary>
public abstract class LayoutController : Component
{
    private RectTransform? _rectTransform;
    private int _settingsVersion;
    private int _committedSettings = -1;
    private Vector2 _committedSize;

    public RectTransform RectTransform => _rectTransform ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>Counts the layout passes that placed this controller's rects (tests check nothing is redone without a change).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Fitters size their own object, before the groups on it place its children.</summary>
    internal virtual bool ControlsSelf => false;

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>Forces a rebuild before the next draw, for inputs the controller cannot see change.</summary>
    public void SetLayoutDirty() => _settingsVersion++;

    // Whatever moved its rects while it was off, it places them again.
    protected internal override void OnEnable() => SetLayoutDirty();

    /// <summary>Setters call this: a changed value marks the layout dirty.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _settingsVersion++;
    }

    internal bool InputsChanged() =>
        _committedSettings != _settingsVersion || _committedSize != RectTransform.Rect.Size || InputsChangedSinceCommit();

    internal void Commit()
    {
        Rebuilds++;
        _committedSettings = _settingsVersion;
        _committedSize = RectTransform.Rect.Size;
        CommitInputs();
    }

    /// <summary>What else the controller reads (children, element sizes) differs from the last commit.</summary>
    private protected abstract bool InputsChangedSinceCommit();

    private protected abstract void CommitInputs();
}
