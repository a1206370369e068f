using Ravo360.Engine.Core;
using Ravo360.Engine.UI;
using Ravo360.Plugin;

namespace Ravo360.Viewer;

/// <summary>Makes <see cref="Group"/> follow the transparency of <see cref="Target"/>, scaled by <see cref="Factor"/>.</summary>
public sealed class AlphaSync : Component
{
    public CanvasGroup? Target;
    public float Factor = 1f;

    /// <summary>The group driven; when not set, the one on this object.</summary>
    public CanvasGroup? Group;

    private bool _ready;

    protected override void OnStart()
    {
        if (Target is null)
        {
            Ravo360Plugin.LogError("AlphaSync missing target");
            return;
        }
        Group ??= GetComponent<CanvasGroup>();
        if (Group is null)
        {
            Ravo360Plugin.LogError("AlphaSync missing Group");
            return;
        }
        _ready = true;
        Sync();
    }

    protected override void OnUpdate()
    {
        if (_ready) Sync();
    }

    private void Sync() => Group!.Alpha = Target!.Alpha * Factor;
}
