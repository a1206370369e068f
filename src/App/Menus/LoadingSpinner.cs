using System.Numerics;
using Ravo360.Engine.Core;

namespace Ravo360.Menus;

/// <summary>
/// Turns its object clockwise by one of <see cref="Steps"/> equal parts every <see cref="StepSeconds"/> while
/// active: a ring of dots then seems to run round. Whole steps rather than a smooth turn, so the menu's
/// canvas changes ten times a second, not every frame.
/// </summary>
public sealed class LoadingSpinner : Component
{
    public int Steps = 8;
    public float StepSeconds = 0.1f;

    private float _elapsed;

    /// <summary>Steps taken, modulo <see cref="Steps"/>: how far round the ring stands.</summary>
    public int Step { get; private set; }

    protected override void OnUpdate()
    {
        _elapsed += Scene.Clock.DeltaTime;
        if (_elapsed < StepSeconds || Steps <= 0) return;
        var taken = (int)(_elapsed / StepSeconds);
        _elapsed -= taken * StepSeconds;
        Step = (Step + taken) % Steps;
        // The canvas's x is right and y up: a negative turn about z is clockwise as seen.
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Step * 2 * MathF.PI / Steps);
    }
}
