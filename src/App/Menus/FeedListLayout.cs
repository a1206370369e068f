using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Sprites;
using Ravo360.Engine.UI.Text;
using Ravo360.Sources.Feeds;

namespace Ravo360.Menus;

/// <summary>
/// The feed list's column at the left of a menu canvas, and its button template: a rounded background that
/// takes the list button's colours, with the entry's title on it. The buttons are placed by hand by the list,
/// not by a layout group, since each one slides its own right edge while the pointer is on it.
/// </summary>
public static class FeedListLayout
{
    public const string ListName = "FeedList";

    /// <summary>Width of a button at rest: room for the feeds' short names ("New Stories", "My Photos") at body type.</summary>
    public const float ButtonWidth = 230;

    /// <summary>How far a pointed-at button slides out beyond its column; short, since the grid beside needs the room.</summary>
    public const float ButtonSlide = 40;

    /// <summary>Distance of the first button's top and left edges from the canvas's top left corner, unless told.</summary>
    public const float Margin = UiStyle.SpacingExtraLarge;


    /// <summary>
    /// Adds the list under <paramref name="canvas"/> (the canvas's root object, or a panel filling it). The first
    /// button's top left corner is <paramref name="inset"/> (x right, y down) from the canvas's top left corner,
    /// <see cref="Margin"/> both ways unless told; the buttons go down from there.
    /// </summary>
    public static FeedList AddFeedList(SceneObject canvas, FeedListDataSource? dataSource = null, Vector2? inset = null)
    {
        var corner = inset ?? new Vector2(Margin, Margin);
        var obj = canvas.CreateChild(ListName);
        obj.Layer = canvas.Layer;
        var rect = obj.AddComponent<RectTransform>();
        // The list button's height and gap are the list's; read them from a list not yet in the scene.
        var list = new FeedList { DataSource = dataSource, ButtonTemplate = NewButton };
        var columnHeight = 2 * (FeedList.FirstButtonY + list.ButtonHeight / 2);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(ButtonWidth, columnHeight);
        // The origin at the middle: the buttons' anchored y is then their local y, as the list places them.
        rect.AnchoredPosition = new Vector2(corner.X + ButtonWidth / 2, -corner.Y - columnHeight / 2);
        obj.AddComponent(list);
        return list;
    }

    /// <summary>The button template: one list button under <paramref name="list"/>, as wide as the column.</summary>
    public static ListButton NewButton(FeedList list)
    {
        var obj = list.SceneObject.CreateChild("ListButton");
        obj.Layer = list.SceneObject.Layer;
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, 0.5f);
        rect.AnchorMax = new Vector2(1, 0.5f);
        rect.SizeDelta = new Vector2(0, list.ButtonHeight);
        var background = obj.AddComponent<Image>();
        MenuWidgets.Slice(background, UiStyle.ButtonShape);
        background.Color = AppColor.NormalColor;
        var padding = new Vector2(UiStyle.ButtonPaddingHorizontal, 0);
        var label = MenuWidgets.AddLabel(MenuWidgets.Stretch(obj, "Text", Vector2.Zero, Vector2.One, padding, -padding), UiStyle.FontSizeBody, UiStyle.TextPrimary);
        var button = obj.AddComponent<ListButton>();
        button.OnSelectedRight = ButtonSlide;
        button.background = background;
        button.text = label;
        button.list = list.SceneObject;
        return button;
    }
}
