namespace Ravo360.Engine.UI.Events;

// Components implement these to receive pointer events from the scene's event system.

/// <summary>The pointer came onto this object or one of its descendants.</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

/// <summary>The pointer left this object and its descendants, or the object became inactive under it.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

/// <summary>Every frame the pointer stays over this object (the nearest handler up from the hit object).</summary>
public interface IPointerHoverHandler { void OnPointerHover(PointerEventData e); }

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>Sent to the object that took the press, wherever the pointer is released.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Released over the same object that took the press.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
