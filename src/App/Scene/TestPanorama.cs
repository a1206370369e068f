using Ravo360.Engine.Rendering;

namespace Ravo360.Scene;

/// <summary>
/// A generated equirectangular panorama whose colours and letters tell the directions apart: a
/// quarter of the horizon each for front (yaw 0, red), right (90, green), back (180, blue) and
/// left (270, yellow), a white sky cap above 60 degrees and a dark ground cap below -60, with a
/// meridian line every 15 degrees and the direction's name above the horizon.
/// </summary>
public static class TestPanorama
{
    public const float CapLatitude = 60f;

    private static readonly (string Name, byte R, byte G, byte B)[] Quarters =
    [
        ("FRONT", 200, 40, 40), ("RIGHT", 40, 170, 60), ("BACK", 40, 70, 200), ("LEFT", 220, 200, 40),
    ];

    public static readonly (byte R, byte G, byte B) Sky = (235, 235, 235);
    public static readonly (byte R, byte G, byte B) Ground = (50, 45, 40);

    /// <summary>The colour of the plain areas at a direction (yaw right of front, latitude up), in degrees.</summary>
    public static (byte R, byte G, byte B) ColorAt(float yaw, float latitude)
    {
        if (latitude > CapLatitude) return Sky;
        if (latitude < -CapLatitude) return Ground;
        var q = Quarters[QuarterOf(yaw)];
        return (q.R, q.G, q.B);
    }

    /// <summary>Renders the panorama; letters need the window's font, so an open window.</summary>
    public static PixelImage Generate(int width = 2048)
    {
        var height = width / 2;
        var image = new PixelImage(width, height);
        for (var y = 0; y < height; y++)
        {
            var latitude = 90f - (y + 0.5f) * 180f / height;
            for (var x = 0; x < width; x++)
            {
                var yaw = (x + 0.5f) * 360f / width - 180f;
                var (r, g, b) = ColorAt(yaw, latitude);
                image.SetPixel(x, y, r, g, b);
            }
        }

        var lineWidth = Math.Max(1, width / 1024);
        for (var meridian = -180; meridian < 180; meridian += 15)
        {
            var x = (int)((meridian + 180) / 360f * width);
            image.FillRect(x - lineWidth / 2, height / 6, lineWidth, height * 2 / 3, 20, 20, 20);
        }

        var textSize = width / 28;
        for (var i = 0; i < Quarters.Length; i++)
        {
            var centreX = (int)((i * 90 + 180) % 360 / 360f * width);
            var label = $"{Quarters[i].Name} {i * 90}";
            // Centred 25 degrees above the horizon, clear of the view's centre line.
            var textWidth = (int)(label.Length * textSize * 0.6f);
            var y = height / 2 - (int)(25f / 180f * height) - textSize / 2;
            image.DrawText(label, centreX - textWidth / 2, y, textSize, 255, 255, 255);
        }
        return image;
    }

    private static int QuarterOf(float yaw)
    {
        var wrapped = ((yaw + 45f) % 360f + 360f) % 360f;
        return (int)(wrapped / 90f) % 4;
    }
}
