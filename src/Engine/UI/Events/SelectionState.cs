namespace Ravo360.Engine.UI.Events;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>How a selectable shows its state: not at all, by tinting a graphic, or by swapping an image's sprite.</summary>
public enum SelectionTransition { None, ColorTint, SpriteSwap }
