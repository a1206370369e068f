using System.Diagnostics;
using Ravo360.Tasks;
using Xunit;

namespace Ravo360.App.Tests.TestSupport;

/// <summary>A scene with the task executor in it, stepped by the test as the main thread steps the app's.</summary>
internal static class ExecutorScene
{
    /// <summary>A new active scene holding the executor, stepped once so its pools run.</summary>
    public static Engine.Core.Scene Start()
    {
        var scene = new Engine.Core.Scene();
        Engine.Core.Scene.Active = scene;
        scene.CreateObject("executor").AddComponent<AsyncTaskExecutor>();
        scene.Step();
        return scene;
    }

    /// <summary>Steps <paramref name="scene"/> until <paramref name="done"/>; fails after ten seconds.</summary>
    public static void StepUntil(this Engine.Core.Scene scene, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "never happened");
            scene.Step();
            Thread.Sleep(1);
        }
    }
}
