using Ravo360.Plugin;
using Ravo360.Service.Http;

namespace Ravo360.Service;

// The next-page addresses the service writes into its pages.
public static partial class ApiCentral
{
    /// <summary>
    /// A GET of a page's next address, with credentials, only when it lies on the service's own origin (scheme,
    /// host, port): a page could point anywhere, and our credentials are for the service alone. Anything else ends
    /// at once as a failed request, through <paramref name="d"/> with no response, and is never sent.
    /// </summary>
    public static HTTPRequest SendNextPageRequest(string uri, OnRequestFinishedDelegate d)
    {
        if (SameOrigin(uri, API_BASE)) return SendGetRequest(uri, d, disableCache: false);
        var refused = new HTTPRequest(uri, HTTPMethods.Get, d);
        var origin = Uri.TryCreate(uri, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Authority) : "(not an absolute address)";
        Ravo360Plugin.LogWarn("[ApiCentral] next page refused: " + origin + " is not the service's origin");
        refused.End(HTTPRequestStates.Error, null, new InvalidOperationException("next page address is not on the service's origin"));
        return refused;
    }

    internal static bool SameOrigin(string address, string serviceBase) =>
        Uri.TryCreate(address, UriKind.Absolute, out var a) && Uri.TryCreate(serviceBase, UriKind.Absolute, out var b)
        && string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;
}
