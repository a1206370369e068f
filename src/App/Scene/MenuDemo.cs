/*
 * Builds a menu canvas in code and connects its buttons to the viewer, the slideshow and the story
 * browser. OnStart creates the canvas, lets Build fill it from stories.Entries, then calls Show or
 * Hide; the entries are read that one time, so the story browser must have loaded them by then.
 * OnUpdate toggles the menu and keeps the slideshow button in step with PhotoSlide. Feed buttons
 * report through the scene canvas's ListButtonTapped event to OnListButton, while the action
 * buttons call their handlers directly.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Input;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Ravo360.Engine.UI.Layout;
using Ravo360.Engine.UI.Sprites;
using Ravo360.Engine.UI.Text;
using Ravo360.Menus;
using Ravo360.Platform;
using Ravo360.Sources.Feeds;
using Ravo360.Viewer;

namespace Ravo360.Scene;

/// <summary>
/// A first menu on the cylinder, until the real menus exist: the feed list as list buttons, and buttons
/// for the previous and next photograph, the next story and the slideshow. Tab, or the select button
/// pointed at nothing, shows and hides it; it turns to face the user as it opens.
/// </summary>
public sealed class MenuDemo : Component
{
    public const string CanvasName = "MenuDemoCanvas";
    public const string Hint = "Tab or select on empty space: show / hide this menu";

    public PhotoShpereBase? viewer;
    public CloudStoryBrowser? stories;
    public bool openAtStart = true;
    public PlatformMenu? platformMenu;

    private Canvas? canvas;
    private SceneCanvas? sceneCanvas;
    private Label? status;
    private LabeledStateButton? slideshow;
    private static Sprite? buttonSprite;

    /// <summary>
    /// The shown state is held in ControllerManager, not here, so another caller of its SetActive
    /// changes what the next toggle does.
    /// </summary>
    public bool IsShown => ControllerManager.IsActive;

    protected override void OnStart()
    {
        canvas = MenuSurfaceSetup.AddMenuCanvas(Scene, CanvasName);
        sceneCanvas = canvas.AddComponent<SceneCanvas>();
        sceneCanvas.ListButtonTapped += OnListButton;
        if (platformMenu is not null) platformMenu.sceneCanvas = sceneCanvas;
        Build(canvas);
        if (openAtStart) Show();
        else Hide();
    }

    protected override void OnDestroy()
    {
        if (sceneCanvas is not null) sceneCanvas.ListButtonTapped -= OnListButton;
    }

    protected override void OnUpdate()
    {
        var toggle = Input.GetKeyDown(Key.Tab);
        // A tap that no menu element took is a tap on empty space.
        if (!toggle && Platforms.Controllers.DesktopBindings.Select.Down && EventSystem.Of(Scene) is { IsPointerOverUI: false }) toggle = true;
        if (toggle)
        {
            if (IsShown) Hide();
            else Show();
        }
        // The slideshow can also start or stop outside this menu, so its state is polled each
        // frame; the comparison avoids setting State again when it is unchanged.
        if (slideshow is not null && slideshow.State != (PhotoSlide.IsStopped ? 0 : 1)) slideshow.State = PhotoSlide.IsStopped ? 0 : 1;
    }

    /// <summary>
    /// Repositions first, so that the menu does not open in its old place. The canvas object, the
    /// controllers and the visible status change together here and in Hide; keep the two methods in
    /// step.
    /// </summary>
    public void Show()
    {
        MenuNavigator.Reposition();
        canvas?.SceneObject.SetActive(true);
        ControllerManager.SetActive(true);
        if (sceneCanvas is not null) sceneCanvas.CanvasVisible = CanvasVisibleStatus.Visible;
    }

    public void Hide()
    {
        ControllerManager.SetActive(false);
        // Nothing of a hidden menu may take the pointer.
        canvas?.SceneObject.SetActive(false);
        if (sceneCanvas is not null) sceneCanvas.CanvasVisible = CanvasVisibleStatus.Invisible;
    }

    /// <summary>
    /// Finds the tapped button's entry by source type and remote id, since AddListButton stores no
    /// index. The first match wins, so entries sharing both values open the earliest one. With no
    /// match nothing opens and the status stays as it was.
    /// </summary>
    private void OnListButton(ListButton button)
    {
        if (stories is null) return;
        var entries = stories.Entries;
        var index = -1;
        for (var i = 0; i < entries.Count && index < 0; i++)
            if (entries[i].SourceType == button.SourceType && entries[i].RemoteId == button.remoteId) index = i;
        if (index < 0) return;
        stories.OpenFeedEntry(index);
        Say("Opening " + button.Title());
    }

    private void Say(string text)
    {
        if (status is not null) status.Text = text;
    }

    private void Build(Canvas canvas)
    {
        buttonSprite ??= Sprite.FromPixels(RoundedRectSprites.Get(UiStyle.ButtonShape));
        var panel = OverlayWidgets.AddPanel(canvas.SceneObject, "Panel", Vector2.Zero, new Vector2(0.5f, 0.5f));
        // Anchors at opposite corners with zero offsets stretch the panel over the whole canvas.
        panel.RectTransform.AnchorMax = Vector2.One;
        panel.RectTransform.OffsetMin = panel.RectTransform.OffsetMax = Vector2.Zero;
        panel.RaycastTarget = true; // a click on the panel is on the menu, not on empty space

        var title = AddLabel(panel.SceneObject, "Title", "Ravo360", UiStyle.FontSizeTitle, UiStyle.TextPrimary, bold: true);
        Place(title.RectTransform, new Vector2(0, 1), new Vector2(48, -104), new Vector2(-48, -40));
        var hint = AddLabel(panel.SceneObject, "Hint", Hint, UiStyle.FontSizeSmall, UiStyle.TextSecondary, bold: false);
        Place(hint.RectTransform, new Vector2(0, 0), new Vector2(48, 32), new Vector2(-48, 72));
        status = AddLabel(panel.SceneObject, "Status", "Point at a feed or a button", UiStyle.FontSizeBody, UiStyle.TextSecondary, bold: false);
        Place(status.RectTransform, new Vector2(0, 0), new Vector2(48, 88), new Vector2(-48, 136));

        var list = AddRect(panel.SceneObject, "FeedList", new Vector2(0, 0), new Vector2(0, 1));
        list.AnchorMax = new Vector2(0, 1);
        // The column spans x 48 to 428 and stops 160 above the bottom and 128 below the top, which
        // clears the status line (top at 136) and the title (bottom at 104).
        list.OffsetMin = new Vector2(48, 160);
        list.OffsetMax = new Vector2(48 + 380, -128);
        // Placed by hand, not by a layout group: a list button slides its own right edge while hovered.
        var row = 0;
        // row++ runs only for entries that get a button, so a skipped kind leaves no gap in the
        // column. Without a story browser the list is empty.
        foreach (var entry in stories?.Entries ?? [])
            if (entry.SourceType is FeedData.eSourceType.Remote or FeedData.eSourceType.Local)
                AddListButton(list.SceneObject, entry, row++);

        var actions = AddRect(panel.SceneObject, "Actions", new Vector2(0, 0), new Vector2(1, 1));
        actions.OffsetMin = new Vector2(48 + 420 + 48, 160);
        actions.OffsetMax = new Vector2(-48, -128);
        var grid = actions.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(300, UiStyle.ButtonHeight);
        grid.Spacing = new Vector2(UiStyle.SpacingMedium, UiStyle.SpacingMedium);
        AddButton(actions.SceneObject, "◀ Photo", () => { viewer?.LoadPrevPano(); Say("Previous photo"); });
        AddButton(actions.SceneObject, "Photo ▶", () => { viewer?.LoadNextPano(); Say("Next photo"); });
        AddButton(actions.SceneObject, "Next story", () => { stories?.NextAlbum(); Say("Next story"); });
        var slide = AddButton(actions.SceneObject, "Slideshow: off", ToggleSlideshow);
        // OnUpdate drives State, 0 for stopped and 1 for running, so the click handler only has to
        // switch the slideshow.
        slideshow = slide.SceneObject.AddComponent<LabeledStateButton>();
        slideshow.button = slide;
        slideshow.Label = slide.SceneObject.GetComponentInChildren<Label>();
        slideshow.OriginStateDesc = "Slideshow: off";
        slideshow.State1Desc = "Slideshow: on";
        AddButton(actions.SceneObject, "Close", Hide);
    }

    /// <summary>
    /// Reads IsStopped again after the call, so the status tells the state reached, not the one
    /// requested. Without a viewer or a slideshow nothing changes, not even the status.
    /// </summary>
    private void ToggleSlideshow()
    {
        if (viewer?.slide is not { } slide) return;
        if (PhotoSlide.IsStopped) slide.Play();
        else slide.Stop();
        Say(PhotoSlide.IsStopped ? "Slideshow stopped" : "Slideshow started");
    }

    private static void AddListButton(SceneObject list, FeedData entry, int row)
    {
        var rect = AddRect(list, "ListButton " + entry.Text, new Vector2(0, 1), Vector2.One);
        // Offsets run downwards from the list's top edge. If the height were 60 and the gap 10,
        // row 2 would get top -140 and bottom -200.
        var top = -row * (UiStyle.ButtonHeight + UiStyle.SpacingSmall);
        rect.OffsetMin = new Vector2(0, top - UiStyle.ButtonHeight);
        rect.OffsetMax = new Vector2(0, top);
        var background = rect.AddComponent<Image>();
        background.Sprite = buttonSprite;
        background.Type = ImageType.Sliced;
        var label = AddLabel(rect.SceneObject, "Text", entry.Text, UiStyle.FontSizeBody, UiStyle.TextPrimary, bold: false);
        Place(label.RectTransform, Vector2.Zero, new Vector2(UiStyle.ButtonPaddingHorizontal, 0), new Vector2(-UiStyle.ButtonPaddingHorizontal, 0), Vector2.One);
        var button = rect.AddComponent<ListButton>();
        // OnListButton looks the entry up again by this source type and remote id, so both must be
        // copied unchanged.
        button.SourceType = entry.SourceType;
        button.remoteId = entry.RemoteId;
        button.albumOwnerApi = entry.albumOwnerApi;
        button.text = label;
        button.list = list;
        button.background = background;
    }

    private static Button AddButton(SceneObject parent, string text, Action onClick)
    {
        var rect = AddRect(parent, "Button " + text, Vector2.Zero, Vector2.One);
        var background = rect.AddComponent<Image>();
        background.Sprite = buttonSprite;
        background.Type = ImageType.Sliced;
        var label = AddLabel(rect.SceneObject, "Text", text, UiStyle.FontSizeBody, UiStyle.TextPrimary, bold: false);
        label.HorizontalAlignment = HorizontalAlignment.Center;
        Place(label.RectTransform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        var button = rect.AddComponent<Button>();
        button.TintTarget = background;
        var looks = UiStyle.ButtonBackground(alternativeService: false);
        button.Colors = new ColorBlock(looks.Normal, looks.Highlighted, AppColor.MainColor, looks.Disabled);
        button.OnClick += onClick;
        return button;
    }

    /// <summary>
    /// Creates a child that fills the area between its anchors; where they coincide on an axis, the
    /// size there is zero until the caller sets offsets. The layer follows the parent's because
    /// camera culling masks go by layer.
    /// </summary>
    private static RectTransform AddRect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var obj = parent.CreateChild(name);
        obj.Layer = parent.Layer;
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        return rect;
    }

    /// <summary>
    /// Without anchorMax the rect stretches from the anchor to the right edge at one height, so the
    /// Y offsets alone give its height: the title's (0, 1) becomes (0, 1) to (1, 1), and Y from
    /// -104 to -40 makes it 64 high.
    /// </summary>
    private static void Place(RectTransform rect, Vector2 anchor, Vector2 offsetMin, Vector2 offsetMax, Vector2? anchorMax = null)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchorMax ?? anchor with { X = 1 };
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
    }

    private static Label AddLabel(SceneObject parent, string name, string text, int size, Color color, bool bold)
    {
        var label = OverlayWidgets.AddLabel(parent, name, color, HorizontalAlignment.Left);
        label.Text = text;
        label.FontSize = size;
        label.Bold = bold;
        return label;
    }
}
