using Ravo360.Service.Http;
using Ravo360.Tasks;

namespace Ravo360.Service;

public static partial class ApiCentral
{
    /// <summary>
    /// The completion handler of a typed operation: a successful answer's text is decoded on the concurrent pool
    /// and delivered in a main-thread step; anything else (no response, an unsuccessful status) is described in the
    /// debug log (unless <paramref name="describeFailure"/> is false) and delivered as none. A decoder that throws is
    /// reported to <paramref name="onDecodeFailure"/> on the worker, and none is delivered. So
    /// <paramref name="deliver"/> runs exactly once per request, on the main thread.
    /// </summary>
    public static OnRequestFinishedDelegate DecodeThenDeliver<T>(Func<string, T?> decode, Action<Exception>? onDecodeFailure,
        Action<HTTPRequest, HTTPResponse?, T?> deliver, bool describeFailure = true) where T : class =>
        (req, resp) =>
        {
            if (resp is { IsSuccess: true })
            {
                T? result = null;
                BackgroundTask.ExecuteConcurrent(_ =>
                {
                    try { result = decode(resp.DataAsText); }
                    catch (Exception e) { onDecodeFailure?.Invoke(e); }
                }, _ => deliver(req, resp, result));
                return;
            }
            if (describeFailure) DebugHTTPRequest(req, resp);
            MainThreadTask.ExecuteConcurrent(_ => deliver(req, resp, null));
        };
}
