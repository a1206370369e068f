namespace Ravo360.Service;

public static partial class ApiCentral
{
    /// <summary>
    /// Production, the second deployment, the test deployment: the endpoints of this run (embedded: three times
    /// the embedded service; remote: the six configured URLs). Endpoints that could not be configured give three
    /// entries without URLs, whose requests end through the failure path (the screen already says why).
    /// </summary>
    public static readonly ApiServer[] ServerList = BuildServerList(ServiceEndpoints.Current);

    /// <summary>The deployment last set by <see cref="ChangeServer"/>; none before.</summary>
    public static ApiServer? server;

    public static string API_BASE = ServerList[1].Url;
    public static string BLOB_FILE_BASE = ServerList[1].Blob_file_url;

    internal static ApiServer[] BuildServerList(ServiceEndpoints endpoints)
    {
        var d = endpoints.Deployments;
        if (d.Count != 3) return [new("", "", true), new("", "", false), new("", "", false)];
        return [new(d[0].ApiUrl, d[0].BlobUrl, true), new(d[1].ApiUrl, d[1].BlobUrl, false), new(d[2].ApiUrl, d[2].BlobUrl, false)];
    }

    /// <summary>Takes effect for requests built afterwards.</summary>
    public static void ChangeServer(ApiServer s)
    {
        server = s;
        API_BASE = s.Url;
        BLOB_FILE_BASE = s.Blob_file_url;
    }

    /// <summary>
    /// The server a stored choice names: its <see cref="ServerList"/> entry when it equals one, else entry 0. A stored
    /// address that is not one of this run's deployments (another run's port, an edited preference) is never used.
    /// </summary>
    public static ApiServer ServerFromPreferences(string? storedJson)
    {
        var stored = ApiServer.FromJson(storedJson);
        if (stored is not null)
            foreach (var s in ServerList)
                if (s == stored) return s;
        return ServerList[0];
    }

    /// <summary>Whether the server in use is not a production one (the debug texts are written only then).</summary>
    internal static bool IsTestServerInUse => server is null || !server.Production;
}
