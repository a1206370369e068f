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

    // The refused text is not echoed back: it may be anything.
    public static IResult InvalidId(string what) => BadRequest($"The {what} id is not a valid id.");
}
