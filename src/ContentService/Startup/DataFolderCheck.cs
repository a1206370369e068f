namespace Ravo360.ContentService.Startup;

/// <summary>
/// Makes sure the service can write where it keeps its data before anything opens there: otherwise the first
/// symptom would be SQLite's "unable to open database file" or a failed upload much later.
/// </summary>
internal static class DataFolderCheck
{
    public static void EnsureWritable(params string[] folders)
    {
        foreach (var folder in folders)
        {
            try
            {
                Directory.CreateDirectory(folder);
                var probe = Path.Combine(folder, ".write-check-" + Guid.NewGuid().ToString("N"));
                File.WriteAllBytes(probe, []);
                File.Delete(probe);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                var why = e is UnauthorizedAccessException ? "permission denied" : e.Message.TrimEnd('.');
                throw new StartupException($"The data folder {folder} cannot be created or written: {why}.", e);
            }
        }
    }
}
