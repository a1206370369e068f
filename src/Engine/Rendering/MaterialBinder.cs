using Silk.NET.OpenGL;

namespace Ravo360.Engine.Rendering;

/// <summary>Sets a material's named values as uniforms of the bound program.</summary>
internal static class MaterialBinder
{
    public static unsafe void Bind(GL gl, Shader.Program program, Material material)
    {
        var unit = 0;
        foreach (var (name, texture) in material.Textures)
        {
            var loc = program.Location(name);
            if (loc < 0) continue;
            gl.ActiveTexture(TextureUnit.Texture0 + unit);
            if (texture is { IsDisposed: false } t) gl.BindTexture(t.Target, t.Name);
            else
            {
                // A missing or disposed texture binds nothing, which samples as black. The sampler's
                // type is unknown here, so clear both targets: neither may keep an earlier draw's texture.
                gl.BindTexture(TextureTarget.Texture2D, 0);
                gl.BindTexture(TextureTarget.TextureCubeMap, 0);
            }
            gl.Uniform1(loc, unit);
            unit++;
        }
        gl.ActiveTexture(TextureUnit.Texture0);
        foreach (var (name, v) in material.Vectors)
        {
            var loc = program.Location(name);
            if (loc >= 0) gl.Uniform4(loc, v.X, v.Y, v.Z, v.W);
        }
        foreach (var (name, f) in material.Floats)
        {
            var loc = program.Location(name);
            if (loc >= 0) gl.Uniform1(loc, f);
        }
        foreach (var (name, m) in material.Matrices) program.SetMatrix(name, m);
    }
}
