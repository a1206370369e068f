namespace Ravo360.Engine.UI.Events;

/// <summary>The sprite of each selection state; a null slot shows the image's own sprite.</summary>
public readonly record struct SpriteState(Sprite? Normal, Sprite? Highlighted, Sprite? Pressed, Sprite? Disabled)
{
    public Sprite? For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
