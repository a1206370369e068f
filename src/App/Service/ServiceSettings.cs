using Ravo360.Engine.Core;
using Ravo360.Engine.Storage;

namespace Ravo360.Service;

/// <summary>The "service" settings: which mode, and for remote mode the three deployments' URLs, checked before use.</summary>
public static class ServiceSettings
{
    public const string Embedded = "embedded";
    public const string Remote = "remote";

    /// <summary>What the screen shows when remote mode's URLs are wrong; the log names the setting.</summary>
    internal const string FailureNotice = "The content service settings are wrong (the log says which)";

    /// <summary>The root the standalone service listens on by default.</summary>
    public const string LocalRoot = "http://127.0.0.1:5080";

    /// <summary>True for embedded mode; an unknown mode is warned about and taken as embedded.</summary>
    public static bool IsEmbedded(SettingsFile settings)
    {
        var mode = settings.Get(SettingsSchema.ServiceMode);
        if (mode == Remote) return false;
        if (mode != Embedded)
            Log.Warn($"Setting '{SettingsSchema.ServiceMode.Key}' is '{mode}': it takes \"{Embedded}\" or \"{Remote}\"; running the service embedded");
        return true;
    }

    /// <summary>Remote mode's endpoints: ready with the six URLs as given, or failed naming the first setting that is wrong.</summary>
    public static ServiceEndpoints RemoteEndpoints(SettingsFile settings)
    {
        (Setting<string> Api, Setting<string> Blob)[] pairs =
        [
            (SettingsSchema.ProductionApiUrl, SettingsSchema.ProductionBlobUrl),
            (SettingsSchema.SecondApiUrl, SettingsSchema.SecondBlobUrl),
            (SettingsSchema.TestApiUrl, SettingsSchema.TestBlobUrl),
        ];
        var deployments = new List<ServiceDeployment>();
        foreach (var (api, blob) in pairs)
        {
            var (apiUrl, blobUrl) = (settings.Get(api), settings.Get(blob));
            var problem = Check(api.Key, apiUrl, ServiceEndpoints.ApiSuffix) ?? Check(blob.Key, blobUrl, ServiceEndpoints.BlobSuffix);
            if (problem is not null) return ServiceEndpoints.Failed([], problem);
            deployments.Add(new ServiceDeployment(apiUrl, blobUrl));
        }
        return new ServiceEndpoints(deployments, ServiceState.Ready);
    }

    /// <summary>Null when <paramref name="url"/> is an absolute http or https address whose path ends in <paramref name="suffix"/>; else why not.</summary>
    internal static string? Check(string key, string url, string suffix)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return $"Setting '{key}' is '{url}': it needs an absolute http or https URL";
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || !url.EndsWith(suffix, StringComparison.Ordinal))
            return $"Setting '{key}' is '{url}': it needs to end with \"{suffix}\" (no slash, query or fragment after it)";
        return null;
    }
}
