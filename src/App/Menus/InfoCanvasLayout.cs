/*
 * Assembles the info canvas's object tree and hands back the InfoCanvas with its widget fields
 * filled. Build sets up the fader, then the background, the text panel, the button row and the
 * sticker panel, leaning on small helpers that each make one kind of widget. The canvas starts
 * transparent and the sticker panel inactive; InfoCanvas fades the one and swaps the other with
 * the texts. No click handlers are attached here. The fields must be filled before
 * InfoCanvas.OnStart runs, since it reads them and skips null ones.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Ravo360.Engine.UI.Layout;
using Ravo360.Engine.UI.Sprites;
using Ravo360.Engine.UI.Text;
using Ravo360.Viewer;

namespace Ravo360.Menus;

/// <summary>
/// Builds the info canvas under a canvas object, in the toolkit's style: a panel with the title, the
/// album line and a row of counters, a row of buttons below, and the sticker panel in place of the texts.
/// Sized in canvas units (<see cref="Size"/>); sprites are made only when a GL device is there, so the
/// same layout serves tests without a window.
/// </summary>
public static class InfoCanvasLayout
{
    /// <summary>
    /// From the bottom up, the 420 units hold a margin of 24, the buttons up to 112, a gap of 8,
    /// the text panel from 120 to 396, and a margin of 24.
    /// </summary>
    public static readonly Vector2 Size = new(720, 420);
    private const float ButtonSize = 88;
    // The sticker panel stands over the texts' place only: its three rows clear the button row below, whose
    // buttons stay in reach while it shows.
    private const float StickerSize = 72;
    private const int StickerSpacing = 12;
    private const int StickerPadding = 16;
    /// <summary>
    /// Measured from the canvas's top edge to the text panel's bottom; the panel itself starts 24
    /// lower and is 276 high.
    /// </summary>
    private const float TextHeight = 300;

    public static InfoCanvas Build(SceneObject canvasObject)
    {
        var rect = canvasObject.GetComponent<RectTransform>() ?? canvasObject.AddComponent<RectTransform>();
        rect.SizeDelta = Size;
        // InfoCanvas.OnStart looks for the fader on its own object, so it has to sit here and not
        // on a child.
        var fader = canvasObject.AddComponent<Fader>();
        fader.Group = canvasObject.AddComponent<CanvasGroup>();
        // With alpha 0, the first InfoCanvas.ShowHide fades in. The group takes no rays until that
        // fade-in completes.
        fader.StartAlpha = fader.FadeAlpha = 0f;
        fader.Group.Alpha = 0f;
        fader.Group.BlocksRaycasts = false;
        var info = canvasObject.AddComponent<InfoCanvas>();

        info.Background = Panel(canvasObject, "Background", Vector2.Zero, Vector2.One);
        // Matches the initial debugBackgroundMode, Transprant; DebugButtonTap enables it for the
        // other modes.
        info.Background.Enabled = false;

        var texts = MenuWidgets.Stretch(canvasObject, "InfoPanel", new Vector2(0, 1), Vector2.One, new Vector2(32, -TextHeight), new Vector2(-32, -24));
        info.InfoPanel = texts.SceneObject;
        var textPanel = texts.AddComponent<Image>();
        Style(textPanel, UiStyle.PanelShape, UiStyle.Panel);
        // Inside the panel's drawn body, which its soft shadow's margin keeps inside its rect.
        var m = MenuWidgets.PanelShadowMargin;
        info.Title = Text(texts.SceneObject, "Title", UiStyle.FontSizeSubtitle, UiStyle.TextPrimary, new Vector2(m, -122 - m), new Vector2(-m, -16 - m), bold: true);
        info.Title.WordWrap = true;
        info.BodyText = Text(texts.SceneObject, "BodyText", UiStyle.FontSizeBody, UiStyle.TextSecondary, new Vector2(m, -172 - m), new Vector2(-m, -128 - m), bold: false);
        // The side inset of 24 + m equals the one Text gives the labels above, so the left edges
        // line up. The row's top is 52 + m above the panel's bottom, which leaves 52 - 2m below
        // the album line: a margin over 26 would make them overlap.
        var counters = MenuWidgets.Stretch(texts.SceneObject, "Counters", Vector2.Zero, new Vector2(1, 0), new Vector2(24 + m, 8 + m), new Vector2(-24 - m, 52 + m));
        var row = counters.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = UiStyle.SpacingLarge;
        row.ChildControlWidth = row.ChildControlHeight = true;
        info.PhotoIdx = Counter(counters.SceneObject, "PhotoIdx", "photo_library", out var photoIdxHolder);
        info.ViewCount = Counter(counters.SceneObject, "ViewCount", "visibility", out var viewHolder);
        info.FavCount = Counter(counters.SceneObject, "FavCount", "favorite", out var favGroup);
        info.PhotoIdxHolder = photoIdxHolder;
        info.ViewCountHolder = viewHolder;
        info.FavCountGroup = favGroup;

        // The row is 656 wide. InfoCanvas.OnStart sets its spacing: five buttons on Cardboard need
        // 5 x 88 + 4 x 35 = 580. Elsewhere the wider 64 applies, but the back and previous buttons
        // are hidden.
        var buttons = MenuWidgets.Stretch(canvasObject, "Buttons", Vector2.Zero, new Vector2(1, 0), new Vector2(32, 24), new Vector2(-32, 24 + ButtonSize));
        info.buttonLayout = buttons.AddComponent<HorizontalLayoutGroup>();
        info.buttonLayout.ChildAlignment = LayoutAnchor.MiddleCenter;
        info.buttonLayout.ChildForceExpandWidth = false;
        // These holders are dropped because InfoCanvas reaches them as the button's parent; only
        // the slideshow's is kept, for switching between albums and local files.
        info.BackButton = IconButton(buttons.SceneObject, "BackButton", "home", out _);
        info.PrevButton = IconButton(buttons.SceneObject, "PrevButton", "skip_previous", out _);
        info.SlideButton = StateButton(buttons.SceneObject, "SlideButton", "play_arrow", "pause", out var slideHolder);
        info.SlideButtonHolder = slideHolder;
        info.FavButton = StateButton(buttons.SceneObject, "FavButton", "favorite_border", "favorite", out _);
        info.DebugButton = IconButton(buttons.SceneObject, "DebugButton", "bug_report", out _);

        info.LikePanel = Stickers(canvasObject);
        info.LikePanel.SceneObject.SetActive(false);
        return info;
    }

    /// <summary>Nine sticker buttons in a 3 x 3 grid, each showing its emoji from the atlas.</summary>
    private static EmojiLikePanel Stickers(SceneObject parent)
    {
        // Three columns and rows of stickers with their spacing and the panel's padding.
        var side = 3 * StickerSize + 2 * StickerSpacing + 2 * StickerPadding;
        // Side is 3 x 72 + 2 x 12 + 2 x 16 = 272, centred and hung 24 below the top. It ends at
        // 296, while the button row begins at 308.
        var rect = MenuWidgets.Stretch(parent, "LikePanel", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-side / 2, -24 - side), new Vector2(side / 2, -24));
        rect.AddComponent<CanvasGroup>();
        Style(rect.AddComponent<Image>(), UiStyle.PanelShape, UiStyle.Panel);
        var grid = rect.AddComponent<GridLayoutGroup>();
        // Inside the padding 272 - 32 = 240 units remain, exactly three cells and two gaps, so a
        // change to the cells or gaps must also go into side.
        grid.CellSize = new Vector2(StickerSize, StickerSize);
        grid.Spacing = new Vector2(StickerSpacing, StickerSpacing);
        grid.Padding = new Padding(StickerPadding, StickerPadding, StickerPadding, StickerPadding);
        // Without a device or an atlas the buttons are still made, with null sprites, so lookups
        // by sticker name do not depend on the pictures.
        var atlas = GraphicsDevice.IsAvailable ? AtlasSprites() : null;
        foreach (var (name, emoji) in EmojiItem.StickerMap)
        {
            var obj = parent.Scene.CreateObject(name, rect.Transform);
            obj.Layer = parent.Layer;
            obj.AddComponent<RectTransform>();
            var image = obj.AddComponent<Image>();
            image.PreserveAspect = true;
            var sprite = atlas is not null && atlas.TryGetValue(emoji, out var s) ? s : null;
            image.Sprite = sprite;
            var button = obj.AddComponent<Button>();
            button.SpriteTarget = image;
            // UseStickerLook copies these sprites to the like button, so they carry the emoji
            // there too.
            button.Sprites = new SpriteState(sprite, sprite, sprite, null);
            obj.AddComponent<StickerAnimator>();
            obj.AddComponent<EmojiItem>().StickerName = name;
        }
        return rect.AddComponent<EmojiLikePanel>();
    }

    /// <summary>
    /// One sprite for each atlas entry, keyed by emoji; null when the texture or the text is
    /// missing. ToDictionary throws on a repeated key.
    /// </summary>
    private static Dictionary<string, Sprite>? AtlasSprites()
    {
        var texture = EmojiAtlasTexture.Load();
        var text = Engine.Storage.BuiltinResources.LoadText(ShowOffEmoji.AtlasResource);
        if (texture is null || text is null) return null;
        // The atlas gives its rectangles as fractions of the texture: an X of 0.25 in a texture
        // 1024 wide becomes 256.
        return EmojiAtlas.Parse(text).ToDictionary(p => p.Key, p => Sprite.Create(texture,
            new Rect(p.Value.X * texture.Width, p.Value.Y * texture.Height, p.Value.Width * texture.Width, p.Value.Height * texture.Height),
            new Vector2(0.5f, 0.5f)));
    }

    private const float CounterIconSize = 32;

    /// <summary>A count with its icon before it, so the bare number says what it counts.</summary>
    private static Label Counter(SceneObject parent, string name, string icon, out SceneObject holder)
    {
        // Icon and number share this holder, so switching it hides both together.
        var rect = MenuWidgets.Stretch(parent, name + "Holder", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        holder = rect.SceneObject;
        // A strip at the holder's left edge, full height and 32 wide; the label starts after it
        // plus a small gap.
        var mark = MenuWidgets.Stretch(holder, name + "Icon", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(CounterIconSize, 0)).AddComponent<Image>();
        mark.Sprite = MenuWidgets.Icon(icon, (int)CounterIconSize);
        mark.PreserveAspect = true;
        mark.Color = UiStyle.TextSecondary;
        mark.RaycastTarget = false;
        var label = Text(holder, name, UiStyle.FontSizeSmall, UiStyle.TextSecondary, new Vector2(CounterIconSize + UiStyle.SpacingSmall, 0), Vector2.Zero, bold: false, stretch: true);
        rect.AddComponent<LayoutElement>().PreferredWidth = 160;
        return label;
    }

    /// <summary>
    /// The sprite state repeats one sprite, so the button's states differ by tint alone.
    /// </summary>
    private static Button IconButton(SceneObject parent, string name, string icon, out SceneObject holder)
    {
        holder = Holder(parent, name);
        var rect = MenuWidgets.Stretch(holder, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var image = rect.AddComponent<Image>();
        image.Sprite = Icon(icon);
        image.PreserveAspect = true;
        var button = rect.AddComponent<Button>();
        button.TintTarget = image;
        var looks = UiStyle.ButtonContent(alternativeService: false);
        button.Colors = new ColorBlock(looks.Normal, looks.Highlighted, AppColor.MainColor, looks.Disabled);
        button.SpriteTarget = image;
        button.Sprites = new SpriteState(image.Sprite, image.Sprite, image.Sprite, null);
        return button;
    }

    /// <summary>
    /// IconButton supplies the look for state 0, and the second icon becomes that of state 1. For
    /// the like button, InfoCanvas.OnStart saves this second look as the default "liked" one.
    /// </summary>
    private static LabeledStateButton StateButton(SceneObject parent, string name, string icon, string icon1, out SceneObject holder)
    {
        var button = IconButton(parent, name, icon, out holder);
        var state = button.SceneObject.AddComponent<LabeledStateButton>();
        state.button = button;
        state.State1Normal = Icon(icon1);
        state.State1Sprites = new SpriteState(state.State1Normal, state.State1Normal, state.State1Normal, null);
        return state;
    }

    /// <summary>
    /// InfoCanvas shows or hides a button through its parent. Placed straight in the row, a button
    /// would take the whole row with it. The holder also carries the preferred size that the row's
    /// layout reads.
    /// </summary>
    private static SceneObject Holder(SceneObject parent, string name)
    {
        var rect = MenuWidgets.Stretch(parent, name + "Holder", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var size = rect.AddComponent<LayoutElement>();
        size.PreferredWidth = size.PreferredHeight = ButtonSize;
        return rect.SceneObject;
    }

    private static Sprite? Icon(string name) => MenuWidgets.Icon(name, UiStyle.IconSize);

    /// <summary>
    /// Lets pointer rays through, unlike the panels dressed by Style, which catch them.
    /// </summary>
    private static Image Panel(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var image = MenuWidgets.Stretch(parent, name, anchorMin, anchorMax, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        image.Color = Color.Black;
        image.RaycastTarget = false;
        return image;
    }

    private static void Style(Image image, RoundedRectStyle shape, Color color)
    {
        MenuWidgets.Slice(image, shape);
        image.Color = color;
        image.RaycastTarget = true;
    }

    /// <summary>
    /// By default the label hangs from the parent's top edge, so vertical offsets are negative, and
    /// gets 24 more units of inset on each side. With stretch it fills the parent and the offsets
    /// apply as given, as the counters need beside their icons.
    /// </summary>
    private static Label Text(SceneObject parent, string name, int size, Color color, Vector2 offsetMin, Vector2 offsetMax, bool bold, bool stretch = false)
    {
        var inset = stretch ? Vector2.Zero : new Vector2(24, 0);
        var rect = MenuWidgets.Stretch(parent, name, stretch ? Vector2.Zero : new Vector2(0, 1), Vector2.One, offsetMin + inset, offsetMax - inset);
        var label = MenuWidgets.AddLabel(rect, size, color);
        label.Bold = bold;
        return label;
    }
}
