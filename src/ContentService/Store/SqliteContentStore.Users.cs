namespace Ravo360.ContentService.Store;

// Users, their albums and favourites, privacy, tag-link queries and the service's shared secrets.
public sealed partial class SqliteContentStore
{
    public byte[] GetOrCreateSecret(string name, byte[] candidate)
    {
        using var c = Connect();
        // Insert-if-absent then read: whoever inserts first wins, and every caller reads that row.
        Exec(c, null, "INSERT INTO secrets (name, value) VALUES (@n, @v) ON CONFLICT (name) DO NOTHING",
            ("@n", name), ("@v", Convert.ToBase64String(candidate)));
        return Convert.FromBase64String((string)Scalar(c, null, "SELECT value FROM secrets WHERE name = @n", ("@n", name))!);
    }
}
