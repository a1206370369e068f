using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;

namespace Ravo360.Menus;

/// <summary>
/// Hover and selection shown by one highlight graphic, shared by grid cells and page controls. A selected item
/// keeps its highlight in the main colour; a hovered one shows it in white.
/// </summary>
public class HoverSelectAbleItem : Component, IPointerEnterHandler, IPointerExitHandler
{
    public const float FlashSeconds = 0.2f;

    private PendingTimer? _flashEnd;
    private SelectionTransition _transitionBeforeFlash;
    private Button? _flashedButton;
    private bool _flashing;

    /// <summary>Supplied with the scene.</summary>
    public Graphic? HighlightBg;

    public bool Selected { get; private set; }
    public bool Hovered { get; private set; }
    public bool Disabled { get; private set; }

    private Button? ChildButton => SceneObject.GetComponentInChildren<Button>(includeInactive: true);

    public virtual void OnPointerEnter(PointerEventData e)
    {
        if (Disabled) return;
        Hovered = true;
        ShowHighlight(true);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        Hovered = false;
        if (!Selected) ShowHighlight(false);
    }

    /// <summary>Forgets the pointer over the item, for a menu coming back with the pointer elsewhere; a selected item keeps its highlight.</summary>
    public void ClearHover()
    {
        Hovered = false;
        if (!Selected) ShowHighlight(false);
    }

    public void SetSelected(bool s)
    {
        Selected = s;
        if (HighlightBg is null) return;
        HighlightBg.Color = s ? AppColor.MainColor : Color.White;
        ShowHighlight(s || Hovered);
    }

    public void SetDisabled(bool s)
    {
        if (Disabled == s) return;
        Disabled = s;
        if (GetComponent<CanvasGroup>() is { } group) group.Alpha = s ? 0.5f : 1f;
        if (ChildButton is { } button) button.Interactable = !s;
    }

    /// <summary>Echoes a swipe on a page control: the highlight, and the child button's highlighted sprite, for a moment.</summary>
    public void Flash()
    {
        // A hidden item runs no timer, so nothing would end the flash.
        if (Disabled || !IsActiveAndEnabled) return;
        _flashEnd ??= new PendingTimer(this);
        _flashing = true;
        ShowHighlight(true);
        var button = ChildButton;
        if (button is not null)
        {
            // A flash over a flash must not take the first one's "off" for the transition to restore.
            if (_flashedButton is null) _transitionBeforeFlash = button.Transition;
            _flashedButton = button;
            button.Interactable = true;
            button.Transition = SelectionTransition.None;
            if (button.SpriteTarget is { } target) target.OverrideSprite = button.Sprites.Highlighted;
        }
        _flashEnd.Schedule(FlashSeconds, EndFlash);
    }

    // Hiding the item stops its timer: the flash ends now rather than never.
    protected override void OnDisable()
    {
        _flashEnd?.Cancel();
        if (_flashing) EndFlash();
    }

    private void EndFlash()
    {
        _flashing = false;
        ShowHighlight(false);
        if (_flashedButton is not { } button) return;
        _flashedButton = null;
        if (button.SpriteTarget is { } target) target.OverrideSprite = button.Sprites.Normal;
        button.Interactable = !Disabled;
        button.Transition = _transitionBeforeFlash;
    }

    private void ShowHighlight(bool shown)
    {
        if (HighlightBg is not null) HighlightBg.Enabled = shown;
    }
}
