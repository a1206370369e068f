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
            _shown = null;
            Refresh();
        }
    }

    public ITintTarget? TintTarget { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public ISpriteTarget? SpriteTarget { get; set; }
    public SpriteState Sprites { get; set; }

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

    /// <summary>Shows the current state through the transition when it differs from what is shown.</summary>
    public void Refresh()
    {
        var state = SceneObject is null ? SelectionState.Normal : CurrentState;
        if (_shown == state) return;
        _shown = state;
        switch (_transition)
        {
            case SelectionTransition.ColorTint when TintTarget is not null:
                TintTarget.Tint = Colors.For(state);
                break;
            case SelectionTransition.SpriteSwap when SpriteTarget is not null:
                SpriteTarget.OverrideSprite = Sprites.For(state);
                break;
        }
    }
}
