/*
 * Shows a cubemap by one of two paths, chosen once in OnCreate and kept in useOculusOverlay, which
 * the display methods branch on. The overlay path hands native texture handles and a yaw to
 * CubemapOverlay, which submits them in its own late update. The skybox path writes to the left
 * skybox's material, which Show installs as the scene's global sky. Texture and rotation can be
 * set before or after Show, since neither changes visibility.
 */
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Platform;
using Ravo360.Plugin;
using Ravo360.Tasks;

namespace Ravo360.Viewer;

/// <summary>A camera's sky material; the one shown becomes the scene's global skybox.</summary>
public sealed class Skybox : Component
{
    public Material? material;
}

/// <summary>Shows cubemaps as a compositor cube layer, or as the cameras' skybox.</summary>
public sealed class CubemapController : Component
{
    public Skybox? leftEyeSkybox;
    public Skybox? rightEyeSkybox;
    public CubemapOverlay? cubemapOverlay;
    public bool useOculusOverlay;

    public Skybox? centerEyeSkybox => leftEyeSkybox;

    /// <summary>
    /// The overlay disables itself when it is enabled without a headset present, so this can be
    /// false even after Show.
    /// </summary>
    public bool Visible => useOculusOverlay ? cubemapOverlay is { Enabled: true } : leftEyeSkybox is { Enabled: true };

    protected override void OnCreate()
    {
        Ravo360Plugin.LogDebug("CubemapController awake");
        useOculusOverlay = VRSDKManager.SupportOculusOverlay;
        if (useOculusOverlay)
        {
            if (leftEyeSkybox is not null) leftEyeSkybox.material = null;
            if (rightEyeSkybox is not null) rightEyeSkybox.material = null;
        }
        // On the Oculus platform the skyboxes already assigned stay in use; elsewhere the rig's
        // eye cameras get new ones, which replace them.
        if (VRSDKManager.IsOculusPlatform) return;
        var rig = Scene.FindComponent<RavoCameraRig>(includeInactive: true);
        if (rig is null) return;
        rig.usePerEyeCameras = true;
        leftEyeSkybox = AddSkybox(rig.leftEyeCamera);
        rightEyeSkybox = AddSkybox(rig.rightEyeCamera);
        rig.usePerEyeCameras = false;
    }

    private static Skybox AddSkybox(Camera camera)
    {
        var skybox = camera.SceneObject.AddComponent<Skybox>();
        var shader = Shader.Find("Skybox/Cubemap");
        if (shader is not null) skybox.material = new Material(shader);
        return skybox;
    }

    /// <summary>
    /// The suffix test accepts "Skybox/Cubemap", the shader AddSkybox looks for; a missing skybox
    /// or material gives false.
    /// </summary>
    public bool IsCubemapShader() =>
        useOculusOverlay || (leftEyeSkybox?.material?.Shader.Name.EndsWith("Cubemap", StringComparison.Ordinal) ?? false);

    public void SetRotation(float rotation)
    {
        if (!useOculusOverlay) leftEyeSkybox?.material?.SetFloat("_Rotation", rotation);
        else if (cubemapOverlay is not null) cubemapOverlay.XOffset = rotation;
    }

    public void SetTextureData(PanoTextureData? td)
    {
        if (td is null)
        {
            Ravo360Plugin.LogWarn("SetTextureData with null");
            return;
        }
        if (useOculusOverlay)
        {
            if (cubemapOverlay is null) return;
            uint left, right;
            if (VRSDKManager.SupportNativeCubemap && td.TexIds is { Length: > 0 } ids)
            {
                // Exactly two handles are one per eye: 7 and 9 give left 7, right 9. With any
                // other count the first serves both eyes, so a lone 7 gives 7 and 7.
                left = ids[0];
                right = ids.Length == 2 ? ids[1] : ids[0];
            }
            else
            {
                left = right = td.EngineCubemapPtr();
            }
            cubemapOverlay.OverrideOverlayTextureInfo(left, 0);
            cubemapOverlay.OverrideOverlayTextureInfo(right, 1);
            return;
        }
        leftEyeSkybox?.material?.SetTexture("_Tex", td.cubemap);
    }

    public void Show()
    {
        if (useOculusOverlay)
        {
            if (cubemapOverlay is not null) cubemapOverlay.Enabled = true;
            return;
        }
        if (leftEyeSkybox is null) return;
        leftEyeSkybox.Enabled = true;
        // The scene has one global sky, so the left material serves both eyes, and a null material
        // leaves no sky.
        RenderSettings.Skybox = leftEyeSkybox.material;
    }

    public void Hide()
    {
        if (useOculusOverlay)
        {
            if (cubemapOverlay is not null) cubemapOverlay.Enabled = false;
            return;
        }
        if (leftEyeSkybox is not null) leftEyeSkybox.Enabled = false;
        if (rightEyeSkybox is not null) rightEyeSkybox.Enabled = false;
        RenderSettings.Skybox = null;
    }

    /// <summary>Fills the six face textures of the left skybox's six-sided material from a strip file; false when any could not be filled.</summary>
    public bool Load6SidedFromFile(string file)
    {
        var material = leftEyeSkybox?.material;
        string[] names = ["_LeftTex", "_RightTex", "_UpTex", "_DownTex", "_FrontTex", "_BackTex"];
        // A missing material, property or texture becomes handle 0, and a single 0 refuses the
        // whole load before the plugin is called. Handles keep the order of names, so reordering
        // the names changes which face each position fills.
        var handles = names.Select(n => material?.GetTexture(n)?.Name ?? 0u).ToArray();
        if (handles.Contains(0u))
        {
            Ravo360Plugin.LogWarn("Load6SidedFromFile without a six-sided skybox material");
            return false;
        }
        return Ravo360PluginBase.Fill6SidedFromFile(file, handles);
    }
}
