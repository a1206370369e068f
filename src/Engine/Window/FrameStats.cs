/*
 * Keeps every frame time in arrival order and recomputes each summary from that list, so skipFirst
 * drops the earliest frames.
 */
namespace Ravo360.Engine.Window;

/// <summary>How long the frames took to produce, excluding the wait for presentation.</summary>
public sealed class FrameStats
{
    private readonly List<double> _milliseconds = [];

    public int Count => _milliseconds.Count;
    public IReadOnlyList<double> Milliseconds => _milliseconds;

    internal void Add(double ms) => _milliseconds.Add(ms);

    /// <summary>
    /// With no frames left, DefaultIfEmpty supplies one 0; Average would otherwise throw.
    /// </summary>
    public double Mean(int skipFirst = 0) => Window(skipFirst).DefaultIfEmpty().Average();
    public double Max(int skipFirst = 0) => Window(skipFirst).DefaultIfEmpty().Max();

    public double Percentile(double p, int skipFirst = 0)
    {
        var sorted = Window(skipFirst).Order().ToArray();
        // Nearest rank, without interpolation: 10 samples at p = 50 give index 4; the clamp lifts
        // p = 0 from -1 to 0.
        return sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    private IEnumerable<double> Window(int skipFirst) => _milliseconds.Skip(skipFirst);
}
