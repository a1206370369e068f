using System.Numerics;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Plugin;
using Ravo360.Tasks;
using Ravo360.TestSupport;
using Ravo360.Viewer;
using Xunit;

namespace Ravo360.App.Tests.Viewer;

/// <summary>
/// The poles of full-sphere photos, made as the viewer makes its textures (the plugin's storage and its
/// mip chain) at a phone photo sphere's size, and looked at through a narrow view from many headings,
/// the back meridian (the picture's seam, where u = 0 meets u = 1 sharply) among them. Within 3 degrees
/// of each pole, every pixel must show the picture's colour for its own heading.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class PolarCapViewTests
{
    private const int PictureWidth = 4000;
    private const int PictureHeight = 2000;
    private const int CapRows = 40; // 3.6 degrees
    private const float FieldOfView = 12;
    private static readonly (int R, int G, int B) BottomCap = (60, 50, 20);

    private readonly GlTestHost host = GlTestHost.Instance;

    // The top cap's colour at a picture u: uniform (as a phone fills it), or turning with the heading, as
    // a real sky does (which a pole sweeping u across the picture gets wrong).
    public static TheoryData<string, bool> Caps => new() { { "uniform cap", false }, { "cap turning with the heading", true } };

    [Theory]
    [MemberData(nameof(Caps))]
    public void Each_pole_shows_the_colour_of_each_heading_with_nothing_of_the_seam_or_the_middle_rows(string what, bool turning)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            nint pixels = NativeBuffers.Allocate(PictureWidth, PictureHeight);
            Picture(turning).CopyTo(NativeBuffers.Bytes(pixels));
            uint name = Ravo360PluginBase.NewTextureFromJpegData(pixels, PictureWidth, PictureHeight);
            Assert.True(Ravo360PluginBase.UploadTexture(name, pixels, PictureWidth, PictureHeight, false, PhotoShpereBase.SphereMipmapLevel));
            NativeBuffers.Free(pixels);
            var data = new PanoTextureData(name, new ImageSize(PictureWidth, PictureHeight), false);
            var failures = new List<string>();
            try
            {
                var viewer = new ViewerScene();
                viewer.Spheres.SetTextureData(data);
                viewer.Spheres.Show();
                viewer.Rig.centerEyeCamera.FieldOfView = FieldOfView;
                foreach (float yaw in new[] { 0f, 45f, 90f, 135f, 180f, 225f, 270f, 315f, 178f, 182f })
                {
                    foreach ((float look, bool top) in new[] { (-90f, true), (90f, false) })
                    {
                        float pitch = viewer.Look(look, yaw);
                        using ScreenCapture frame = viewer.Capture();
                        if (Worst(frame, pitch, yaw, top, turning) is { } worst)
                        {
                            string file = Path.Combine(Path.GetTempPath(), $"ravo360-pole-{(turning ? "turning" : "uniform")}-{(top ? "zenith" : "nadir")}-{yaw}.png");
                            frame.SavePng(file);
                            failures.Add($"{what}, {(top ? "zenith" : "nadir")} at yaw {yaw}: {worst} (frame in {file})");
                        }
                    }
                }
            }
            finally
            {
                data.DestoryTextures();
            }

            Assert.True(failures.Count == 0, string.Join('\n', failures));
        });
    }

    /// <summary>The pixel within 3 degrees of the pole (but not on it, where every heading meets) that strays furthest from its colour, if any is off.</summary>
    private static string? Worst(ScreenCapture frame, float pitch, float yaw, bool top, bool turning)
    {
        int worst = 0;
        string? where = null;
        for (int y = 0; y < frame.Height; y++)
        {
            for (int x = 0; x < frame.Width; x++)
            {
                (float heading, float latitude) = Direction(pitch, yaw, ((x + 0.5f) / frame.Width * 2) - 1, 1 - ((y + 0.5f) / frame.Height * 2));
                float fromPole = 90 - MathF.Abs(latitude);
                if ((latitude > 0) != top || fromPole > 3 || fromPole < 0.4f)
                {
                    continue;
                }

                (int R, int G, int B) expected = top ? TopCap(heading / 360f + 0.5f, turning) : BottomCap;
                Raylib_cs.Color c = frame[x, y];
                int off = Math.Max(Math.Abs(c.R - expected.R), Math.Max(Math.Abs(c.G - expected.G), Math.Abs(c.B - expected.B)));
                if (off > worst)
                {
                    worst = off;
                    where = $"pixel ({x}, {y}) at heading {heading:0.#}, latitude {latitude:0.##} is ({c.R}, {c.G}, {c.B}), not {expected}";
                }
            }
        }

        return worst > 20 ? where : null;
    }

    /// <summary>Heading (clockwise from ahead, seen from above) and latitude through a view point, from the engine's conventions by hand.</summary>
    private static (float Heading, float Latitude) Direction(float pitchDeg, float yawDeg, float viewX, float viewY)
    {
        float t = MathF.Tan(FieldOfView / 2 * MathF.PI / 180);
        float a = viewX * t, b = viewY * t, p = pitchDeg * MathF.PI / 180;
        var local = new Vector3(a, (b * MathF.Cos(p)) - MathF.Sin(p), (b * MathF.Sin(p)) + MathF.Cos(p));
        float heading = (MathF.Atan2(local.X, local.Z) * 180 / MathF.PI) + yawDeg;
        float latitude = MathF.Atan2(local.Y, MathF.Sqrt((local.X * local.X) + (local.Z * local.Z))) * 180 / MathF.PI;
        return (heading, latitude);
    }

    private static (int R, int G, int B) TopCap(float u, bool turning)
    {
        if (!turning)
        {
            return (20, 40, 90);
        }

        float a = u * 2 * MathF.PI;
        return ((int)MathF.Round(128 + (100 * MathF.Cos(a))), 40, (int)MathF.Round(128 + (100 * MathF.Sin(a))));
    }

    /// <summary>The caps; between them the left half of the picture is near white and the right half red, so u = 0 meets u = 1 sharply.</summary>
    private static byte[] Picture(bool turning)
    {
        var rgba = new byte[PictureWidth * PictureHeight * 4];
        for (int row = 0; row < PictureHeight; row++)
        {
            for (int col = 0; col < PictureWidth; col++)
            {
                (int R, int G, int B) c = row < CapRows ? TopCap((col + 0.5f) / PictureWidth, turning) : row >= PictureHeight - CapRows ? BottomCap
                    : col < PictureWidth / 2 ? (245, 245, 240) : (210, 30, 30);
                int i = ((row * PictureWidth) + col) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)c.R, (byte)c.G, (byte)c.B, 255);
            }
        }

        return rgba;
    }
}
