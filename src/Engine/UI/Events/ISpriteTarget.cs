namespace Ravo360.Engine.UI.Events;

/// <summary>An image whose sprite a selectable can override for a state; null shows the image's own sprite again.</summary>
public interface ISpriteTarget
{
    Sprite? OverrideSprite { get; set; }
}
