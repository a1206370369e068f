using Microsoft.AspNetCore.Http;

namespace Ravo360.ContentService.Api;

/// <summary>
/// The text fields of a form POST, URL-encoded or multipart (the client's HTTP layer picks either). Read
/// in the handler rather than bound as a parameter, so a body that is no form, or one over the size
/// limit, gets this service's JSON error instead of the framework's bare status.
/// </summary>
public static class FormFields
{
    public static async Task<(IFormCollection? Form, IResult? Error)> ReadAsync(HttpRequest request)
    {
        if (!request.HasFormContentType)
            return request.ContentLength is null or 0 && !request.Headers.TransferEncoding.Any()
                ? (FormCollection.Empty, null)
                : (null, ApiErrors.BadRequest("The body must be form fields."));
        try
        {
            return (await request.ReadFormAsync(request.HttpContext.RequestAborted), null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, ApiErrors.TooLarge(RequestLimits.MaxApiBodyBytes));
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return (null, ApiErrors.BadRequest("The form fields could not be read."));
        }
    }

    /// <summary>The one value of <paramref name="key"/>; empty when absent; null when given more than once.</summary>
    public static string? Single(IFormCollection form, string key) =>
        form.TryGetValue(key, out var v) ? (v.Count == 1 ? v[0] ?? "" : null) : "";
}
