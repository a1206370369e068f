using Ravo360.Engine.Core;
using Ravo360.Engine.UI.Events;
using Ravo360.Plugin;

namespace Ravo360.Menus;

/// <summary>The panel of sticker buttons; its items are collected once the scene has built them.</summary>
public class EmojiLikePanel : Component
{
    public List<EmojiItem> Items = [];

    // The panel waits inactive until first opened, so the info canvas collects for it at its own start too.
    protected override void OnStart() => CollectItems();

    /// <summary>Every sticker below the panel, inactive ones included.</summary>
    public void CollectItems() => Items = [.. SceneObject.GetComponentsInChildren<EmojiItem>(includeInactive: true)];

    public EmojiItem? ItemWithStickerName(string name)
    {
        if (Items.Count == 0)
        {
            Ravo360Plugin.LogWarn("[Warning] Missing EmojiItems");
            return null;
        }
        return Items.Find(i => i.StickerName == name);
    }

    public Button? buttonWithStickerName(string name) => ItemWithStickerName(name)?.Button;
}
