/*
 * Turns a request's end state into text: a long form for the log and a short one for a failure.
 * Both switch on the request's state and look at the response only when it is Finished, since a
 * finished request can still carry an unsuccessful status. The long form also writes to the debug
 * log itself, so calling it is not free of side effects.
 */
using Ravo360.Plugin;
using Ravo360.Service.Http;

namespace Ravo360.Service;

public static partial class ApiCentral
{
    /// <summary>The long description of how a request ended: empty for a success and for a request not yet ended.</summary>
    public static string DescriptionForRequest(HTTPRequest req, HTTPResponse? resp)
    {
        switch (req.State)
        {
            // Finished without a response fails this guard and falls to the default, giving an
            // empty text.
            case HTTPRequestStates.Finished when resp is not null:
                if (resp.IsSuccess)
                {
                    Ravo360Plugin.LogDebug("HTTP layer success.");
                    Ravo360Plugin.LogDebug("HTTP status code: " + resp.StatusCode);
                    Ravo360Plugin.LogDebug("HTTP message after status code: " + resp.Message);
                    return "";
                }
                Ravo360Plugin.LogDebug($"Request finished Successfully, but the server sent an error. Status Code: {resp.StatusCode}-{resp.Message} Message: {resp.DataAsText}");
                // Status 404 with message "Not Found" gives "Server Reject: [404]Not Found" here
                // and "404:Not Found" in the short form. The body goes only to the log line above.
                return $"Server Reject: [{resp.StatusCode}]{resp.Message}";
            case HTTPRequestStates.Error:
                return "Request Error! " + (req.Exception is { } e ? e.Message + "\n" + e.StackTrace : "No Exception");
            case HTTPRequestStates.Aborted:
                return "Request Aborted!";
            case HTTPRequestStates.ConnectionTimedOut:
                return "Connection Timed Out!";
            case HTTPRequestStates.TimedOut:
                return "Processing the request Timed Out!";
            default:
                return "";
        }
    }

    /// <summary>The short description of a failure: empty for a success and for a request not yet ended.</summary>
    public static string ErrorDescriptionForRequest(HTTPRequest req, HTTPResponse? resp) => req.State switch
    {
        HTTPRequestStates.Finished when resp is not null => resp.IsSuccess ? "" : $"{resp.StatusCode}:{resp.Message}",
        HTTPRequestStates.Error => req.Exception?.Message ?? "",
        HTTPRequestStates.Aborted => "Request Aborted!",
        HTTPRequestStates.ConnectionTimedOut => "Connection Timed Out!",
        HTTPRequestStates.TimedOut => "Timed Out!",
        _ => "",
    };

    /// <summary>
    /// An unsuccessful status leaves two log entries, the one with the body written inside
    /// DescriptionForRequest and then the returned text.
    /// </summary>
    public static void DebugHTTPRequest(HTTPRequest req, HTTPResponse? resp) => Ravo360Plugin.LogDebug(DescriptionForRequest(req, resp));
}
