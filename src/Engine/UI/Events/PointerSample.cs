namespace Ravo360.Engine.UI.Events;

/// <summary>One frame of a pointer: where it points, whether its button is held, and how far it reaches.</summary>
public readonly record struct PointerSample(PointerRay Ray, bool IsPressed, float MaxDistance = float.PositiveInfinity);
