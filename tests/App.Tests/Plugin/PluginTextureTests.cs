using Ravo360.TestSupport;
using Raylib_cs;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Core;
using Ravo360.Engine.Gl;
using Ravo360.Plugin;
using Silk.NET.OpenGL;
using Xunit;
using EngineTexture2D = Ravo360.Engine.Rendering.Texture2D;
using RlTexture2D = Raylib_cs.Texture2D;

namespace Ravo360.App.Tests.Plugin;

/// <summary>
/// The plugin's texture operations on a worker thread with a loader context, the textures then drawn
/// or read back on the window (main) thread, as the upload tasks and the viewer use them.
/// </summary>
[Collection(GlCollection.Name)]
public sealed unsafe class PluginTextureTests
{
    private readonly GlTestHost host = GlTestHost.Instance;

    private static readonly (byte R, byte G, byte B)[] Quadrants = [(200, 40, 90), (16, 224, 64), (0, 0, 255), (255, 255, 0)];

    public static TheoryData<string> FillWays => ["created with the buffer", "created empty, then uploaded", "uploaded from a smaller buffer with resize"];

    [Theory]
    [MemberData(nameof(FillWays))]
    public void A_texture_filled_on_the_worker_is_drawn_by_the_main_thread_with_its_pixels(string way)
    {
        const int W = 64, H = 32;
        host.EnsureAvailable();
        uint handle = host.OnWorker(() =>
        {
            Assert.Equal(0, Ravo360PluginBase.SetupLoaderGLContext());
            bool resized = way.Contains("resize");
            nint buffer = QuadrantBuffer(resized ? W / 2 : W, resized ? H / 2 : H);
            try
            {
                uint id;
                if (way == "created with the buffer")
                {
                    id = Ravo360PluginBase.NewTextureFromJpegData(buffer, W, H);
                }
                else
                {
                    id = Ravo360PluginBase.NewTextureFromJpegData(0, W, H);
                    Assert.NotEqual(0u, id);
                    Assert.True(Ravo360PluginBase.UploadTexture(id, buffer, resized ? W / 2 : W, resized ? H / 2 : H, resized, 0));
                }

                Assert.NotEqual(0u, id);
                Assert.Equal(GLEnum.NoError, GlContexts.Current!.GetError());
                return id;
            }
            finally
            {
                Ravo360PluginBase.FreeData(buffer);
            }
        });

        try
        {
            using ScreenCapture frame = Draw(handle, W, H, GlTestHost.Width, GlTestHost.Height);
            for (int q = 0; q < 4; q++)
            {
                int x = q % 2 == 0 ? GlTestHost.Width / 4 : GlTestHost.Width * 3 / 4;
                int y = q < 2 ? GlTestHost.Height / 4 : GlTestHost.Height * 3 / 4;
                (byte r, byte g, byte b) = Quadrants[q];
                frame.AssertPixel(x, y, new Color(r, g, b, (byte)255));
            }
        }
        finally
        {
            host.Run(() => Ravo360PluginBase.DestroyNativeTexture(handle));
        }
    }

    /// <summary>
    /// A 1024 x 512 checkerboard of single black and white pixels drawn into 60 x 30 window pixels: with
    /// the CPU-built chain it is an even mid-grey; without mip levels it aliases into a pattern. (At
    /// exactly 16:1 a bilinear sample would fall between four texels and be grey by luck.)
    /// </summary>
    [Fact]
    public void A_texture_uploaded_with_mip_levels_and_drawn_small_is_mid_grey()
    {
        const int W = 1024, H = 512;
        host.EnsureAvailable();
        uint handle = host.OnWorker(() =>
        {
            Ravo360PluginBase.SetupLoaderGLContext();
            nint buffer = Buffer(W, H, (x, y) => ((x + y) & 1) == 0 ? (byte)0 : (byte)255, (x, y) => ((x + y) & 1) == 0 ? (byte)0 : (byte)255, (x, y) => ((x + y) & 1) == 0 ? (byte)0 : (byte)255);
            try
            {
                uint id = Ravo360PluginBase.NewTextureFromJpegData(0, W, H);
                // More than the chain holds: clamped to its 10 levels below level 0.
                Assert.True(Ravo360PluginBase.UploadTexture(id, buffer, W, H, false, 99));
                return id;
            }
            finally
            {
                Ravo360PluginBase.FreeData(buffer);
            }
        });

        try
        {
            int maxLevel = host.Run(() => TextureParameter(handle, TextureTarget.Texture2D, (GetTextureParameter)GLEnum.TextureMaxLevel));
            Assert.Equal(10, maxLevel);
            using ScreenCapture frame = Draw(handle, W, H, 60, 30);
            for (int y = 1; y < 30; y += 4)
            {
                for (int x = 1; x < 60; x += 4)
                {
                    frame.AssertPixel(x, y, new Color(128, 128, 128, 255), tolerance: 3);
                }
            }
        }
        finally
        {
            host.Run(() => Ravo360PluginBase.DestroyNativeTexture(handle));
        }
    }

    /// <summary>
    /// Each face of the strip is its own colour, with its halves told apart (left/right in green, top/bottom
    /// in blue), so the face read back as GL face i must be strip face i, unmirrored and top row first.
    /// Filled again from a strip of half the side, the faces are resampled into the same cubemap.
    /// </summary>
    [Fact]
    public void A_cubemap_from_a_strip_holds_strip_face_i_as_gl_face_i_with_its_mip_levels()
    {
        const int Side = 512;
        host.EnsureAvailable();
        uint handle = host.OnWorker(() =>
        {
            Ravo360PluginBase.SetupLoaderGLContext();
            nint strip = StripBuffer(Side, 0);
            try
            {
                uint id = Ravo360PluginBase.NewCubemapTextureFromImageData(strip, Side, Ravo360PluginBase.CubemapMipmapLevel);
                Assert.NotEqual(0u, id);
                Assert.Equal(GLEnum.NoError, GlContexts.Current!.GetError());
                return id;
            }
            finally
            {
                Ravo360PluginBase.FreeData(strip);
            }
        });

        try
        {
            host.Run(() =>
            {
                // CubemapMipmapLevel = 9 levels below level 0: a 512 face down to 1 x 1.
                Assert.Equal(9, TextureParameter(handle, TextureTarget.TextureCubeMap, (GetTextureParameter)GLEnum.TextureMaxLevel));
                AssertFaces(handle, Side, shift: 0);
                for (int face = 0; face < 6; face++)
                {
                    byte[] last = GpuTextures.ReadLevel(handle, GpuTextureKind.Cubemap, 9, face);
                    Assert.Equal(new byte[] { (byte)(20 + (40 * face)), 130, 130, 255 }, last);
                }
            });

            host.OnWorker(() =>
            {
                Ravo360PluginBase.SetupLoaderGLContext();
                nint smaller = StripBuffer(Side / 2, 10);
                try
                {
                    Assert.True(Ravo360PluginBase.FillCubemapTexture(handle, smaller, Side / 2, Ravo360PluginBase.CubemapMipmapLevel));
                }
                finally
                {
                    Ravo360PluginBase.FreeData(smaller);
                }
            });
            host.Run(() => AssertFaces(handle, Side, shift: 10));
        }
        finally
        {
            host.Run(() => Ravo360PluginBase.DestroyNativeTexture(handle));
        }
    }

    /// <summary>
    /// The six-sided skybox's textures (left, right, up, down, front, back) get strip faces 1, 0, 2, 3, 4, 5;
    /// a texture of another size gets its face resampled. (The file form only adds the decoding.)
    /// </summary>
    [Fact]
    public void Six_sided_textures_left_right_up_down_front_back_get_strip_faces_1_0_2_3_4_5()
    {
        const int Side = 16;
        host.EnsureAvailable();
        uint[] handles = host.OnWorker(() =>
        {
            Ravo360PluginBase.SetupLoaderGLContext();
            uint[] made = [.. Enumerable.Range(0, 6).Select(i => Ravo360PluginBase.NewTextureFromJpegData(0, i == 4 ? Side * 2 : Side, i == 4 ? Side * 2 : Side))];
            nint strip = StripBuffer(Side, 0);
            try
            {
                Assert.True(Ravo360.Plugin.Textures.NativeTextures.Fill6Sided("test", made, strip, Side));
            }
            finally
            {
                Ravo360PluginBase.FreeData(strip);
            }

            return made;
        });

        try
        {
            int[] expectedFaces = [1, 0, 2, 3, 4, 5];
            host.Run(() =>
            {
                var failures = new List<string>();
                for (int i = 0; i < 6; i++)
                {
                    int size = i == 4 ? Side * 2 : Side;
                    byte[] pixels = GpuTextures.ReadLevel(handles[i], GpuTextureKind.Texture2D, 0);
                    foreach ((int x, int y) in new[] { (1, 1), (size - 2, 1), (1, size - 2), (size - 2, size - 2) })
                    {
                        int p = ((y * size) + x) * 4;
                        (byte, byte, byte) expected = FaceColor(expectedFaces[i], x > size / 2, y > size / 2, 0);
                        if ((pixels[p], pixels[p + 1], pixels[p + 2]) != expected)
                        {
                            failures.Add($"texture {i} at ({x}, {y}): {(pixels[p], pixels[p + 1], pixels[p + 2])} instead of {expected}");
                        }
                    }
                }

                Assert.True(failures.Count == 0, string.Join('\n', failures));
            });
        }
        finally
        {
            host.Run(() => Array.ForEach(handles, Ravo360PluginBase.DestroyNativeTexture));
        }
    }

    public static TheoryData<string, bool> FileFills => new()
    {
        { "a cubemap from a strip file", true },
        { "six textures from a strip file", true },
        { "six textures, one of them handle 0", false },
        { "six textures, one of them a cubemap", false },
    };

    /// <summary>The file forms report a fill only when every texture they were given holds its face.</summary>
    [Theory]
    [MemberData(nameof(FileFills))]
    public void File_fills_report_whether_every_texture_was_filled(string what, bool filled)
    {
        const int Side = 16;
        host.EnsureAvailable();
        using var files = new TempFolder();
        string stripFile = WriteJpeg(files.File("strip.jpg"), StripBuffer(Side, 0), Side, Side * 6);
        uint[] made = host.OnWorker(() =>
        {
            Ravo360PluginBase.SetupLoaderGLContext();
            return Enumerable.Range(0, 6).Select(_ => Ravo360PluginBase.NewTextureFromJpegData(0, Side, Side))
                .Append(Ravo360PluginBase.NewCubemapTextureFromImageData(0, Side, 0)).ToArray();
        });
        uint cube = made[6];
        uint[] six = made[..6];
        try
        {
            bool reported = host.OnWorker(() =>
            {
                Ravo360PluginBase.SetupLoaderGLContext();
                return what switch
                {
                    "a cubemap from a strip file" => Ravo360PluginBase.FillCubemapTextureFromFile(stripFile, cube),
                    "six textures from a strip file" => Ravo360PluginBase.Fill6SidedFromFile(stripFile, six),
                    "six textures, one of them handle 0" => Ravo360PluginBase.Fill6SidedFromFile(stripFile, [.. six[..5], 0u]),
                    _ => Ravo360PluginBase.Fill6SidedFromFile(stripFile, [.. six[..5], cube]),
                };
            });
            Assert.True(reported == filled, $"{what}: reported {reported}");
        }
        finally
        {
            host.Run(() => Array.ForEach(made, Ravo360PluginBase.DestroyNativeTexture));
        }
    }

    /// <summary>
    /// Requests that cannot be done safely warn once each, leave the textures as they were, raise no GL
    /// error, and a fill says it filled nothing (so no caller shows the texture as if it were).
    /// </summary>
    [Fact]
    public void Refused_requests_warn_and_leave_the_textures_unchanged()
    {
        const int W = 16, H = 8, Side = 8;
        host.EnsureAvailable();
        var failures = new List<string>();
        using var files = new TempFolder();
        string stripFile = WriteJpeg(files.File("strip.jpg"), StripBuffer(Side, 0), Side, Side * 6);
        string notAStripFile = WriteJpeg(files.File("photo.jpg"), QuadrantBuffer(W, H), W, H);
        (uint texture, uint cube) = host.OnWorker(() =>
        {
            Ravo360PluginBase.SetupLoaderGLContext();
            GL gl = GlContexts.Current!;
            nint good = QuadrantBuffer(W, H);
            nint wide = QuadrantBuffer(W * 2, H);
            nint strip = StripBuffer(Side, 0);
            nint shortStrip = Buffer(Side, Side * 5, (_, _) => 1, (_, _) => 2, (_, _) => 3);
            nint notABuffer = (nint)System.Runtime.InteropServices.NativeMemory.Alloc(W * H * 4);
            nint freed = QuadrantBuffer(W, H);
            nint freedStrip = StripBuffer(Side, 0);
            Ravo360PluginBase.FreeData(freed);
            Ravo360PluginBase.FreeData(freedStrip);
            uint t = Ravo360PluginBase.NewTextureFromJpegData(good, W, H);
            uint c = Ravo360PluginBase.NewCubemapTextureFromImageData(strip, Side, 0);
            byte[] texturePixels = GpuTextures.ReadLevel(t, GpuTextureKind.Texture2D, 0);
            byte[] cubePixels = GpuTextures.ReadLevel(c, GpuTextureKind.Cubemap, 0, 5);
            int max = GpuTextures.MaxTextureSize;
            try
            {
                void Refused(string what, Action call)
                {
                    int warnings = CountWarnings(call);
                    if (warnings != 1)
                    {
                        failures.Add($"{what}: {warnings} warnings");
                    }

                    if (gl.GetError() is var error and not GLEnum.NoError)
                    {
                        failures.Add($"{what}: GL error {error}");
                    }
                }

                void RefusedFill(string what, Func<bool> call)
                {
                    bool filled = false;
                    Refused(what, () => filled = call());
                    if (filled)
                    {
                        failures.Add($"{what}: reported the texture filled");
                    }
                }

                RefusedFill("upload of a buffer bigger than the texture", () => Ravo360PluginBase.UploadTexture(t, wide, W * 2, H, false, 0));
                RefusedFill("upload of a buffer smaller than its stated size", () => Ravo360PluginBase.UploadTexture(t, good, W, H * 2, false, 0));
                RefusedFill("upload of a pointer that is not a plugin buffer", () => Ravo360PluginBase.UploadTexture(t, notABuffer, W, H, false, 0));
                RefusedFill("upload of a freed buffer", () => Ravo360PluginBase.UploadTexture(t, freed, W, H, false, 0));
                RefusedFill("upload of a null buffer", () => Ravo360PluginBase.UploadTexture(t, 0, W, H, false, 0));
                RefusedFill("upload of zero size", () => Ravo360PluginBase.UploadTexture(t, good, 0, H, false, 0));
                RefusedFill("upload to handle 0", () => Ravo360PluginBase.UploadTexture(0, good, W, H, false, 0));
                RefusedFill("upload to a cubemap", () => Ravo360PluginBase.UploadTexture(c, good, W, H, false, 0));
                Refused("new texture of zero size", () => Assert.Equal(0u, Ravo360PluginBase.NewTextureFromJpegData(0, 0, H)));
                Refused("new texture above the maximum", () => Assert.Equal(0u, Ravo360PluginBase.NewTextureFromJpegData(0, max + 1, H)));
                Refused("new texture from a buffer of another size", () => Assert.Equal(0u, Ravo360PluginBase.NewTextureFromJpegData(wide, W, H)));
                Refused("new cubemap from a strip of five faces", () => Assert.Equal(0u, Ravo360PluginBase.NewCubemapTextureFromImageData(shortStrip, Side, 0)));
                Refused("new cubemap of zero side", () => Assert.Equal(0u, Ravo360PluginBase.NewCubemapTextureFromImageData(0, 0, 0)));
                RefusedFill("fill with a strip of five faces", () => Ravo360PluginBase.FillCubemapTexture(c, shortStrip, Side, 0));
                RefusedFill("fill with a freed strip", () => Ravo360PluginBase.FillCubemapTexture(c, freedStrip, Side, 0));
                RefusedFill("fill with a strip smaller than its stated side", () => Ravo360PluginBase.FillCubemapTexture(c, strip, Side * 2, 0));
                RefusedFill("fill with a null strip", () => Ravo360PluginBase.FillCubemapTexture(c, 0, Side, 0));
                RefusedFill("fill of handle 0", () => Ravo360PluginBase.FillCubemapTexture(0, strip, Side, 0));
                RefusedFill("fill of a 2D texture", () => Ravo360PluginBase.FillCubemapTexture(t, strip, Side, 0));
                RefusedFill("fill from a file that is not a strip", () => Ravo360PluginBase.FillCubemapTextureFromFile(notAStripFile, c));
                RefusedFill("fill of a 2D texture from a file", () => Ravo360PluginBase.FillCubemapTextureFromFile(stripFile, t));
                RefusedFill("fill from a missing file", () => Ravo360PluginBase.FillCubemapTextureFromFile("/nonexistent/strip.jpg", c));
                RefusedFill("six-sided fill from a file that is not a strip", () => Ravo360PluginBase.Fill6SidedFromFile(notAStripFile, [t, t, t, t, t, t]));
                RefusedFill("six-sided fill without six textures", () => Ravo360PluginBase.Fill6SidedFromFile("/nonexistent/strip.jpg", [t]));
                if (CountWarnings(() => Ravo360PluginBase.DestroyNativeTexture(0)) != 0)
                {
                    failures.Add("destroying handle 0 warned");
                }

                if (!texturePixels.AsSpan().SequenceEqual(GpuTextures.ReadLevel(t, GpuTextureKind.Texture2D, 0)))
                {
                    failures.Add("the 2D texture changed");
                }

                if (!cubePixels.AsSpan().SequenceEqual(GpuTextures.ReadLevel(c, GpuTextureKind.Cubemap, 0, 5)))
                {
                    failures.Add("the cubemap changed");
                }
            }
            finally
            {
                foreach (nint b in new[] { good, wide, strip, shortStrip })
                {
                    Ravo360PluginBase.FreeData(b);
                }

                System.Runtime.InteropServices.NativeMemory.Free((void*)notABuffer);
            }

            return (t, c);
        });

        // A thread without a context is refused too, and nothing is made there.
        host.OnWorker(() =>
        {
            if (CountWarnings(() => Assert.Equal(0u, Ravo360PluginBase.NewTextureFromJpegData(0, W, H))) != 1)
            {
                failures.Add("creating without a GL context did not warn once");
            }

            bool uploaded = true;
            if (CountWarnings(() => uploaded = Ravo360PluginBase.UploadTexture(texture, 0, W, H, false, 0)) != 1 || uploaded)
            {
                failures.Add("uploading without a GL context did not warn once and report nothing filled");
            }
        });

        host.Run(() =>
        {
            Ravo360PluginBase.DestroyNativeTexture(texture);
            Ravo360PluginBase.DestroyNativeTexture(cube);
        });
        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }

    [Fact]
    public void Destroying_on_a_thread_without_a_context_queues_the_texture_for_the_main_thread()
    {
        host.EnsureAvailable();
        using var deletion = UploadWorkerDeletion.Use(null);
        (uint queued, uint direct) = host.OnWorker(() =>
        {
            Ravo360PluginBase.SetupLoaderGLContext();
            uint a = Ravo360PluginBase.NewTextureFromJpegData(0, 8, 8);
            uint b = Ravo360PluginBase.NewTextureFromJpegData(0, 8, 8);
            return (a, b);
        });

        // A worker with a context deletes at once.
        host.OnWorker(() =>
        {
            Ravo360PluginBase.SetupLoaderGLContext();
            Ravo360PluginBase.DestroyNativeTexture(direct);
            Assert.False(GlContexts.Current!.IsTexture(direct));
        });

        // A finalizer or pool thread has none: the name waits for the main thread's frame.
        host.OnWorker(() => Ravo360PluginBase.DestroyNativeTexture(queued));
        Assert.True(GpuTextures.PendingDeletions >= 1);
        host.Run(() =>
        {
            Assert.True(GlContexts.Main.IsTexture(queued));
            Assert.True(GpuTextures.DrainDeletions() >= 1);
            Assert.False(GlContexts.Main.IsTexture(queued));
        });
        Assert.False(GpuTextures.TryGetInfo(queued, out _));
    }

    /// <summary>Reads each face back on the main thread and checks the colour of its four quadrants.</summary>
    private static void AssertFaces(uint handle, int side, int shift)
    {
        var failures = new List<string>();
        for (int face = 0; face < 6; face++)
        {
            byte[] pixels = GpuTextures.ReadLevel(handle, GpuTextureKind.Cubemap, 0, face);
            foreach ((int x, int y) in new[] { (side / 4, side / 4), (side * 3 / 4, side / 4), (side / 4, side * 3 / 4), (side * 3 / 4, side * 3 / 4) })
            {
                int i = ((y * side) + x) * 4;
                (byte r, byte g, byte b) expected = FaceColor(face, x > side / 2, y > side / 2, shift);
                (byte r, byte g, byte b) actual = (pixels[i], pixels[i + 1], pixels[i + 2]);
                if (actual != expected)
                {
                    failures.Add($"GL face {face} at ({x}, {y}): {actual} instead of {expected}");
                }
            }
        }

        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }

    private static (byte R, byte G, byte B) FaceColor(int face, bool right, bool bottom, int shift) =>
        ((byte)(20 + (40 * face) + shift), (byte)(right ? 200 : 60), (byte)(bottom ? 200 : 60));

    private static nint StripBuffer(int side, int shift) => Buffer(
        side,
        side * 6,
        (x, y) => FaceColor(y / side, x >= side / 2, y % side >= side / 2, shift).R,
        (x, y) => FaceColor(y / side, x >= side / 2, y % side >= side / 2, shift).G,
        (x, y) => FaceColor(y / side, x >= side / 2, y % side >= side / 2, shift).B);

    private static nint QuadrantBuffer(int width, int height)
    {
        int Q(int x, int y) => (x >= width / 2 ? 1 : 0) + (y >= height / 2 ? 2 : 0);
        return Buffer(width, height, (x, y) => Quadrants[Q(x, y)].R, (x, y) => Quadrants[Q(x, y)].G, (x, y) => Quadrants[Q(x, y)].B);
    }

    /// <summary>Writes the buffer as a JPEG file and frees it.</summary>
    private static string WriteJpeg(string path, nint buffer, int width, int height)
    {
        try
        {
            Assert.True(Ravo360PluginBase.WriteAsJpeg(path, buffer, width, height));
            return path;
        }
        finally
        {
            Ravo360PluginBase.FreeData(buffer);
        }
    }

    /// <summary>A plugin buffer (opaque RGBA, first row at the top) with each channel given per pixel.</summary>
    private static nint Buffer(int width, int height, Func<int, int, byte> red, Func<int, int, byte> green, Func<int, int, byte> blue)
    {
        nint buffer = NativeBuffers.Allocate(width, height);
        byte* p = (byte*)buffer;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++, p += 4)
            {
                (p[0], p[1], p[2], p[3]) = (red(x, y), green(x, y), blue(x, y), (byte)255);
            }
        }

        return buffer;
    }

    /// <summary>Draws the plugin texture, wrapped as the engine wraps plugin handles, at the window's top left.</summary>
    private ScreenCapture Draw(uint handle, int width, int height, int drawWidth, int drawHeight) => host.Run(() =>
    {
        EngineTexture2D wrapped = EngineTexture2D.CreateExternal(handle, width, height);
        var drawn = new RlTexture2D { Id = wrapped.Name, Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        return host.CaptureFrame(() => Raylib.DrawTexturePro(
            drawn,
            new Rectangle(0, 0, width, height),
            new Rectangle(0, 0, drawWidth, drawHeight),
            default,
            0,
            Color.White));
    });

    private static int TextureParameter(uint handle, TextureTarget target, GetTextureParameter what)
    {
        GL gl = GlContexts.Main;
        gl.BindTexture(target, handle);
        gl.GetTexParameter(target, what, out int value);
        gl.BindTexture(target, 0);
        return value;
    }

    /// <summary>Warnings the calling thread logs while <paramref name="call"/> runs.</summary>
    private static int CountWarnings(Action call)
    {
        int thread = Environment.CurrentManagedThreadId;
        int count = 0;
        void OnLine(LogLevel level, string text)
        {
            if (level == LogLevel.Warning && Environment.CurrentManagedThreadId == thread)
            {
                count++;
            }
        }

        Log.LineWritten += OnLine;
        try
        {
            call();
        }
        finally
        {
            Log.LineWritten -= OnLine;
        }

        return count;
    }
}
