using Ravo360.Engine.Core;

namespace Ravo360.Service;

/// <summary>Begins the embedded service's start in the first frame, once the scene's worker pools exist.</summary>
public sealed class EmbeddedServiceStarter : Component
{
    public EmbeddedService? service;

    protected override void OnStart() => service?.Begin();
}
