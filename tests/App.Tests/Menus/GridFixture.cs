using System.Numerics;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Core;
using Ravo360.Engine.UI;
using Ravo360.Menus;
using Ravo360.Platform;
using Ravo360.Tasks;

namespace Ravo360.App.Tests.Menus;

/// <summary>
/// The grid as the layout builder makes it, in a scene with the task pools (every pool served every frame)
/// and the thumbnail loader, stepped by the test. Restores the platform flag on dispose.
/// </summary>
internal sealed class GridFixture : IDisposable
{
    private readonly bool savedOculus;

    public readonly Engine.Core.Scene Scene;
    public readonly TextureLoader Loader;
    public readonly GridParts Grid;

    public GridFixture(SceneObject? parent = null, Engine.Core.Scene? scene = null)
    {
        savedOculus = VRSDKManager.IsOculusPlatform;
        VRSDKManager.IsOculusPlatform = true;
        Scene = scene ?? ExecutorScene.Start();
        if (scene is not null)
        {
            scene.CreateObject("executor").AddComponent<AsyncTaskExecutor>();
            scene.Step();
        }
        Loader = Scene.CreateObject("TextureLoader").AddComponent<TextureLoader>();
        if (parent is null)
        {
            parent = Scene.CreateObject("Menu");
            parent.AddComponent<RectTransform>().SizeDelta = new Vector2(1200, 720);
        }
        Grid = GridLayout.Build(parent, null);
        Scene.Step();
    }

    public PageView PageView => Grid.PageView;
    public IReadOnlyList<PanoCell> Cells => Grid.Cells;

    public void Dispose() => VRSDKManager.IsOculusPlatform = savedOculus;
}
