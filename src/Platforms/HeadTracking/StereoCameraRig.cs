using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;

namespace Ravo360.Platforms.HeadTracking;

/// <summary>
/// A centre camera that draws both eyes and a camera per eye. Every frame exactly one side renders: the
/// centre camera, or the two eye cameras while <see cref="usePerEyeCameras"/> is set (a stereo picture
/// whose eyes see different objects).
/// </summary>
public abstract class StereoCameraRig : Component
{
    /// <summary>When true the left and right eye cameras render instead of the centre camera.</summary>
    public bool usePerEyeCameras;

    private Camera? _centerEyeCamera;
    private Camera? _leftEyeCamera;
    private Camera? _rightEyeCamera;

    public Camera centerEyeCamera => Built()._centerEyeCamera!;

    /// <summary>The left eye's own camera while per-eye cameras are in use, else the centre camera.</summary>
    public Camera leftEyeCamera => Built().usePerEyeCameras ? _leftEyeCamera! : _centerEyeCamera!;

    /// <summary>The right eye's own camera while per-eye cameras are in use, else the centre camera.</summary>
    public Camera rightEyeCamera => Built().usePerEyeCameras ? _rightEyeCamera! : _centerEyeCamera!;

    /// <summary>Makes the three cameras, centre first; called once, on first use or at creation.</summary>
    protected abstract (Camera Center, Camera Left, Camera Right) BuildCameras();

    protected override void OnCreate() => Built();

    protected override void OnUpdate() => ApplyCameraMode();

    // Again late in the frame: the presentation may have switched the mode during this frame's update.
    protected override void OnLateUpdate() => ApplyCameraMode();

    // Components set up before the rig in the same scene may already ask for its cameras.
    private StereoCameraRig Built()
    {
        if (_centerEyeCamera is not null) return this;
        (_centerEyeCamera, _leftEyeCamera, _rightEyeCamera) = BuildCameras();
        ApplyCameraMode();
        return this;
    }

    protected void ApplyCameraMode()
    {
        Built();
        _centerEyeCamera!.Enabled = !usePerEyeCameras;
        _leftEyeCamera!.Enabled = usePerEyeCameras;
        _rightEyeCamera!.Enabled = usePerEyeCameras;
    }

    /// <summary>The eye cameras themselves, whichever mode is on.</summary>
    protected (Camera Left, Camera Right) EyeCameras
    {
        get
        {
            Built();
            return (_leftEyeCamera!, _rightEyeCamera!);
        }
    }
}
