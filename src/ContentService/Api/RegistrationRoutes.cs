using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Ravo360.ContentService.Api;

/// <summary>
/// Registration and binding (JSON POST /register/google/{id}, /register/oculus/{id}, /bind/oculus/{id})
/// answer 501 until the service keeps accounts of its own. Their bodies carry identity tokens and proofs:
/// they are never read here, let alone logged.
/// </summary>
public static class RegistrationRoutes
{
    public static void Map(RouteGroupBuilder api)
    {
        foreach (var path in new[] { "/register/google/{id}", "/register/oculus/{id}", "/bind/oculus/{id}" })
            api.MapPost(path, () => ApiErrors.NotYetSupported());
    }
}
