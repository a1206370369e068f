/*
 * Runs the menu's life cycle, its fades, its back step and the turning of keys and swipes into
 * page changes. OnStart gathers the components, subscribes to the local scan and loads the first
 * feed; OnDestroy undoes the subscriptions. CanvasVisible is the state the rest hangs on: FadeIn
 * and FadeOut only start a fade, OnUpdate carries it frame by frame to its end, and cell taps and
 * the back button act only while it is Visible. DataSource and DataSourceStack change together, so
 * the stack's last entry is the source on show.
 */
using Ravo360.Engine.Core;
using Ravo360.Engine.Storage;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Text;
using Ravo360.Platform;
using Ravo360.Plugin;
using Ravo360.Sources;
using Ravo360.Sources.Feeds;
using Ravo360.Viewer;

namespace Ravo360.Menus;

/// <summary>
/// The states form one cycle: Visible, FadeOut, Invisible, FadeIn, Visible. A fade is never
/// reversed midway.
/// </summary>
public enum CanvasVisibleStatus { Invisible = 0, Visible = 1, FadeIn = 2, FadeOut = 3 }

/// <summary>
/// The main menu: one item source at a time as pages of cells, the feed list beside them, page controls, a
/// paging title and a loading cursor. Choosing an album or photo fades it out and hands over to the viewer;
/// choosing a folder pushes it on a stack of sources that the back button pops.
/// </summary>
public partial class SceneCanvas : Menu
{
    /// <summary>
    /// Its absence helps LoadDefaultFeed recognise a first launch.
    /// </summary>
    public const string PrefesLastLaunchTimeKey = "LastLaunchTime";

    public PhotoShpereBase? PhotoShpere;
    public SceneObject? LoadingCursor;
    public PageControl? pageControl;
    public FeedList? feedList;
    public SceneObject? BindingItem;
    public Label? MainTitle;
    public Label? PagingTitle;
    public Label? HelpText;
    public SceneObject? SettingsPanel;

    public IPanoImageItemDataSource? DataSource;
    /// <summary>
    /// Entry 0 is the source the menu was switched to, whose loading the cursor follows; folders
    /// entered from it lie above.
    /// </summary>
    public readonly List<IPanoImageItemDataSource> DataSourceStack = [];
    /// <summary>
    /// Zero-based. A cell's item index is CurrentPage * ItemsPerPage() plus its position in Cells:
    /// with 10 items a page, position 3 on page 2 is item 23.
    /// </summary>
    public int CurrentPage;
    public List<PanoCell> Cells = [];
    public PageView? pageView;
    public IPanoImageItem? selectedItem;
    /// <summary>
    /// Seconds for a whole fade; zero or less completes it in one update.
    /// </summary>
    public float FadeDuration = 0.25f;
    public CanvasGroup? Grouped;

    private Canvas? _canvas;
    private CylinderGraphicRaycaster? _raycaster;

    public CanvasVisibleStatus CanvasVisible { get; internal set; }

    /// <summary>Raised for each tap on a feed-list button, after the source changed.</summary>
    public event Action<ListButton>? ListButtonTapped;

    /// <summary>The app's version, shown in the paging title in debug mode.</summary>
    public static string AppVersion => typeof(SceneCanvas).Assembly.GetName().Version?.ToString(3) ?? "";

    /// <summary>Whether the debug settings are on (paging title with the version, the binding button).</summary>
    public bool debugMode;

    protected override void OnStart()
    {
        _canvas = GetComponent<Canvas>();
        _raycaster = GetComponent<CylinderGraphicRaycaster>();
        Grouped ??= GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        Grouped.Alpha = 1;
        CanvasVisible = CanvasVisibleStatus.Visible;
        pageView ??= SceneObject.GetComponentInChildren<PageView>();
        if (pageView is not null) Cells = [.. pageView.Cells];

        DataSourceManager.Instance.LocalFilesSource().ScanCompletionAction += OnLocalScanCompletion;
        // Must come before the launch time is stored below: once that key exists, no launch counts
        // as the first and the spotlight is not chosen.
        LoadDefaultFeed();
        if (VRSDKManager.IsOculusPlatform) BindingItem?.SetActive(debugMode);
        Preferences.SetString(PrefesLastLaunchTimeKey, DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected override void OnDestroy()
    {
        DataSourceManager.Instance.LocalFilesSource().ScanCompletionAction -= OnLocalScanCompletion;
        // Harmless when the handler was never added or has already removed itself.
        Service.ServiceEndpoints.Current.StateChanged -= ReloadWhenServiceUp;
        // Drops the followed feed's three handlers and cancels the pending retry, so neither calls
        // into a destroyed menu.
        Follow(null);
    }

    protected override void OnUpdate()
    {
        HideCursorOnceLoaded();
        if (Grouped is null) return;
        // The share of the fade this frame covers: a 0.05 s frame of a 0.25 s fade moves alpha by
        // 0.2, about five frames in all.
        var step = FadeDuration > 0 ? Scene.Clock.DeltaTime / FadeDuration : 1f;
        if (CanvasVisible == CanvasVisibleStatus.FadeOut)
        {
            Grouped.Alpha -= step;
            if (Grouped.Alpha > 0) return;
            Grouped.Alpha = 0;
            CanvasVisible = CanvasVisibleStatus.Invisible;
            // Only now, at zero alpha: switching the canvas off earlier would cut the fade short.
            SetPointable(false);
        }
        else if (CanvasVisible == CanvasVisibleStatus.FadeIn)
        {
            Grouped.Alpha += step;
            if (Grouped.Alpha < 1) return;
            Grouped.Alpha = 1;
            CanvasVisible = CanvasVisibleStatus.Visible;
        }
    }

    public bool IsVisible() => CanvasVisible == CanvasVisibleStatus.Visible;

    public bool IsFadeInOrFadeOut() => CanvasVisible is CanvasVisibleStatus.FadeIn or CanvasVisibleStatus.FadeOut;

    /// <summary>
    /// True only once a fade-out has finished, so a FadeIn called during one is dropped, not
    /// queued.
    /// </summary>
    public bool CanFadeIn() => CanvasVisible == CanvasVisibleStatus.Invisible;

    public bool CanFadeOut() => CanvasVisible == CanvasVisibleStatus.Visible;

    public void FadeIn()
    {
        if (!CanFadeIn()) return;
        // The canvas was switched off when it became invisible; it has to be on again for the
        // rising alpha to show.
        SetPointable(true);
        Reposition();
        CanvasVisible = CanvasVisibleStatus.FadeIn;
    }

    public void FadeOut()
    {
        if (CanFadeOut()) CanvasVisible = CanvasVisibleStatus.FadeOut;
    }

    // The canvas and its ray caster are off while the menu is invisible.
    private void SetPointable(bool on)
    {
        if (_canvas is not null) _canvas.Enabled = on;
        if (_raycaster is not null) _raycaster.Enabled = on;
    }

    /// <summary>Pops one source; false (and nothing changes) unless visible with a folder entered.</summary>
    public bool HandleBackButtonShortPress()
    {
        // Entry 0 is never popped: from root, A, B, two presses show A and then root, and a third
        // returns false.
        if (!IsVisible() || DataSourceStack.Count < 2) return false;
        DataSourceStack.RemoveAt(DataSourceStack.Count - 1);
        DataSource = DataSourceStack[^1];
        // The page left on entering the folder is not remembered, so the parent opens at its first
        // page.
        SetCurrentPageTo(0);
        return true;
    }

    public void HandleUserInputEvent(InputEvent e)
    {
        switch (e)
        {
            case InputEvent.Prev:
                Ravo360Plugin.LogDebug("prev event: " + e);
                pageControl?.ToPrevItem?.Flash();
                ButtonPrevPage();
                break;
            case InputEvent.Next:
                Ravo360Plugin.LogDebug("next event: " + e);
                pageControl?.ToNextItem?.Flash();
                ButtonNextPage();
                break;
            case InputEvent.First:
                Ravo360Plugin.LogDebug("first event: " + e);
                ButtonFirstPage();
                break;
            case InputEvent.Last:
                Ravo360Plugin.LogDebug("last event: " + e);
                ButtonLastPage();
                break;
        }
    }

    /// <summary>
    /// Swipes move the content, not the view: left brings the next page, and up jumps to the last.
    /// </summary>
    public void HandleTouchEvent(TouchEvent e)
    {
        switch (e)
        {
            case TouchEvent.Left:
                Ravo360Plugin.LogDebug("swipe left event: " + e);
                pageControl?.ToNextItem?.Flash();
                ButtonNextPage();
                break;
            case TouchEvent.Right:
                Ravo360Plugin.LogDebug("swipe right event: " + e);
                pageControl?.ToPrevItem?.Flash();
                ButtonPrevPage();
                break;
            case TouchEvent.Up:
                Ravo360Plugin.LogDebug("swipe up event: " + e);
                ButtonLastPage();
                break;
            case TouchEvent.Down:
                Ravo360Plugin.LogDebug("swipe down event: " + e);
                ButtonFirstPage();
                break;
        }
    }
}
