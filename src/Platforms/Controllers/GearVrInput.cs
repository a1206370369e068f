using Ravo360.Engine.Core;

namespace Ravo360.Platforms.Controllers;

/// <summary>The controllers the headset runtime tells apart; on the desktop the headset's touchpad or a Gear VR controller.</summary>
public enum GearVrController { None, LTouch, RTouch, Touch, LTrackedRemote, RTrackedRemote, Touchpad, Gamepad }

/// <summary>Buttons of the headset and its controllers.</summary>
public enum GearVrButton
{
    One, Two, Back,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    PrimaryIndexTrigger, SecondaryIndexTrigger,
    PrimaryThumbstickUp, PrimaryThumbstickDown, PrimaryThumbstickLeft, PrimaryThumbstickRight,
    SecondaryThumbstickUp, SecondaryThumbstickDown, SecondaryThumbstickLeft, SecondaryThumbstickRight,
}

/// <summary>
/// The Gear VR headset's input: which controller is active (the headset's own touchpad, or a Gear VR
/// controller in the right or the left hand, switched with <see cref="DesktopBindings.SwitchController"/>)
/// and its buttons this frame. Touchpad swipes are the D-pad; the headset's tap and a controller's
/// touchpad click are button One.
/// </summary>
[ExecutionOrder(-29000)]
public sealed class GearVrInput : Component
{
    private static readonly GearVrController[] SwitchOrder =
        [GearVrController.Touchpad, GearVrController.RTrackedRemote, GearVrController.LTrackedRemote];

    public GearVrController ActiveController { get; private set; } = GearVrController.Touchpad;

    public bool IsGearVrController => ActiveController is GearVrController.LTrackedRemote or GearVrController.RTrackedRemote;

    protected override void OnUpdate()
    {
        if (!DesktopBindings.SwitchController.Down) return;
        ActiveController = SwitchOrder[(Array.IndexOf(SwitchOrder, ActiveController) + 1) % SwitchOrder.Length];
    }

    public bool Get(GearVrButton button) => State(button).Held;
    public bool GetDown(GearVrButton button) => State(button).Down;
    public bool GetUp(GearVrButton button) => State(button).Up;

    public ButtonState State(GearVrButton button) => button switch
    {
        GearVrButton.One => DesktopBindings.Select,
        GearVrButton.Back => DesktopBindings.Back,
        GearVrButton.DpadUp => DesktopBindings.SwipeUp,
        GearVrButton.DpadDown => DesktopBindings.SwipeDown,
        GearVrButton.DpadLeft => DesktopBindings.SwipeLeft,
        GearVrButton.DpadRight => DesktopBindings.SwipeRight,
        // The headset's touchpad has no trigger.
        GearVrButton.PrimaryIndexTrigger when IsGearVrController => DesktopBindings.Trigger,
        _ => default,
    };
}
