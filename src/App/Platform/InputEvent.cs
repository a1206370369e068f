namespace Ravo360.Platform;

/// <summary>What the headset's buttons and touchpad gestures mean to the menus and the viewer.</summary>
public enum InputEvent { None = 0, Click = 1, Back = 2, Prev = 3, Next = 4, First = 5, Last = 6 }
