namespace Ravo360.Engine.UI.Events;

/// <summary>
/// An image whose sprite a selectable can override for a state; null shows the image's own sprite again.
/// Sprites are plain objects here so that this layer does not depend on the image type that draws them.
/// </summary>
public interface ISpriteTarget
{
    object? OverrideSprite { get; set; }
}
