/*
 * Refuses bad arguments, a missing folder, malformed ids and a folder without photos before it
 * creates the data folder or opens the store. The import then goes through one store, blob folder
 * and queue, which the later steps share: ImportAsync reports on each photo, RunPendingAsync
 * processes what is pending, and the album is read back from the store to find failures. Results
 * go to standard output, problems to standard error.
 */
using Microsoft.Extensions.Logging;
using Ravo360.ContentImporter;
using Ravo360.ContentService;
using Ravo360.ContentService.Api;
using Ravo360.ContentService.Blobs;
using Ravo360.ContentService.Processing;
using Ravo360.ContentService.Store;

// Imports a folder's JPEGs as one album through the service's own store and processing, and runs the
// processing to completion before it exits. Exit codes: 0 done, 1 nothing imported, 2 bad arguments.
var parsed = ImportArguments.Parse(args, out var problem);
if (parsed == null)
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine(ImportArguments.Usage);
    return 2;
}
if (!Directory.Exists(parsed.Folder))
{
    Console.Error.WriteLine($"No folder {parsed.Folder}.");
    return 2;
}
// Both options are optional, so null passes; an id that was given must be valid.
foreach (var (name, id) in new[] { ("--feed", parsed.Feed), ("--owner", parsed.Owner) })
{
    if (id != null && !ObjectIds.IsValid(id))
    {
        Console.Error.WriteLine($"{name} '{id}' is not an id (1 to 64 of A-Z, a-z, 0-9, '-', '_').");
        return 2;
    }
}
// Looks in the top folder only. Ordinal sorting makes the order independent of the file system and
// culture: "B.jpg" comes before "a.jpg".
var files = Directory.EnumerateFiles(parsed.Folder)
    .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".jpg" or ".jpeg")
    .Order(StringComparer.Ordinal).ToList();
if (files.Count == 0)
{
    Console.Error.WriteLine($"No photos (.jpg, .jpeg) in {parsed.Folder}.");
    return 1;
}

ContentServiceOptions options;
try
{
    // The same store the service is given: its SQLite file in the data folder, or the deployment's PostgreSQL.
    options = new ContentServiceOptions(Path.GetFullPath(parsed.Data), []) { Store = StoreSettings.FromValues(parsed.Store, parsed.Postgres) };
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
Directory.CreateDirectory(options.DataFolder);
using var logs = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true));
var store = options.Store.Open(options.DatabasePath);
// A store that is not disposable gives null here, which using accepts. Being declared after logs,
// the store is closed before the loggers.
using var closeStore = store as IDisposable;
var blobs = new BlobFolder(options.BlobFolder);
var queue = new ProcessingQueue(store, blobs, logs.CreateLogger<ProcessingQueue>());
var albums = new AlbumImport(store, new OriginalImport(store, blobs, queue));

var photos = files.Select(ImportPhoto.OfFile).ToList();
var report = await albums.ImportAsync(photos, parsed.Title, parsed.Feed, parsed.Owner);
foreach (var name in report.Added) Console.WriteLine($"added {name}");
foreach (var name in report.Existing) Console.WriteLine($"already stored {name}");
foreach (var (name, reason) in report.Skipped) Console.Error.WriteLine($"skipped {name}: {reason}");

if (report.AlbumId == null)
{
    Console.Error.WriteLine($"Nothing imported: none of the {files.Count} photos of {parsed.Folder} can be shown.");
    return 1;
}
// Must finish before the listing below, which reads the status that processing leaves on each
// item.
await queue.RunPendingAsync(CancellationToken.None);
var failed = store.ListMedia(report.AlbumId).Where(m => m.MediaStatus == "ProcFailure").Select(m => m.Title).ToList();
foreach (var title in failed) Console.Error.WriteLine($"could not process {title} (see the log above)");
// Skipped adds photos refused at import to those that failed processing, so 1 and 2 print as 3.
// Such failures still exit with 0.
Console.WriteLine($"album {report.AlbumId}: {report.Added.Count} added, {report.Existing.Count} already stored, " +
    $"{report.Skipped.Count + failed.Count} skipped");
return 0;
