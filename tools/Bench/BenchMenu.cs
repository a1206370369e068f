using Ravo360.Menus;
using Ravo360.Service;
using Ravo360.Sources;

namespace Ravo360.Bench;

/// <summary>What a user does first in the main menu, done from the frame loop: open a story of the feed shown.</summary>
internal static class BenchMenu
{
    /// <summary>The feed the main menu shows, once its first page has stories; else null.</summary>
    public static FeedSource? ShownFeed(Engine.Core.Scene? scene) =>
        scene?.FindComponent<SceneCanvas>() is { } menu && menu.DataSource is FeedSource feed && feed.Count() > 0 ? feed : null;

    /// <summary>Taps the first cell of the shown feed, as a click on it does; true once tapped.</summary>
    public static bool TapFirstStory(Engine.Core.Scene? scene)
    {
        if (scene?.FindComponent<SceneCanvas>() is not { } menu || !menu.IsVisible() || ShownFeed(scene) is null) return false;
        if (menu.Cells.Count == 0 || !menu.Cells[0].SceneObject.ActiveSelf) return false;
        menu.TapOnPageItem(menu.Cells[0]);
        return true;
    }
}
