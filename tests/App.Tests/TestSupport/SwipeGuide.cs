using Ravo360.Engine.Storage;
using Ravo360.Menus;
using Xunit;

namespace Ravo360.App.Tests.TestSupport;

/// <summary>The first launches' swipe guide, for running-app tests that point at menus while a photo opens.</summary>
public static class SwipeGuide
{
    /// <summary>
    /// Has the app's preferences count the guide as shown already as often as it ever shows: otherwise it lies
    /// over the menus and catches the pointer for its first seconds whenever a photo's source opens.
    /// </summary>
    public static void MarkSeen(AppProcess app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var prefs = new PreferenceStore(app.PathIn("config/ravo360/" + Preferences.DefaultFileName));
        prefs.SetInt(GuideController.guideDisplayCountKey, GuideController.guideDisplayMax);
        Assert.True(prefs.Save(), "the preferences could not be written");
    }
}
