/*
 * Turns the command line into a checked record, or into one message saying why it was refused.
 * Parse takes the command and folder by position, gathers the rest as name and value pairs, and
 * only then judges the names and the required values. It works on the strings alone and leaves
 * folders, ids and store settings to the caller.
 */
namespace Ravo360.ContentImporter;

/// <summary>"import DIR --title T [--feed F] [--owner U] --data DATA", or the reason it is not that.</summary>
internal sealed record ImportArguments(string Folder, string Title, string? Feed, string? Owner, string Data, string? Store = null, string? Postgres = null)
{
    public const string Usage = "Usage: Ravo360.ContentImporter import DIR --title T [--feed F] [--owner U] --data DATA [--store sqlite|postgres --postgres \"CONNECTION STRING\"]";

    /// <summary>
    /// A null result comes with a message in error; on success error is empty.
    /// </summary>
    public static ImportArguments? Parse(string[] args, out string error)
    {
        error = "";
        if (args.Length < 2 || args[0] != "import")
        {
            error = "Give the command: import DIR.";
            return null;
        }
        var named = new Dictionary<string, string>();
        for (var i = 2; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                error = $"Unexpected argument '{args[i]}'.";
                return null;
            }
            // The inner increment consumes the value, so the loop steps by pairs: "--title Trip"
            // at 2 and 3, the next option at 4. A repeated option keeps its last value.
            named[args[i][2..]] = args[++i];
        }
        foreach (var key in named.Keys.Where(k => k is not ("title" or "feed" or "owner" or "data" or "store" or "postgres")))
        {
            error = $"Unknown option --{key}.";
            return null;
        }
        if (!named.TryGetValue("title", out var title) || string.IsNullOrWhiteSpace(title)) error = "No album title: pass --title T.";
        else if (!named.TryGetValue("data", out var data)) error = "No data folder: pass --data DATA.";
        else return new ImportArguments(args[1], title, named.GetValueOrDefault("feed"), named.GetValueOrDefault("owner"), data,
            named.GetValueOrDefault("store"), named.GetValueOrDefault("postgres"));
        return null;
    }
}
