using Ravo360.Engine.Rendering;

namespace Ravo360.Engine.UI.Sprites;

/// <summary>The colours a selectable shows in each of its states; applied as the tint of a white sprite.</summary>
public sealed record ColorStates(Color Normal, Color Highlighted, Color Pressed, Color Disabled);
