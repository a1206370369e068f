using Ravo360.Engine.Core;
using Ravo360.Engine.UI.Events;

namespace Ravo360.Menus;

/// <summary>
/// One sticker button of the reaction panel, and the reaction vocabulary: sticker names and the emoji
/// the service stores for them. Pointing at the sticker plays its animation, pointing away stops it.
/// </summary>
public class EmojiItem : Component, IPointerEnterHandler, IPointerExitHandler
{
    public const string NoAnimation = "None";
    private const string FallbackEmoji = "\u2764";
    private const string FallbackStickerName = "sticker_like";

    /// <summary>Sticker name → emoji, in the panel's order. The heart has no variation selector: the service stores it bare.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> StickerMap =
    [
        new("sticker_fun", "\U0001F61C"),
        new("sticker_cool", "\U0001F60E"),
        new("sticker_haha", "\U0001F604"),
        new("sticker_joy", "\U0001F602"),
        new("sticker_like", "\u2764"),
        new("sticker_love", "\U0001F618"),
        new("sticker_stare", "\U0001F636"),
        new("sticker_think", "\U0001F610"),
        new("sticker_wow", "\U0001F62E"),
    ];

    private static readonly Dictionary<string, string> ByName = StickerMap.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
    private static readonly Lazy<Dictionary<string, string>> ByEmoji =
        new(() => StickerMap.ToDictionary(p => p.Value, p => p.Key, StringComparer.Ordinal));

    /// <summary>Emoji → sticker name, built from <see cref="StickerMap"/> on first use.</summary>
    public static IReadOnlyDictionary<string, string> EmojiMap => ByEmoji.Value;

    public string StickerName = "sticker_fun";

    /// <summary>The button's animation player.</summary>
    public StickerAnimator? animator;

    public static string EmojiForStickerName(string? name) =>
        name is not null && ByName.TryGetValue(name, out var emoji) ? emoji : FallbackEmoji;

    public static string StickerNameForEmoji(string? emoji) =>
        emoji is not null && ByEmoji.Value.TryGetValue(emoji, out var name) ? name : FallbackStickerName;

    public Button? Button => GetComponent<Button>();

    protected override void OnCreate() => animator ??= GetComponent<StickerAnimator>();

    public void OnPointerEnter(PointerEventData e) => animator?.Play(StickerName);

    public void OnPointerExit(PointerEventData e) => animator?.Play(NoAnimation);
}
