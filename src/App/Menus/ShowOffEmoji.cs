using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Text;

namespace Ravo360.Menus;

/// <summary>
/// Draws the atlas's emoji in labels as images: each emoji of the text becomes an em quad, and once the
/// label has laid that out an image of the emoji is put over it. Emoji the atlas lacks stay in the text,
/// where the label draws them from the colour emoji face itself.
/// </summary>
public class ShowOffEmoji : Component
{
    /// <summary>The placeholder character, as wide as the line is high.</summary>
    public const char emSpace = '\u2001';

    /// <summary>The built-in atlas: its description and its texture.</summary>
    public const string AtlasResource = "emoji_atlas";
    public const string AtlasTextureResource = "emoji_atlas_texture";

    public static ShowOffEmoji? Instance { get; private set; }

    /// <summary>The atlas description; read at creation.</summary>
    public string? textAsset;

    /// <summary>An inactive image whose texture is the atlas; each emoji shown is a copy of it.</summary>
    public RawImage? rawImageToClone;

    public Dictionary<string, Rect> emojiRects = new(StringComparer.Ordinal);

    protected override void OnCreate()
    {
        Instance = this;
        if (textAsset is not null) emojiRects = EmojiAtlas.Parse(textAsset);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Reads <paramref name="text"/> as the atlas description, replacing what was read before.</summary>
    public void LoadAtlas(string text)
    {
        textAsset = text;
        emojiRects = EmojiAtlas.Parse(text);
    }

    /// <summary>The text with each known emoji turned into an em quad, and where each went (position in the output, emoji).</summary>
    public (string Text, List<(int Position, string Emoji)> Emoji) Replace(string text)
    {
        var output = new System.Text.StringBuilder(text.Length);
        var found = new List<(int, string)>();
        var i = 0;
        while (i < text.Length)
        {
            // Longest first: a pair of astral code points, one astral code point, one unit.
            var taken = 0;
            foreach (var n in (ReadOnlySpan<int>)[4, 2, 1])
            {
                if (text.Length - i >= n && emojiRects.ContainsKey(text.Substring(i, n)))
                {
                    taken = n;
                    break;
                }
            }
            if (taken == 0)
            {
                output.Append(text[i]);
                i++;
                continue;
            }
            found.Add((output.Length, text.Substring(i, taken)));
            output.Append(emSpace);
            i += taken;
        }
        return (output.ToString(), found);
    }

    public Routine SetUITextThatHasEmoji(Label label, string text) => StartRoutine(EmojiText(label, text));

    private IEnumerator<object?> EmojiText(Label label, string text)
    {
        foreach (var child in label.Transform.Children.ToArray()) Scene.Destroy(child.SceneObject);
        var (output, emoji) = Replace(text);
        label.Text = output;
        // The label lays its text out before the next frame draws.
        yield return null;
        if (label.IsDestroyed) yield break;
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var (position, e) in emoji)
        {
            if (!label.TryGetGlyphQuad(position, corners)) continue;
            PlaceImage(label, e, corners[0], corners[2] - corners[0]);
        }
    }

    private void PlaceImage(Label label, string emoji, Vector3 bottomLeft, Vector3 size)
    {
        var obj = label.SceneObject.CreateChild("emoji " + EmojiAtlas.Codes(emoji));
        obj.Layer = label.SceneObject.Layer;
        obj.Transform.LocalScale = Vector3.One;
        var rect = obj.AddComponent<RectTransform>();
        // The rect places the image itself: anchored at the label's pivot, which is the origin of the glyph quads.
        rect.Pivot = Vector2.Zero;
        rect.AnchorMin = rect.AnchorMax = label.RectTransform.Pivot;
        rect.AnchoredPosition = new Vector2(bottomLeft.X, bottomLeft.Y);
        rect.SizeDelta = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y));
        var image = obj.AddComponent<RawImage>();
        image.RaycastTarget = false;
        if (rawImageToClone is not null)
        {
            image.Texture = rawImageToClone.Texture;
            image.Color = rawImageToClone.Color;
        }
        image.UvRect = emojiRects[emoji];
    }

    /// <summary>A scene's atlas drawer over the built-in atlas, its texture uploaded when a GL device is there.</summary>
    public static ShowOffEmoji Create(SceneObject parent)
    {
        var template = parent.CreateChild("emoji template");
        template.AddComponent<RectTransform>();
        var raw = template.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        if (GraphicsDevice.IsAvailable) raw.Texture = EmojiAtlasTexture.Load();
        template.SetActive(false);
        var holder = parent.CreateChild("ShowOffEmoji");
        var drawer = new ShowOffEmoji { textAsset = Engine.Storage.BuiltinResources.LoadText(AtlasResource), rawImageToClone = raw };
        holder.AddComponent(drawer);
        return drawer;
    }
}

/// <summary>The setter every emoji-capable label of the menus goes through.</summary>
public static class TextExtensions
{
    /// <summary>Starts the emoji text routine of the scene's <see cref="ShowOffEmoji"/>; without one the label draws the text as it is.</summary>
    public static void SetEmojiText(this Label label, string text)
    {
        // A drawer left in another scene would run its routine there, against a label it does not see.
        if (ShowOffEmoji.Instance is { IsDestroyed: false } drawer && drawer.Scene == label.Scene) drawer.SetUITextThatHasEmoji(label, text);
        else label.Text = text;
    }
}
