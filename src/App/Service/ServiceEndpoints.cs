namespace Ravo360.Service;

/// <summary>Where the content service is reached, and whether it can be: what the service client reads to build its server list.</summary>
public sealed class ServiceEndpoints
{
    public const string ApiSuffix = "/api_v1";
    public const string BlobSuffix = "/blob/object";

    /// <summary>The three deployments, in the server list's order: production, the second one, the test one.</summary>
    public IReadOnlyList<ServiceDeployment> Deployments { get; }

    public ServiceState State { get; private set; }

    /// <summary>Why the service cannot be reached, when <see cref="State"/> is <see cref="ServiceState.Failed"/>.</summary>
    public string? Failure { get; private set; }

    /// <summary>Raised on the main thread when the state leaves <see cref="ServiceState.Starting"/>.</summary>
    public event Action<ServiceEndpoints>? StateChanged;

    /// <summary>The endpoints of this run; set once at start, before the scene.</summary>
    public static ServiceEndpoints Current { get; internal set; } = Failed([], "the service is not configured");

    internal ServiceEndpoints(IReadOnlyList<ServiceDeployment> deployments, ServiceState state, string? failure = null)
    {
        Deployments = deployments;
        State = state;
        Failure = failure;
    }

    internal static ServiceEndpoints Failed(IReadOnlyList<ServiceDeployment> deployments, string failure) =>
        new(deployments, ServiceState.Failed, failure);

    /// <summary>All three entries at one service root ("http://host:port", no trailing slash).</summary>
    internal static ServiceDeployment[] AllAt(string root)
    {
        var one = new ServiceDeployment(root + ApiSuffix, root + BlobSuffix);
        return [one, one, one];
    }

    internal void MarkReady() => Leave(ServiceState.Ready, null);

    internal void MarkFailed(string failure) => Leave(ServiceState.Failed, failure);

    private void Leave(ServiceState state, string? failure)
    {
        if (State != ServiceState.Starting) return;
        State = state;
        Failure = failure;
        StateChanged?.Invoke(this);
    }
}

/// <summary>One deployment's two bases: the API's (ending "/api_v1") and the stored files' (ending "/blob/object").</summary>
public sealed record ServiceDeployment(string ApiUrl, string BlobUrl);

public enum ServiceState
{
    /// <summary>The embedded service is starting; the URLs are already final.</summary>
    Starting,
    Ready,
    Failed,
}
