using Ravo360.Engine.Storage;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Sprites;
using Ravo360.Plugin;

namespace Ravo360.Menus;

/// <summary>Sprites shipped as pictures among the built-in resources, decoded and uploaded once each. Main thread only.</summary>
public static class BuiltinSprites
{
    private static readonly Dictionary<string, Sprite?> Loaded = [];

    /// <summary>The sprite of the built-in picture <paramref name="name"/>; null, with a warning, when there is none.</summary>
    public static Sprite? Get(string name)
    {
        if (Loaded.TryGetValue(name, out var sprite)) return sprite;
        if (BuiltinResources.Load(name) is { } bytes && EncodedPictures.Decode(bytes) is { } pixels) sprite = Sprite.FromPixels(pixels);
        else Ravo360Plugin.LogWarn("[BuiltinSprites] no picture " + name);
        Loaded[name] = sprite;
        return sprite;
    }
}
