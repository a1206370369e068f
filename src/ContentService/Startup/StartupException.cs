namespace Ravo360.ContentService.Startup;

/// <summary>
/// Why the service cannot start, as the one line it prints before exiting: what is wrong and where, never a
/// secret. The inner exception keeps the details for a debugger; nothing prints it.
/// </summary>
public sealed class StartupException(string line, Exception? inner = null) : Exception(OneLine(line), inner)
{
    public static string OneLine(string text) =>
        string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
