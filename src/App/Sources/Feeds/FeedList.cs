using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.UI;
using Ravo360.Menus;
using Ravo360.Plugin;

namespace Ravo360.Sources.Feeds;

/// <summary>
/// One <see cref="ListButton"/> per entry of <see cref="DataSource"/>, top to bottom from the list's origin,
/// and which of them is the chosen one. The entries are decided when the list is created; the buttons are
/// built when it first shows, which also starts the background fetch of the configuration for the next launch.
/// </summary>
public sealed partial class FeedList : Component
{
    /// <summary>Local y of the first button's centre; the others follow downwards.</summary>
    public const float FirstButtonY = 440;

    /// <summary>The feed whose button starts selected; empty: the first button.</summary>
    public string defaultId = RemoteIdNewStories;

    /// <summary>Makes one button under the given list; the scene supplies it (see <see cref="FeedListLayout"/>).</summary>
    public Func<FeedList, ListButton>? ButtonTemplate;

    public float ButtonHeight = 100;
    public float ButtonsGap = 10;

    /// <summary>
    /// The entries. The scene may hand in one configured for its debug mode and login before the list is
    /// created; otherwise one with the platform's defaults is made then. Loaded at creation either way.
    /// </summary>
    public FeedListDataSource? DataSource;

    /// <summary>Buttons waiting for reuse, only while the buttons are being built.</summary>
    public readonly List<ListButton> buttonsPool = [];

    protected override void OnCreate()
    {
        DataSource ??= new FeedListDataSource();
        if (DataSource.datas is null) DataSource.LoadData();
    }

    protected override void OnStart()
    {
        BuildButtons();
        StartRoutine(DataSource!.FetchForNextLaunch());
    }

    /// <summary>The buttons under the list, in their order (inactive ones included).</summary>
    public List<ListButton> Buttons() => SceneObject.GetComponentsInChildren<ListButton>(includeInactive: true);

    /// <summary>Builds the buttons again for the current entries, keeping the chosen one chosen by its label.</summary>
    public void RebuildList()
    {
        var chosen = Buttons().Find(b => b.selected)?.Title();
        BuildButtons();
        foreach (var button in Buttons()) button.selected = chosen is not null && button.Title() == chosen;
    }

    /// <summary>Makes exactly the buttons of feed <paramref name="remoteId"/> selected.</summary>
    public void selectButtonWithId(string remoteId)
    {
        foreach (var button in Buttons()) button.selected = button.remoteId == remoteId;
    }

    private void BuildButtons()
    {
        buttonsPool.AddRange(Buttons());
        var entries = DataSource?.datas ?? [];
        for (var i = 0; i < entries.Count; i++)
        {
            if (Take() is not { } button) break;
            Configure(button, entries[i], i);
        }
        // At once, not at the end of the frame: a second rebuild in the same frame must not reuse them.
        foreach (var left in buttonsPool) Scene.DestroyImmediate(left.SceneObject);
        buttonsPool.Clear();
    }

    private ListButton? Take()
    {
        if (buttonsPool.Count > 0)
        {
            var pooled = buttonsPool[0];
            buttonsPool.RemoveAt(0);
            return pooled;
        }
        if (ButtonTemplate is null)
        {
            Ravo360Plugin.LogWarn("[FeedList] no button template: the feed list shows no buttons");
            return null;
        }
        var made = ButtonTemplate(this);
        made.Transform.LocalRotation = Quaternion.Identity;
        return made;
    }

    private void Configure(ListButton button, FeedData entry, int index)
    {
        var y = FirstButtonY - index * (ButtonHeight + ButtonsGap);
        // A laid-out button's x and y belong to its rect; anchored at the list's origin its anchored y is its
        // local y. Its x is left alone: that is the button's own slide.
        if (button.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
        else button.Transform.LocalPosition = new Vector3(0, y, 0);
        button.list = SceneObject;
        if (button.text is not null) button.text.Text = entry.Text;
        button.SourceType = entry.SourceType;
        button.remoteId = entry.RemoteId;
        button.albumOwnerApi = entry.albumOwnerApi;
        button.selected = defaultId.Length == 0 ? index == 0 : entry.RemoteId == defaultId;
    }
}
