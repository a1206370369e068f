namespace Ravo360.Imaging.Tests;

/// <summary>Records the library's warnings while it lives, passing them on to whatever was connected before.</summary>
internal sealed class WarningCapture : IDisposable
{
    private readonly Action<string>? _previous = ImagingLog.Warning;
    private readonly List<string> _lines = [];

    public WarningCapture() => ImagingLog.Warning = OnWarning;

    public List<string> Warnings
    {
        get
        {
            lock (_lines) return [.. _lines];
        }
    }

    public void Dispose() => ImagingLog.Warning = _previous;

    private void OnWarning(string text)
    {
        lock (_lines) _lines.Add(text);
        _previous?.Invoke(text);
    }
}
