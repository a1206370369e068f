namespace Ravo360.Imaging.Jpeg;

/// <summary>A DCT scaling factor Num/Denom of the decoder (1/1, 7/8, ... 1/8).</summary>
public readonly record struct JpegScale(int Num, int Denom)
{
    public static readonly JpegScale One = new(1, 1);

    /// <summary>The scaled size of a dimension, rounded up as the library does (TJSCALED).</summary>
    public int Apply(int dimension) => (int)(((long)dimension * Num + Denom - 1) / Denom);

    public override string ToString() => $"{Num}/{Denom}";
}
