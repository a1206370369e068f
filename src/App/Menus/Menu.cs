using Ravo360.Engine.Core;

namespace Ravo360.Menus;

/// <summary>Base of the menu canvases: turning one turns the whole menu surface to the user's heading.</summary>
public abstract class Menu : Component
{
    public void Reposition() => MenuNavigator.Reposition();

    /// <summary>The same turn; menus keep their distance, so <paramref name="distance"/> is not used.</summary>
    public void Reposition(float distance) => Reposition();
}
