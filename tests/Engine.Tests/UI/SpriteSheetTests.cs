/*
 * Packs two single-colour pictures into one sheet and checks that they share a texture yet keep
 * their own size, border and colour when drawn. The work runs inside the GL host, and the sheet
 * stays undisposed until the captured frame has been checked.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Tests.TestSupport;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Sprites;
using Ravo360.TestSupport;
using Xunit;
using static Ravo360.Engine.Tests.UI.UiScenes;

namespace Ravo360.Engine.Tests.UI;

[Collection(GlCollection.Name)]
public sealed class SpriteSheetTests
{
    private readonly GlTestHost host = GlTestHost.Instance;

    /// <summary>
    /// Fills the buffer with opaque pixels, four bytes apiece in the order red, green, blue, alpha.
    /// </summary>
    private static SpritePixels Solid(int w, int h, byte r, byte g, byte b, SpriteBorder border = default)
    {
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        return new SpritePixels(w, h, rgba, border);
    }

    /// <summary>Pictures of one sheet keep their sizes and borders, draw as themselves, and in one draw.</summary>
    [Fact]
    public void Images_of_one_sheet_show_their_own_pictures_in_one_draw()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var sheet = SpriteSheet.Pack([Solid(8, 8, 220, 30, 30, new SpriteBorder(2, 2, 2, 2)), Solid(16, 4, 30, 30, 220)]);
            Assert.Equal((new Vector2(8, 8), new Vector4(2)), (sheet.Sprites[0].Size, sheet.Sprites[0].Border));
            Assert.Equal(new Vector2(16, 4), sheet.Sprites[1].Size);
            // A shared texture is what lets both images go into the single batch checked below.
            Assert.Same(sheet.Sprites[0].Texture, sheet.Sprites[1].Texture);

            Scene scene = SceneFrame.NewScene();
            Canvas canvas = AddOverlay(scene, "overlay");
            // White tint leaves the picture's colours as they are. At 40 units wide and centred on
            // -50 and 50, the images don't overlap, and the checks below sample their centres, 50
            // to either side of x = 128.
            AddImage(canvas.Transform, "red", Color.White, size: new Vector2(40, 40), position: new Vector2(-50, 0)).Sprite = sheet.Sprites[0];
            AddImage(canvas.Transform, "blue", Color.White, size: new Vector2(40, 40), position: new Vector2(50, 0)).Sprite = sheet.Sprites[1];
            using ScreenCapture frame = SceneFrame.Capture(scene);
            // The count is read after the capture, since it describes the frame just drawn.
            Assert.Equal(1, canvas.BatchCount);
            Assert.Null(Expect(frame, "the first picture", 128 - 50, 128, (220, 30, 30), tolerance: 8));
            Assert.Null(Expect(frame, "the second picture", 128 + 50, 128, (30, 30, 220), tolerance: 8));
        });
    }
}
