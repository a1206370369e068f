/*
 * Checks the menu surface by looking for known colours in captured frames and by counting how
 * often the menu camera draws. Each test builds a MenuSurfaceScene on the GL host's thread,
 * changes a button or moves the mouse, steps some frames and then captures one. Colours are
 * searched over the whole frame, so a test can also show that the former look is gone everywhere.
 * Both tests run for two device settings and expect the same of each.
 */
using System.Numerics;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Platform;

/// <summary>
/// What the user sees on the menu surface follows the canvases: a button's highlighted look while the mouse is on
/// it, its normal look after, a changed colour in the next frame; and an unchanged menu is not drawn again.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class MenuSurfaceContentTests : IDisposable
{
    /// <summary>
    /// The looks are far apart in red and blue, so with the tolerance of 14 used below no pixel can
    /// pass for both.
    /// </summary>
    private static readonly (byte R, byte G, byte B) NormalLook = (230, 140, 20), HighlightedLook = (20, 210, 210);
    private static readonly MenuMark Swapping = new("swapping button", NormalLook, new Vector2(-200, -120));

    private readonly PlatformState saved = new();
    private readonly GlTestHost host = GlTestHost.Instance;

    public void Dispose() => saved.Dispose();

    private static Sprite Solid((byte R, byte G, byte B) c)
    {
        // Four by four pixels of four bytes each, all opaque, so nothing behind the button mixes
        // into its colour.
        var rgba = new byte[4 * 4 * 4];
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
        return Sprite.FromRgba(rgba, 4, 4);
    }

    /// <summary>
    /// The mean position: (10, 20) and (14, 24) give (12, 22). An empty list would divide by zero,
    /// so callers check the count first.
    /// </summary>
    private static Vector2 CentreOf(List<Vector2> pixels) => pixels.Aggregate(Vector2.Zero, (s, p) => s + p) / pixels.Count;

    [Theory]
    [InlineData("")]
    [InlineData("cardboard")]
    public void A_sprite_swap_button_shows_highlighted_while_the_mouse_is_on_it_and_normal_after(string device)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var menu = new MenuSurfaceScene(device, 75);
            using var normal = Solid(NormalLook);
            using var highlighted = Solid(HighlightedLook);
            var button = menu.AddButton(Swapping);
            var image = button.GetComponent<Image>()!;
            // White leaves the sprite's own colours unchanged; another tint would keep both looks
            // from being found.
            image.Color = Color.White;
            image.Sprite = normal;
            button.Transition = SelectionTransition.SpriteSwap;
            button.SpriteTarget = image;
            // Only the highlighted state has a sprite here. The normal look is the image's own
            // sprite, which must come back when the highlight ends.
            button.Sprites = new SpriteState(null, highlighted, null, null);
            menu.Frames(2);

            Vector2 centre;
            using (var frame = menu.Frame())
            {
                var pixels = MenuSurfaceScene.PixelsOf(frame, NormalLook);
                Assert.True(pixels.Count > 16, "the button's normal look is not on screen");
                Assert.Empty(MenuSurfaceScene.PixelsOf(frame, HighlightedLook));
                // Kept for the rest of the test, as the button can't be found by its normal colour
                // once it is highlighted.
                centre = CentreOf(pixels);
            }

            menu.MouseAt(centre);
            menu.Frames(2);
            using (var frame = menu.Frame())
            {
                Assert.True(MenuSurfaceScene.Near(frame[(int)centre.X, (int)centre.Y], HighlightedLook, 14), $"under the mouse the button shows {frame[(int)centre.X, (int)centre.Y]}");
                // The pixel under the mouse shows that the highlight arrived; the empty search
                // shows that no part of the button kept its normal look.
                Assert.Empty(MenuSurfaceScene.PixelsOf(frame, NormalLook));
            }

            // Close to the left edge of the window, away from the button, so the highlight has to
            // end.
            menu.MouseAt(new Vector2(2, GlTestHost.Height / 2f));
            menu.Frames(2);
            using (var frame = menu.Frame())
            {
                Assert.True(MenuSurfaceScene.Near(frame[(int)centre.X, (int)centre.Y], NormalLook, 14), $"after the mouse left the button shows {frame[(int)centre.X, (int)centre.Y]}");
                Assert.Empty(MenuSurfaceScene.PixelsOf(frame, HighlightedLook));
            }
        });
    }

    [Theory]
    [InlineData("")]
    [InlineData("cardboard")]
    public void A_changed_colour_shows_in_the_next_frame_and_an_unchanged_menu_is_not_drawn_again(string device)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var menu = new MenuSurfaceScene(device, 75);
            menu.Frames(3);
            // The count is taken after three frames, once the first drawing of the menu is done.
            // It serves as the base for every later comparison, so only differences matter, not
            // its value.
            var drawn = menu.MenuCamera.RenderCount;
            menu.Frames(3);
            Assert.Equal(drawn, menu.MenuCamera.RenderCount);

            var changed = (R: (byte)240, G: (byte)230, B: (byte)40);
            menu.Buttons[MenuSurfaceScene.Middle.Name].GetComponent<Image>()!.Color = Color.FromBytes(changed.R, changed.G, changed.B);
            // No frame is stepped between the change and this capture, so a colour that arrived
            // one frame late would fail.
            using (var frame = menu.Frame())
            {
                Assert.True(MenuSurfaceScene.PixelsOf(frame, changed).Count > 16, "the new colour is not on screen");
                Assert.Empty(MenuSurfaceScene.PixelsOf(frame, MenuSurfaceScene.Middle.Colour));
            }
            // Exactly one more drawing for one change. The three frames after it must add none,
            // which shows that the menu goes back to rest after a change and does not keep
            // redrawing.
            Assert.Equal(drawn + 1, menu.MenuCamera.RenderCount);
            menu.Frames(3);
            Assert.Equal(drawn + 1, menu.MenuCamera.RenderCount);
        });
    }
}
