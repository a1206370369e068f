using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>Tests that read or change the menus' process-wide state (the colour scheme, the navigator) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MenuStaticsCollection
{
    public const string Name = "Menu statics";
}

/// <summary>
/// A scene stepped at a fixed frame time with the engine's event system, fed by a pointer that is over one
/// chosen object (or over nothing) and held or not, frame by frame.
/// </summary>
internal sealed class MenuScene
{
    public readonly Engine.Core.Scene Scene = new();
    private readonly TargetCaster caster;
    private readonly Pointer pointer = new();

    public MenuScene(float frameSeconds = 0.025f)
    {
        Scene.Clock.FixedStep = frameSeconds;
        Scene.CreateObject("events").AddComponent<EventSystem>().PointerSource = pointer;
        caster = Scene.CreateObject("caster").AddComponent<TargetCaster>();
    }

    public SceneObject Object(string name, SceneObject? parent = null) =>
        parent is null ? Scene.CreateObject(name) : parent.CreateChild(name);

    /// <summary>One frame with the pointer over <paramref name="target"/> (null: over nothing).</summary>
    public void Frame(SceneObject? target = null, bool pressed = false)
    {
        caster.Target = target;
        pointer.Pressed = pressed;
        Scene.Step();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Pointer onto <paramref name="target"/>, pressed and released there: one click.</summary>
    public void Click(SceneObject target)
    {
        Frame(target);
        Frame(target, pressed: true);
        Frame(target);
    }

    /// <summary>A sprite over an external texture name: no GL is touched, only its identity matters.</summary>
    public static Sprite NewSprite() => Sprite.Create(Texture2D.CreateExternal(0, 1, 1));

    private sealed class Pointer : IPointerSource
    {
        public bool Pressed;

        public bool TryGetPointer(out PointerSample sample)
        {
            sample = new PointerSample(new PointerRay(Vector3.Zero, Vector3.UnitZ), Pressed);
            return true;
        }
    }

    private sealed class TargetCaster : BaseRaycaster
    {
        public SceneObject? Target;

        public override void Raycast(PointerRay ray, List<RaycastResult> results)
        {
            if (Target is not null) results.Add(new RaycastResult(Target, 1f, 0, 0, ray.GetPoint(1f), this));
        }
    }
}
