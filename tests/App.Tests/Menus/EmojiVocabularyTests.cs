/*
 * Pins the two-way vocabulary between sticker names and the emoji stored for them, then the panel
 * and pointer behaviour built on it. The look-up tests call the static tables directly, including
 * the fallbacks for names and emoji outside them. The other tests build stickers in a MenuScene
 * and step it, because the panel's items and the hover animation are checked only after frames
 * have run.
 */
using Ravo360.App.Tests.TestSupport;
using Ravo360.Menus;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>The reaction vocabulary: sticker names, the emoji the service stores for them, and the panel's look-ups.</summary>
public class EmojiVocabularyTests
{
    [Fact]
    public void The_nine_stickers_map_to_their_emoji_in_the_panels_order()
    {
        // The rows are in the order the table must enumerate. The sequence comparison below fails
        // on a swapped pair as well as on a wrong emoji, and the loop then checks each pair in
        // both directions.
        var expected = new (string Name, int CodePoint)[]
        {
            ("sticker_fun", 0x1F61C), ("sticker_cool", 0x1F60E), ("sticker_haha", 0x1F604),
            ("sticker_joy", 0x1F602), ("sticker_like", 0x2764), ("sticker_love", 0x1F618),
            ("sticker_stare", 0x1F636), ("sticker_think", 0x1F610), ("sticker_wow", 0x1F62E),
        };
        Assert.Equal(expected.Select(e => (e.Name, char.ConvertFromUtf32(e.CodePoint))), EmojiItem.StickerMap.Select(p => (p.Key, p.Value)));
        foreach (var (name, codePoint) in expected)
        {
            var emoji = char.ConvertFromUtf32(codePoint);
            Assert.Equal(emoji, EmojiItem.EmojiForStickerName(name));
            Assert.Equal(name, EmojiItem.StickerNameForEmoji(emoji));
            Assert.Equal(name, EmojiItem.EmojiMap[emoji]);
        }
    }

    [Theory]
    [InlineData("sticker_nope", "\u2764")]
    [InlineData("", "\u2764")]
    [InlineData(null, "\u2764")]
    public void An_unknown_sticker_name_answers_the_heart(string? name, string emoji) =>
        Assert.Equal(emoji, EmojiItem.EmojiForStickerName(name));

    [Theory]
    // The heart with a variation selector is a two-unit string the table does not hold: the fallback answers.
    [InlineData("\u2764\uFE0F")]
    [InlineData("\U0001F600")]
    [InlineData("x")]
    [InlineData(null)]
    public void An_emoji_outside_the_table_answers_the_like_sticker(string? emoji)
    {
        Assert.Equal("sticker_like", EmojiItem.StickerNameForEmoji(emoji));
        // A dictionary look-up throws on a null key, so the null case checks only the fallback.
        if (emoji is not null) Assert.False(EmojiItem.EmojiMap.ContainsKey(emoji));
    }

    [Fact]
    public void The_panel_finds_its_stickers_by_name_and_warns_when_it_has_none()
    {
        var s = new MenuScene();
        var panelObject = s.Object("LikePanel");
        // sticker_joy is added twice on purpose: the panel must keep all three items, and a
        // look-up by name must answer the first, Items[0], not Items[2].
        foreach (var name in new[] { "sticker_joy", "sticker_wow", "sticker_joy" })
        {
            var sticker = s.Object(name, panelObject);
            sticker.AddComponent<Engine.UI.Events.Button>();
            sticker.AddComponent<EmojiItem>().StickerName = name;
        }
        var panel = panelObject.AddComponent<EmojiLikePanel>();
        var empty = s.Object("Empty").AddComponent<EmojiLikePanel>();
        s.Frame();

        Assert.Equal(3, panel.Items.Count);
        Assert.Same(panel.Items[0], panel.ItemWithStickerName("sticker_joy"));
        Assert.Same(panel.Items[1].Button, panel.buttonWithStickerName("sticker_wow"));
        Assert.Null(panel.ItemWithStickerName("sticker_cool"));

        // Capturing starts only here, after the look-ups on the filled panel, so the warning found
        // below comes from the panel without stickers.
        using var log = new LogCapture();
        Assert.Null(empty.buttonWithStickerName("sticker_joy"));
        Assert.Contains(log.Warnings, l => l.Contains("[Warning] Missing EmojiItems", StringComparison.Ordinal));
    }

    [Fact]
    public void Pointing_at_a_sticker_plays_its_animation_and_pointing_away_plays_none()
    {
        var s = new MenuScene();
        var sticker = s.Object("wow");
        var animator = sticker.AddComponent<StickerAnimator>();
        sticker.AddComponent<EmojiItem>().StickerName = "sticker_wow";
        s.Frame(sticker);
        Assert.Equal("sticker_wow", animator.Playing);
        // Frames without a target move the pointer off the sticker. Ten of them also give its
        // scale time to be back at exactly one.
        s.Frames(10);
        Assert.Equal(EmojiItem.NoAnimation, animator.Playing);
        Assert.Equal(System.Numerics.Vector3.One, sticker.Transform.LocalScale);
    }
}
