using Ravo360.Engine.Core;
using Ravo360.Viewer;

namespace Ravo360.Service;

/// <summary>
/// Begins the embedded service's start once the launch background is on screen, or after
/// <see cref="LatestStartFrames"/> frames if it never shows. With one concurrent worker, a start
/// queued first held the background's decode back for its whole length (about 200 ms).
/// </summary>
public sealed class EmbeddedServiceStarter : Component
{
    internal const int LatestStartFrames = 120;

    public EmbeddedService? service;

    private int _frames;
    private bool _begun;

    protected override void OnEnable()
    {
        if (!_begun) LaunchBackgroundLoader.Shown += OnShown;
    }

    protected override void OnDisable() => LaunchBackgroundLoader.Shown -= OnShown;

    protected override void OnUpdate()
    {
        if (++_frames >= LatestStartFrames) Begin();
    }

    private void OnShown(LaunchBackgroundLoader loader) => Begin();

    private void Begin()
    {
        if (_begun) return;
        _begun = true;
        LaunchBackgroundLoader.Shown -= OnShown;
        service?.Begin();
    }
}
