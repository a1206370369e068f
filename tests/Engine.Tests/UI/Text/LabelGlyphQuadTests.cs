using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Tests.TestSupport;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Text;
using Ravo360.TestSupport;
using Xunit;
using static Ravo360.Engine.Tests.UI.Text.LabelScenes;
using static Ravo360.Engine.Tests.UI.UiScenes;

namespace Ravo360.Engine.Tests.UI.Text;

/// <summary>The glyph quads a label exposes, by index in its text, against where its ink is drawn.</summary>
[Collection(GlCollection.Name)]
public sealed class LabelGlyphQuadTests
{
    private readonly GlTestHost host = GlTestHost.Instance;

    /// <summary>
    /// In "&lt;b&gt;W&lt;/b&gt;ide" the W (index 3) has a quad whose top-left corner is where the label's
    /// first ink is drawn; the tag characters have none; the e comes after the W on the same line.
    /// </summary>
    [Fact]
    public void A_glyph_quad_is_where_its_ink_is_drawn()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            Scene scene = SceneFrame.NewScene();
            Canvas canvas = AddOverlay(scene, "overlay");
            Label label = AddLabel(canvas.Transform, "<b>W</b>ide", new Vector2(120, 60), fontSize: 40, position: new Vector2(-40, 30));
            using ScreenCapture frame = SceneFrame.Capture(scene);
            Span<Vector3> w = stackalloc Vector3[4];
            Span<Vector3> e = stackalloc Vector3[4];
            Assert.False(label.TryGetGlyphQuad(0, w));
            Assert.True(label.TryGetGlyphQuad(10, e, worldSpace: true));
            Assert.True(label.TryGetGlyphQuad(3, w, worldSpace: true));

            var topLeft = canvas.CanvasToWindow(w[1]);
            var bottomRight = canvas.CanvasToWindow(w[3]);
            var ink = InkBounds(frame, 0, 0, 256, 256)!.Value;
            Assert.InRange(ink.Left, topLeft.X - 1, topLeft.X + 2);
            Assert.InRange(ink.Top, topLeft.Y - 1, topLeft.Y + 2);
            var inQuad = InkBounds(frame, (int)topLeft.X, (int)topLeft.Y, (int)bottomRight.X, (int)bottomRight.Y);
            Assert.NotNull(inQuad);
            Assert.True(e[0].X > w[0].X && MathF.Abs(e[0].Y - w[0].Y) < 12, $"e at {e[0]} after W at {w[0]}");
        });
    }

    /// <summary>Under a scaled, moved and turned parent the world quad of every character lies on the label's world rect.</summary>
    [Fact]
    public void World_glyph_quads_follow_the_label_transform()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            Scene scene = SceneFrame.NewScene();
            var canvas = scene.CreateObject("world canvas").AddComponent<Canvas>();
            canvas.Transform.Position = new Vector3(1, 2, 3);
            canvas.Transform.LocalScale = new Vector3(0.01f);
            canvas.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
            Label label = AddLabel(canvas.Transform, "Wrapped words here", new Vector2(100, 200), fontSize: 20);
            label.VerticalAlignment = VerticalAlignment.Middle;
            Span<Vector3> rect = stackalloc Vector3[4];
            label.GetWorldCorners(rect);
            Span<Vector3> quad = stackalloc Vector3[4];
            for (int i = 0; i < label.Text.Length; i++)
            {
                Assert.True(label.TryGetGlyphQuad(i, quad, worldSpace: true), $"character {i} has no quad");
                for (int v = 0; v < 4; v++)
                {
                    // In the rect's own axes: 0 to 1 across its width (left to right) and height (bottom to top).
                    var d = quad[v] - rect[0];
                    float across = Vector3.Dot(d, rect[3] - rect[0]) / (rect[3] - rect[0]).LengthSquared();
                    float up = Vector3.Dot(d, rect[1] - rect[0]) / (rect[1] - rect[0]).LengthSquared();
                    float off = Vector3.Dot(d, Vector3.Normalize(Vector3.Cross(rect[1] - rect[0], rect[3] - rect[0])));
                    Assert.InRange(across, -0.03f, 1.03f); // glyph bitmaps may overhang the pen by a pixel
                    Assert.InRange(up, 0.2f, 0.8f);
                    Assert.InRange(off, -1e-4f, 1e-4f);
                }
            }
        });
    }
}
