using System.Globalization;
using Ravo360.Plugin;
using Ravo360.Sources;
using Ravo360.Viewer;

namespace Ravo360.Bench;

/// <summary>
/// Bursts of presses, one a frame, between two photographs of different sizes, against single presses
/// between the same two: each measures the time from the last press to the frame that shows the photograph
/// it asked for. Work left behind by the burst's earlier presses must not delay the last one.
/// </summary>
internal sealed class ViewerBurst(PhotoShpereBase viewer, IReadOnlyList<string> pair)
{
    private const int Presses = 61;
    private const int Rounds = 3;
    private const double RestSeconds = 1.5;
    private const double GiveUpSeconds = 30;

    private readonly List<double> singles = [], bursts = [];
    private PanoImageFile[]? items;
    private PanoImageFile? wanted;
    private int pressesLeft;
    private bool inBurst;
    private double lastPressAt, restUntil;

    public double Ratio => Median(bursts) / Median(singles);

    public double SingleSeconds => Median(singles);

    /// <summary>One presented frame; true once every round is measured. Throws when a photograph never shows.</summary>
    public bool Frame(double now)
    {
        if (items is null)
        {
            items = [.. pair.Select(f => new PanoImageFile(f, Ravo360PluginBase.DetectPanoType(f)))];
            viewer.LoadPanoForSourceAtIdx(new ItemListSource(items), 0);
            restUntil = now + 2 * RestSeconds;
            return false;
        }
        if (wanted is not null)
        {
            if (pressesLeft > 0)
            {
                Press(now);
                return false;
            }
            if (ReferenceEquals(viewer.TexData.GetRenderTextureData()?.content, wanted))
            {
                var seconds = now - lastPressAt;
                (inBurst ? bursts : singles).Add(seconds);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(inBurst ? $"burst of {Presses}" : "single press")}: {seconds:F3} s from the last press to the swap"));
                wanted = null;
                restUntil = now + RestSeconds;
            }
            else if (now - lastPressAt > GiveUpSeconds)
            {
                throw new TimeoutException($"the photograph asked for was not shown within {GiveUpSeconds} s");
            }
            return false;
        }
        if (now < restUntil) return false;
        if (singles.Count + bursts.Count == 2 * Rounds) return true;
        inBurst = bursts.Count < singles.Count;
        pressesLeft = inBurst ? Presses : 1;
        Press(now);
        return false;
    }

    /// <summary>To the other photograph of the pair.</summary>
    private void Press(double now)
    {
        if (viewer.Explorer.CurrentItemIdx == 0) viewer.LoadNextPano();
        else viewer.LoadPrevPano();
        pressesLeft--;
        lastPressAt = now;
        wanted = items![viewer.Explorer.CurrentItemIdx];
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
