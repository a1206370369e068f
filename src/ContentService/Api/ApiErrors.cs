using Microsoft.AspNetCore.Http;
using Ravo360.ContentService.Records;

namespace Ravo360.ContentService.Api;

/// <summary>Every refusal is JSON: an <see cref="ErrorRecord"/> with the status that says why.</summary>
public static class ApiErrors
{
    public static IResult NotFound(string what, string id) =>
        Results.Json(new ErrorRecord { Error = "not_found", Message = $"No {what} with id {id}." }, RecordJson.Options,
            statusCode: StatusCodes.Status404NotFound);

    public static IResult BadRequest(string message) =>
        Results.Json(new ErrorRecord { Error = "bad_request", Message = message }, RecordJson.Options,
            statusCode: StatusCodes.Status400BadRequest);

    /// <summary>
    /// A route that needs a signed-in user got none. One answer for missing headers, an unknown user and a
    /// wrong hash alike, so it tells nobody which accounts exist. No challenge header: the client
    /// credentials were fine, and a challenge would make the client answer Digest again.
    /// </summary>
    public static IResult NoUser() =>
        Results.Json(new ErrorRecord { Error = "unauthorized", Message = "This needs a signed-in user." }, RecordJson.Options,
            statusCode: StatusCodes.Status401Unauthorized);

    public static IResult NotYetSupported() =>
        Results.Json(new ErrorRecord { Error = "not_supported", Message = "Not yet supported." }, RecordJson.Options,
            statusCode: StatusCodes.Status501NotImplemented);

    public static IResult TooLarge(long limit) =>
        Results.Json(new ErrorRecord { Error = "too_large", Message = $"The request body is over {limit} bytes." }, RecordJson.Options,
            statusCode: StatusCodes.Status413PayloadTooLarge);

    // The refused text is not echoed back: it may be anything.
    public static IResult InvalidId(string what) => BadRequest($"The {what} id is not a valid id.");
}
