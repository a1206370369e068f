using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;

namespace Ravo360.Engine.UI.Text;

/// <summary>
/// Lays out every changed label of a scene before its cameras draw, then sends the shared atlas to the
/// GPU once. Doing all layouts first means no glyph is added (and the atlas never grows) between one
/// canvas's draw and the next, so one upload a frame serves every canvas and no label is left with
/// UVs for an atlas size that has gone.
/// </summary>
internal static class LabelRefresh
{
    private static readonly List<Label> Enabled = [];
    private static Scene? _lastScene;
    private static long _lastFrame = -1;

    public static void Register(Label label)
    {
        if (!Enabled.Contains(label)) Enabled.Add(label);
    }

    public static void Unregister(Label label) => Enabled.Remove(label);

    /// <summary>Every label subscribes; the first call in a frame does the work for its scene.</summary>
    public static void BeforeRender(Scene scene)
    {
        if (ReferenceEquals(scene, _lastScene) && scene.Clock.FrameCount == _lastFrame) return;
        _lastScene = scene;
        _lastFrame = scene.Clock.FrameCount;
        Refresh(scene);
    }

    /// <summary>Brings every enabled label of <paramref name="scene"/> up to date and uploads the atlas if it changed.</summary>
    public static void Refresh(Scene scene)
    {
        var atlas = SharedText.Atlas;
        int sizeVersion;
        do
        {
            // A layout that grew the atlas leaves earlier layouts with stale UVs: go round again.
            sizeVersion = atlas.SizeVersion;
            for (int i = 0; i < Enabled.Count; i++)
                if (ReferenceEquals(Enabled[i].Scene, scene)) Enabled[i].RefreshLayout();
        }
        while (atlas.SizeVersion != sizeVersion);
        if (GraphicsDevice.IsAvailable) SharedText.Texture.Update();
    }
}
