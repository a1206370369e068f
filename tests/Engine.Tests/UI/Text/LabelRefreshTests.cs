using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Tests.TestSupport;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Text;
using Ravo360.TestSupport;
using Xunit;
using static Ravo360.Engine.Tests.UI.Text.LabelScenes;
using static Ravo360.Engine.Tests.UI.UiScenes;

namespace Ravo360.Engine.Tests.UI.Text;

/// <summary>How labels keep their layouts, meshes and the shared atlas texture current across frames.</summary>
[Collection(GlCollection.Name)]
public sealed class LabelRefreshTests
{
    private readonly GlTestHost host = GlTestHost.Instance;

    /// <summary>
    /// A label drawn first, then a second one with enough new glyphs to make the shared atlas grow:
    /// the first label's pixels are the same after the growth (its UVs follow the larger atlas).
    /// </summary>
    [Fact]
    public void Growing_the_atlas_leaves_a_label_drawn_earlier_as_it_was()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            Scene scene = SceneFrame.NewScene();
            Canvas canvas = AddOverlay(scene, "overlay");
            AddLabel(canvas.Transform, "Stable 123 Ωж", new Vector2(240, 50), fontSize: 30, position: new Vector2(0, 80));
            var before = Pixels(SceneFrame.Capture(scene), 0, 256, 8, 100);
            Assert.Contains(before, c => c != 0);

            var atlas = SharedText.Atlas;
            int sizeVersion = atlas.SizeVersion;
            // More distinct glyphs, at a size nothing else uses, than the atlas has room for.
            int count = atlas.Width * atlas.Height / (38 * 38) + 16;
            var text = new string([.. Enumerable.Range(0x4E00, count).Select(c => (char)c)]);
            AddLabel(canvas.Transform, text, new Vector2(240, 100), fontSize: 37.25f, position: new Vector2(0, -60));
            var after = Pixels(SceneFrame.Capture(scene), 0, 256, 8, 100);

            Assert.True(atlas.SizeVersion > sizeVersion, "the atlas did not grow");
            int differing = before.Zip(after).Count(p => p.First != p.Second);
            Assert.Equal(0, differing);
        });
    }

    /// <summary>
    /// Two canvases whose labels each bring new glyphs in the same frame: the atlas texture is sent
    /// once, before either canvas draws, and both labels show ink.
    /// </summary>
    [Fact]
    public void New_glyphs_on_two_canvases_upload_the_atlas_once_a_frame()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            Scene scene = SceneFrame.NewScene();
            Canvas first = AddOverlay(scene, "first");
            Canvas second = AddOverlay(scene, "second", sortingOrder: 1);
            AddLabel(first.Transform, "Upload once", new Vector2(240, 40), fontSize: 19.25f, position: new Vector2(0, 60));
            AddLabel(second.Transform, "Für beide", new Vector2(240, 40), fontSize: 19.75f, position: new Vector2(0, -60));
            int uploads = SharedText.Texture.UploadCount;
            using ScreenCapture frame = SceneFrame.Capture(scene);
            Assert.Equal(uploads + 1, SharedText.Texture.UploadCount);
            Assert.NotNull(InkBounds(frame, 0, 48, 256, 88));
            Assert.NotNull(InkBounds(frame, 0, 168, 256, 208));
        });
    }

    /// <summary>
    /// Once drawn, an unchanged label costs nothing a frame: ten frames of refreshing and drawing
    /// allocate nothing, fill no mesh, rebuild no batch and upload no atlas.
    /// </summary>
    [Fact]
    public void Steady_frames_with_an_unchanged_label_allocate_nothing()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            Scene scene = SceneFrame.NewScene();
            Canvas canvas = AddOverlay(scene, "overlay");
            Label label = AddLabel(canvas.Transform, "Steady <b>bold</b> 😀 text that wraps", new Vector2(160, 120), fontSize: 22);
            label.Overflow = TextOverflow.Ellipsis;
            SceneFrame.Capture(scene).Dispose();
            int meshVersion = label.MeshVersion, rebuilds = canvas.Batches.Rebuilds, uploads = SharedText.Texture.UploadCount;

            var gl = GraphicsDevice.Gl;
            long allocated = -1;
            host.CaptureFrame(() =>
            {
                for (int i = 0; i < 3; i++) Frame();
                long start = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 10; i++) Frame();
                allocated = GC.GetAllocatedBytesForCurrentThread() - start;
            }).Dispose();

            Assert.Equal(0, allocated);
            Assert.Equal(meshVersion, label.MeshVersion);
            Assert.Equal(rebuilds, canvas.Batches.Rebuilds);
            Assert.Equal(uploads, SharedText.Texture.UploadCount);

            void Frame()
            {
                LabelRefresh.Refresh(scene);
                _ = label.PreferredWidth + label.PreferredHeight;
                CanvasDrawing.DrawOverlays(gl, scene, GlTestHost.Width, GlTestHost.Height);
            }
        });
    }

    public static TheoryData<string, Action<Label>, bool> Changes => new()
    {
        { "nothing", _ => { }, false },
        { "the same text again", l => l.Text = "Two words", false },
        { "the same colour again", l => l.Color = l.Color, false },
        { "the text", l => l.Text = "Other words", true },
        { "the font size", l => l.FontSize = 30, true },
        { "the colour", l => l.Color = new Color(1, 0, 0), true },
        { "the alignment", l => l.HorizontalAlignment = HorizontalAlignment.Right, true },
        { "word wrap", l => l.WordWrap = false, true },
        { "the line spacing", l => l.LineSpacing = 1.5f, true },
        { "rich text", l => l.RichText = false, true },
        { "the rect's size", l => l.RectTransform.SizeDelta = new Vector2(50, 100), true },
    };

    /// <summary>A label fills its mesh again exactly when something its layout depends on changed.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_label_fills_its_mesh_again_only_when_its_layout_inputs_change(string what, Action<Label> change, bool refills)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            Scene scene = SceneFrame.NewScene();
            Canvas canvas = AddOverlay(scene, "overlay");
            Label label = AddLabel(canvas.Transform, "Two words", new Vector2(200, 100), fontSize: 24);
            SceneFrame.Capture(scene).Dispose();
            int version = label.MeshVersion;
            change(label);
            SceneFrame.Capture(scene).Dispose();
            Assert.True(refills == (label.MeshVersion != version), $"changing {what}: mesh version {version} -> {label.MeshVersion}");
        });
    }

    private static byte[] Pixels(ScreenCapture frame, int left, int right, int top, int bottom)
    {
        using (frame)
        {
            var pixels = new byte[(right - left) * (bottom - top)];
            for (int y = top; y < bottom; y++)
                for (int x = left; x < right; x++)
                {
                    var c = frame[x, y];
                    pixels[((y - top) * (right - left)) + x - left] = (byte)((c.R + c.G + c.B) / 3);
                }
            return pixels;
        }
    }
}
