/*
 * Drives a real feed list inside a test scene and reads back its buttons. Show builds a data
 * source and a list, attaches them and steps one frame; Buttons, Titles, Selected and Places then
 * turn the live buttons into plain values to compare. The scene clock moves one second per step,
 * so tests count seconds by counting steps. Lists shown in one test share the same cache file,
 * which is how a second Show stands for the next launch. Later changes to the data source reach
 * the buttons through RebuildList.
 */
using System.Numerics;
using Ravo360.App.Tests.Service;
using Ravo360.App.Tests.Tasks;
using Ravo360.App.Tests.TestSupport;
using Ravo360.ContentService.Api;
using Ravo360.ContentService.Demo;
using Ravo360.Engine.Core;
using Ravo360.Engine.Storage;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Text;
using Ravo360.Menus;
using Ravo360.Platform;
using Ravo360.Service.Storage;
using Ravo360.Sources.Feeds;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Sources.Feeds;

/// <summary>The feed list's buttons: one per entry, in order and place, which one is chosen, and the fetch it starts.</summary>
[Collection(TaskStaticsCollection.Name)]
public sealed class FeedListTests : FeedListServiceTests
{
    /// <summary>
    /// Fresh stands before New Stories and Stereo is absent, so a list built from this text differs
    /// from the built-in one in titles, order and position of the default feed.
    /// </summary>
    private const string FetchedConf =
        "{\"version\":\"3\",\"systemFeeds\":[{\"id\":\"261225FRSH000003\",\"title\":\"Fresh\"},{\"id\":\"261225NEWS000001\",\"title\":\"New Stories\"}]}";

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // One step counts as one second, which lets the ten-second delay be tested without waiting
        // for it.
        _scene.Clock.FixedStep = 1f;
    }

    /// <summary>A list button as the layout makes one, less the sprite (no GL here).</summary>
    private static ListButton PlainButton(FeedList list)
    {
        var obj = list.SceneObject.CreateChild("ListButton");
        var rect = obj.AddComponent<RectTransform>();
        // The anchors span the parent's full width at its mid height; with a width delta of 0 the
        // button is exactly as wide as the list, and its height comes from the list.
        rect.AnchorMin = new Vector2(0, 0.5f);
        rect.AnchorMax = new Vector2(1, 0.5f);
        rect.SizeDelta = new Vector2(0, list.ButtonHeight);
        var button = obj.AddComponent<ListButton>();
        button.background = obj.AddComponent<Image>();
        button.text = obj.CreateChild("Text").AddComponent<Label>();
        return button;
    }

    /// <summary>A list under a rect of its own with its origin in the middle, shown for one frame.</summary>
    private FeedList Show(bool debug = false, string? user = null, bool daydream = false, string? defaultId = null)
    {
        var obj = _scene.CreateObject("list");
        // The height of 980 puts the top edge at y = 490, and the expected places are measured
        // from there: the first button's centre is at 440.
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 980);
        var source = new FeedListDataSource { CacheFilePath = CacheFile, isDebugMode = debug, mainUserId = user, isDaydreamDevice = daydream };
        var list = new FeedList { DataSource = source, ButtonTemplate = PlainButton };
        // Left alone when null, so that the list keeps its own default; an empty string is a case
        // of its own and is passed on.
        if (defaultId is not null) list.defaultId = defaultId;
        // The source, template and default are set before the list is attached, so they are in
        // place whenever the component starts.
        obj.AddComponent(list);
        _scene.Step();
        return list;
    }

    private static List<(FeedData.eSourceType, string, string, bool)> Buttons(FeedList list) =>
        [.. list.Buttons().Select(b => (b.SourceType, b.Title(), b.remoteId, b.albumOwnerApi))];

    /// <summary>Where the buttons stand in the list, once laid out (the layout writes positions when a rect is read).</summary>
    private static List<Vector2> Places(FeedList list) => [.. list.Buttons().Select(Place)];

    private static Vector2 Place(ListButton button)
    {
        _ = button.GetComponent<RectTransform>()!.Rect;
        var p = button.Transform.LocalPosition;
        return new Vector2(p.X, p.Y);
    }

    private static List<string> Titles(FeedList list) => [.. list.Buttons().Select(b => b.Title())];

    /// <summary>
    /// Gives a list, not a single title, so that no chosen button or two chosen ones show up in the
    /// comparison.
    /// </summary>
    private static List<string> Selected(FeedList list) => [.. list.Buttons().Where(b => b.selected).Select(b => b.Title())];

    /// <summary>
    /// Looks through the requests the test server recorded; true once one for the configuration has
    /// arrived.
    /// </summary>
    private bool ConfRequested() => _server.Authorized.Any(r => r.RawTarget.Contains("/conf/unity/", StringComparison.Ordinal));

    [Fact]
    public void A_first_start_shows_the_built_in_feeds_and_my_photos_with_new_stories_chosen_110_apart()
    {
        var list = Show();

        Assert.Equal(
        [
            (FeedData.eSourceType.Remote, "New Stories", DemoSeeder.NewStoriesFeedId, false),
            (FeedData.eSourceType.Remote, "Stereo", DemoSeeder.StereoFeedId, false),
            (FeedData.eSourceType.Local, "My Photos", "", false),
        ], Buttons(list));
        Assert.Equal(["New Stories"], Selected(list));
        // Centres go down in steps of 110 from 440: 440, 330, 220.
        Assert.Equal([new(0, 440), new(0, 330), new(0, 220)], Places(list));
        Assert.All(list.Buttons(), b => Assert.Same(list.SceneObject, b.list));
    }

    /// <summary>
    /// Columns are debug mode, user id, Daydream device and the expected titles. Daydream takes
    /// away My Photos, a user id adds My Stories before it, and debug mode puts DEBUG last.
    /// </summary>
    public static TheoryData<bool, string?, bool, string[]> PlatformEntries => new()
    {
        { false, null, true, ["New Stories", "Stereo"] },
        { true, null, false, ["New Stories", "Stereo", "My Photos", "DEBUG"] },
        { true, "usr-1", false, ["New Stories", "Stereo", "My Stories", "My Photos", "DEBUG"] },
        { true, "usr-1", true, ["New Stories", "Stereo", "My Stories", "DEBUG"] },
    };

    [Theory]
    [MemberData(nameof(PlatformEntries))]
    public void Platform_debug_mode_and_login_decide_the_local_buttons(bool debug, string? user, bool daydream, string[] titles)
    {
        var list = Show(debug, user, daydream);
        Assert.Equal(titles, Titles(list));
        var buttons = list.Buttons();
        // Find gives null where the row has no such button; the title comparison above has already
        // settled whether it should be there.
        if (buttons.Find(b => b.Title() == "My Stories") is { } mine)
            Assert.Equal((FeedData.eSourceType.Remote, "usr-1", true), (mine.SourceType, mine.remoteId, mine.albumOwnerApi));
        if (buttons.Find(b => b.Title() == "DEBUG") is { } debugButton) Assert.Equal(FeedData.eSourceType.Empty, debugButton.SourceType);
    }

    [Fact]
    public void The_configuration_is_fetched_ten_seconds_after_the_list_first_shows_and_its_buttons_come_at_the_next_launch()
    {
        Serve(FetchedConf);
        var running = Show();
        // Show has taken one step and this loop takes eight more, so nine seconds have passed, one
        // short of the fetch.
        for (var second = 1; second < 9; second++) _scene.Step();
        // Time enough for a request that had been sent early to arrive.
        Thread.Sleep(200);
        Assert.False(ConfRequested(), "asked for the configuration before ten seconds");

        // The cache file appearing is the sign that the answer has come and been stored.
        _scene.StepUntil(() => File.Exists(CacheFile));
        Assert.True(ConfRequested());
        Assert.Equal(FetchedConf, SealedFile.ReadText(CacheFile));
        // The list already on screen keeps its built-in buttons although the new configuration is
        // now on disk.
        Assert.Equal(["New Stories", "Stereo", "My Photos"], Titles(running));

        // A second list over the same cache file plays the next launch.
        var next = Show();
        Assert.Equal(
        [
            (FeedData.eSourceType.Remote, "Fresh", "261225FRSH000003", false),
            (FeedData.eSourceType.Remote, "New Stories", DemoSeeder.NewStoriesFeedId, false),
            (FeedData.eSourceType.Local, "My Photos", "", false),
        ], Buttons(next));
        // New Stories is now second, so this shows the default is not simply the first button,
        // which would be Fresh.
        Assert.Equal(["New Stories"], Selected(next));
    }

    [Theory]
    [InlineData("", new[] { "New Stories" })]
    [InlineData(DemoSeeder.StereoFeedId, new[] { "Stereo" })]
    [InlineData("261225GONE000009", new string[0])]
    public void The_default_feed_starts_chosen_or_the_first_button_when_there_is_none(string defaultId, string[] chosen)
    {
        // An empty default falls back to the first button, while an id that no button has leaves
        // nothing chosen.
        var list = Show(defaultId: defaultId);
        Assert.Equal(chosen, Selected(list));
    }

    [Fact]
    public void Selecting_a_feed_id_or_tapping_a_button_chooses_exactly_that_one()
    {
        var canvas = _scene.CreateObject("scene canvas").AddComponent<SceneCanvas>();
        var taps = new List<ListButton>();
        canvas.ListButtonTapped += taps.Add;
        var list = Show();

        list.selectButtonWithId(DemoSeeder.StereoFeedId);
        Assert.Equal(["Stereo"], Selected(list));
        // An unknown id clears the earlier choice instead of keeping Stereo.
        list.selectButtonWithId("261225GONE000009");
        Assert.Empty(Selected(list));

        var photos = list.Buttons()[2];
        photos.OnTap();
        Assert.Equal(["My Photos"], Selected(list));
        // One entry, from OnTap: the two calls to selectButtonWithId above did not raise the
        // event.
        Assert.Equal([photos], taps);
    }

    [Fact]
    public void An_added_event_goes_first_the_buttons_are_reused_and_the_chosen_one_stays_chosen()
    {
        var list = Show();
        // Stereo is not the default, so a rebuild that fell back to the default would be noticed.
        list.selectButtonWithId(DemoSeeder.StereoFeedId);
        var before = list.Buttons();

        list.DataSource!.AddEvent(new OculusEvent { albumId = "alb-1", eventId = "1234", hostPeerId = 1234 });
        list.RebuildList();

        Assert.Equal((FeedData.eSourceType.Events, "OculusEvents", "", false), Buttons(list)[0]);
        Assert.Equal(["OculusEvents", "New Stories", "Stereo", "My Photos"], Titles(list));
        // Stereo moved from the second button to the third, so the choice has to follow the entry
        // and not the button object.
        Assert.Equal(["Stereo"], Selected(list));
        Assert.Equal([new(0, 440), new(0, 330), new(0, 220), new(0, 110)], Places(list));
        // The three earlier buttons serve the first three places with new content; just one button
        // was added, for the fourth.
        Assert.Equal(before, list.Buttons().Take(3));
        Assert.Empty(list.buttonsPool);
    }

    [Fact]
    public void A_rebuild_for_fewer_entries_destroys_the_buttons_left_over_at_once()
    {
        var list = Show();
        // Entries take the buttons from the front, so with one entry fewer it is the last button
        // that is left over, though the entry removed is the first.
        var last = list.Buttons()[^1];
        list.DataSource!.datas!.RemoveAt(0);
        list.RebuildList();
        list.RebuildList();

        Assert.Equal(["Stereo", "My Photos"], Titles(list));
        // Checked without another scene step: the button must be gone when RebuildList returns,
        // not a frame later.
        Assert.True(last.IsDestroyed);
        // Nothing was chosen after the first rebuild: the chosen label was gone with its entry.
        Assert.Empty(Selected(list));
    }
}
