namespace Ravo360.Imaging;

/// <summary>
/// How a panorama was held when it was taken, and where it opens: the GPano pose and initial view, in
/// degrees. Headings are compass headings (clockwise from north seen from above) taken modulo 360;
/// pitch is the picture centre's angle above the horizon; roll is positive when the camera leaned to
/// its right, so the horizon turns counterclockwise in the picture. A missing pitch or roll is 0, a
/// missing heading NaN.
/// </summary>
public struct PanoPose
{
    public float HeadingDegrees;
    public float PitchDegrees;
    public float RollDegrees;
    public float InitialViewHeadingDegrees;

    public static readonly PanoPose None = new() { HeadingDegrees = float.NaN, InitialViewHeadingDegrees = float.NaN };

    /// <summary>
    /// The picture heading (clockwise from the centre of the full panorama) that lies ahead when the photo
    /// opens. Without a pose heading the picture's left edge is taken as north, so a capture that writes
    /// an initial heading of 180 and no pose opens on its centre; without an initial heading it opens on
    /// its centre.
    /// </summary>
    public readonly float InitialPictureHeading
    {
        get
        {
            if (float.IsNaN(InitialViewHeadingDegrees)) return 0;
            var centre = float.IsNaN(HeadingDegrees) ? 180f : HeadingDegrees;
            return Wrap360(InitialViewHeadingDegrees - centre);
        }
    }

    /// <summary>The horizon needs levelling.</summary>
    public readonly bool IsTilted => PitchDegrees != 0 || RollDegrees != 0;

    public static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }

    public override readonly string ToString() =>
        $"[PanoPose] heading {HeadingDegrees}, pitch {PitchDegrees}, roll {RollDegrees}, initial view {InitialViewHeadingDegrees}";
}
