namespace Ravo360.Engine.UI.Events;

/// <summary>A selectable that raises <see cref="OnClick"/> once per click while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public event Action? OnClick;

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick?.Invoke();
    }
}
