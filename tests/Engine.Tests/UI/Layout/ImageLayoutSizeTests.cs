/*
 * Checks the size that a horizontal row gives an image whose size comes from its sprite. One
 * update of the fixture's root must resize the image to the sprite's pixels times 100 over its
 * pixels per unit.
 */
using System.Numerics;
using Ravo360.Engine.Tests.Rendering;
using Ravo360.Engine.Tests.TestSupport;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Layout;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.Engine.Tests.UI.Layout;

[Collection(GlCollection.Name)]
public sealed class ImageLayoutSizeTests
{
    private readonly GlTestHost host = GlTestHost.Instance;

    /// <summary>A 16 x 8 sprite in canvas units: its pixels at 100 per unit, twice as large at 50; no sprite, nothing.</summary>
    [Theory]
    [InlineData(100f, 16f, 8f)]
    [InlineData(50f, 32f, 16f)]
    [InlineData(0f, 0f, 0f)]
    public void An_image_prefers_its_sprite_size(float pixelsPerUnit, float width, float height)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            var f = new LayoutFixture();
            var row = f.Root.AddComponent<HorizontalLayoutGroup>();
            // Expansion is off so that spare room in the 200 x 100 root can't stretch the image
            // and hide its preferred size.
            row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
            var image = LayoutFixture.AddChild(f.Root, "image").AddComponent<Image>();
            using Sprite? sprite = pixelsPerUnit > 0 ? Sprite.FromRgba(new byte[16 * 8 * 4], 16, 8, pixelsPerUnit: pixelsPerUnit) : null;
            // AddChild starts the rect at 15 x 15, so even the 0 x 0 case shows that the layout
            // wrote the size.
            image.Sprite = sprite;
            f.Update();
            Assert.Equal(new Vector2(width, height), image.RectTransform.Rect.Size);
        });
    }
}
