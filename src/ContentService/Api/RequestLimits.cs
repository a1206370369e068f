using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Ravo360.ContentService.Api;

/// <summary>
/// API requests carry small forms and JSON objects only, so their bodies are capped well below the
/// server's default: a declared length over the cap is refused before anything reads it, and a chunked
/// body stops being read at the cap (the form reader then answers 413 as well).
/// </summary>
public static class RequestLimits
{
    public const long MaxApiBodyBytes = 64 * 1024;

    public static void Use(IApplicationBuilder app) => app.Use(async (http, next) =>
    {
        if (http.Request.Path.StartsWithSegments(ApiRoutes.Base))
        {
            if (http.Request.ContentLength > MaxApiBodyBytes)
            {
                await ApiErrors.TooLarge(MaxApiBodyBytes).ExecuteAsync(http);
                return;
            }
            if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
                limit.MaxRequestBodySize = MaxApiBodyBytes;
        }
        await next(http);
    });
}
