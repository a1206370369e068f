namespace Ravo360.Imaging;

/// <summary>
/// Where the library's warnings go: it has no log of its own, so its host connects one at start. A
/// warning is a failure the caller already got back as a result (a null buffer, false) told in words,
/// or damage the library read past; without a host log it is dropped.
/// </summary>
public static class ImagingLog
{
    private static volatile Action<string>? s_warning;

    /// <summary>Receives each warning line; set once by the host before the library is used.</summary>
    public static Action<string>? Warning
    {
        get => s_warning;
        set => s_warning = value;
    }

    internal static void Warn(string text) => s_warning?.Invoke(text);
}
