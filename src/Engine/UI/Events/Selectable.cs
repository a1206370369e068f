using Ravo360.Engine.Core;

namespace Ravo360.Engine.UI.Events;

/// <summary>
/// Something the pointer can operate: tracks hover and press, and shows normal, highlighted, pressed or disabled
/// through its transition. Not interactable when its own flag is off or a canvas group above it says so.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private bool _pointerInside;
    private bool _pointerDown;
    private SelectionState? _shown;
    private SelectionTransition _transition = SelectionTransition.ColorTint;
    private ITintTarget? _tintTarget;
    private ColorBlock _colors = ColorBlock.Default;
    private ISpriteTarget? _spriteTarget;
    private SpriteState _sprites;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            Refresh();
        }
    }

    /// <summary>Switching the transition off leaves the target as it is, for callers that drive it themselves for a while.</summary>
    public SelectionTransition Transition
    {
        get => _transition;
        set
        {
            if (_transition == value) return;
            _transition = value;
            Reapply();
        }
    }

    // A new target or new looks must show at once, not at the next change of state.
    public ITintTarget? TintTarget { get => _tintTarget; set { _tintTarget = value; Reapply(); } }
    public ColorBlock Colors { get => _colors; set { _colors = value; Reapply(); } }
    public ISpriteTarget? SpriteTarget { get => _spriteTarget; set { _spriteTarget = value; Reapply(); } }
    public SpriteState Sprites { get => _sprites; set { _sprites = value; Reapply(); } }

    /// <summary>Own flag, active and enabled, and every canvas group above allowing it.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.IsInteractable(Transform);

    public bool IsPointerInside => _pointerInside;

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown && _pointerInside) return SelectionState.Pressed;
            return _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        _pointerInside = true;
        Refresh();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        _pointerInside = false;
        Refresh();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        _pointerDown = true;
        Refresh();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pointerDown = false;
        Refresh();
    }

    // Canvas groups change without telling anyone; looking every frame keeps the state honest at no allocation.
    protected internal override void OnUpdate() => Refresh();

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        _pointerDown = false;
        _pointerInside = false;
        Refresh();
    }

    private void Reapply()
    {
        _shown = null;
        Refresh();
    }

    /// <summary>Shows the current state through the transition when it differs from what is shown.</summary>
    public void Refresh()
    {
        var state = SceneObject is null ? SelectionState.Normal : CurrentState;
        if (_shown == state) return;
        _shown = state;
        switch (_transition)
        {
            case SelectionTransition.ColorTint when _tintTarget is not null:
                _tintTarget.Tint = _colors.For(state);
                break;
            case SelectionTransition.SpriteSwap when _spriteTarget is not null:
                _spriteTarget.OverrideSprite = _sprites.For(state);
                break;
        }
    }
}
