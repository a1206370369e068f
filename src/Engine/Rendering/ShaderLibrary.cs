using Ravo360.Engine.Core;
using Ravo360.Engine.Storage;

namespace Ravo360.Engine.Rendering;

/// <summary>
/// Shaders by name. A name is registered from source, or found among the built-in resources as
/// "Shaders/{name}.vert" and "Shaders/{name}.frag".
/// </summary>
public static class ShaderLibrary
{
    private static readonly Dictionary<string, Shader> Shaders = [];

    public static Shader Register(string name, string vertexSource, string fragmentSource)
    {
        var shader = new Shader(name, vertexSource, fragmentSource);
        if (Shaders.TryGetValue(name, out var replaced)) replaced.ReleasePrograms();
        Shaders[name] = shader;
        return shader;
    }

    public static Shader? Find(string name)
    {
        if (Shaders.TryGetValue(name, out var shader)) return shader;
        var vertex = BuiltinResources.LoadText($"Shaders/{name}.vert");
        var fragment = BuiltinResources.LoadText($"Shaders/{name}.frag");
        if (vertex is null || fragment is null)
        {
            Log.Warn($"Shader '{name}' not found.");
            return null;
        }
        return Register(name, vertex, fragment);
    }
}
