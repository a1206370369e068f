namespace Ravo360.Platform;

/// <summary>A touch on the Google platforms' touchpad or screen: a tap, or a swipe in a direction.</summary>
public enum TouchEvent { SingleTap = 0, Left = 1, Right = 2, Up = 3, Down = 4 }
