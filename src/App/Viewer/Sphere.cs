using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Plugin;

namespace Ravo360.Viewer;

/// <summary>
/// One eye's panorama sphere. The globe mesh puts the image centre (u = 0.5) at -Z and, seen from
/// inside, left and right swapped; the shaders sample at (1 - u, -v) (next to the poles, with u from
/// the fragment's direction) and the sphere is turned half round so that at yaw 0 the image centre is
/// straight ahead (+Z) and the picture reads unmirrored.
/// </summary>
public sealed class Sphere : Component
{
    public MeshRenderer? render;
    public Material? SphereMaterial;
    public Shader? PanoShader;
    public Shader? CcShader;

    private bool _meshBuilt;

    protected override void OnCreate()
    {
        render = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        PanoShader = Shader.Find("Unlit/SphereShader");
        CcShader = Shader.Find("Unlit/SphereCCShader");
        if (CcShader is null) Ravo360Plugin.LogError("cc shader not found");
        if (render.Material is null && PanoShader is not null) render.Material = new Material(PanoShader);
        SphereMaterial = render.Material;
        Transform.LocalRotation = Rotations.Yaw(180);
    }

    protected override void OnEnable()
    {
        if (!_meshBuilt && render is not null)
        {
            _meshBuilt = true;
            render.Mesh = GlobeMeshCreator.BuildGlobe(1, -1);
            SphereMaterial?.EnableKeyword("_MainTex");
        }
        if (render is not null) render.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (render is not null) render.Enabled = false;
    }

    public void SetTexture(Texture? tex)
    {
        if (SphereMaterial is null) return;
        SphereMaterial.SetTexture("_MainTex", tex);
        if (PanoShader is not null) SphereMaterial.Shader = PanoShader;
    }

    /// <summary>
    /// Shows a partial panorama: the picture on the part of the sphere its crop gives (the ratios of the
    /// crop to the full panorama, so they do not depend on the size the picture was decoded at), the
    /// edge colours elsewhere. Without a full size, or with a crop covering the whole sphere, it is
    /// <see cref="SetTexture"/>. A crop width of zero or less stands for the full width (a band placed
    /// only vertically).
    /// </summary>
    public void SetCcTexture(Texture? tex, GPanoMeta meta, EdgeAvgInfo info)
    {
        // Without a full height the band cannot be placed; without the shader it cannot be drawn.
        if (meta.GPano_FullPanoWidthPixels == 0 || meta.GPano_FullPanoHeightPixels <= 0 || CcShader is null || SphereMaterial is null || CoversSphere(meta))
        {
            SetTexture(tex);
            return;
        }
        Ravo360Plugin.LogDebug("change shader: " + CcShader.Name);
        SphereMaterial.Shader = CcShader;
        SphereMaterial.SetTexture("_MainTex", tex);
        SphereMaterial.EnableKeyword("_HeightRaito");
        SphereMaterial.EnableKeyword("_TopYRaito");
        SphereMaterial.SetColor("_TopPolarAvg", info.Top.Color());
        SphereMaterial.SetColor("_BottomPolarAvg", info.Bottom.Color());
        SphereMaterial.SetColor("_LeftEdgeAvg", info.Left.Color());
        SphereMaterial.SetColor("_RightEdgeAvg", info.Right.Color());
        float h = meta.GPano_FullPanoHeightPixels;
        Ravo360Plugin.LogDebug("set Height raito:" + (meta.GPano_CroppedAreaImageHeightPixels / h));
        SphereMaterial.SetFloat("_TopYRaito", meta.GPano_CroppedAreaTopPixels / h);
        SphereMaterial.SetFloat("_HeightRaito", meta.GPano_CroppedAreaImageHeightPixels / h);
        var (left, width) = HorizontalCrop(meta);
        SphereMaterial.SetFloat("_LeftXRaito", left);
        SphereMaterial.SetFloat("_WidthRaito", width);
    }

    /// <summary>Left edge and width of the crop as shares of the full width; the whole width when the crop gives none.</summary>
    private static (float Left, float Width) HorizontalCrop(GPanoMeta meta)
    {
        if (meta.GPano_CroppedAreaImageWidthPixels <= 0 || meta.GPano_FullPanoWidthPixels <= 0) return (0, 1);
        float w = meta.GPano_FullPanoWidthPixels;
        return (meta.GPano_CroppedAreaLeftPixels / w, Math.Min(1f, meta.GPano_CroppedAreaImageWidthPixels / w));
    }

    private static bool CoversSphere(GPanoMeta meta) =>
        meta.GPano_CroppedAreaTopPixels <= 0 && meta.GPano_CroppedAreaImageHeightPixels >= meta.GPano_FullPanoHeightPixels
        && HorizontalCrop(meta).Width >= 1f;

    /// <summary>
    /// Levels the horizon of a photo taken with the camera tilted: the sphere is turned by the camera's
    /// pose, so the picture's centre (ahead, +Z) points <see cref="PanoPose.PitchDegrees"/> above the
    /// horizon and the picture's right (+X) dips by <see cref="PanoPose.RollDegrees"/>, as the camera
    /// did; roll is applied in the camera's frame, before pitch. The half turn that faces the picture's
    /// centre ahead stays innermost.
    /// </summary>
    public void SetPose(PanoPose pose)
    {
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pose.PitchDegrees * MathF.PI / 180f);
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -pose.RollDegrees * MathF.PI / 180f);
        Transform.LocalRotation = pitch * roll * Rotations.Yaw(180);
    }
}
