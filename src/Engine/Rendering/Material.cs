using System.Numerics;

namespace Ravo360.Engine.Rendering;

public enum CullMode { Off, Back, Front }

/// <summary>
/// A shader with named values: textures, colours, floats, vectors and matrices, set as uniforms of the
/// same name, and keywords that pick the shader variant.
/// </summary>
public sealed class Material(Shader shader)
{
    /// <summary>Queues at or above this are drawn after opaque ones, far to near, with alpha blending.</summary>
    public const int TransparentQueue = 3000;

    private readonly Dictionary<string, Texture?> _textures = [];
    private readonly Dictionary<string, Vector4> _vectors = [];
    private readonly Dictionary<string, float> _floats = [];
    private readonly Dictionary<string, Matrix4x4> _matrices = [];
    private readonly HashSet<string> _keywords = [];

    public Material(Material other) : this(other.Shader)
    {
        foreach (var (k, v) in other._textures) _textures[k] = v;
        foreach (var (k, v) in other._vectors) _vectors[k] = v;
        foreach (var (k, v) in other._floats) _floats[k] = v;
        foreach (var (k, v) in other._matrices) _matrices[k] = v;
        _keywords.UnionWith(other._keywords);
        RenderQueue = other.RenderQueue;
        Cull = other.Cull;
        DepthWrite = other.DepthWrite;
        DepthTest = other.DepthTest;
        PremultipliedAlpha = other.PremultipliedAlpha;
    }

    public Shader Shader { get; set; } = shader;
    public string Name { get; set; } = shader.Name;
    public int RenderQueue { get; set; } = 2000;
    public CullMode Cull { get; set; } = CullMode.Off;
    public bool DepthWrite { get; set; } = true;
    public bool DepthTest { get; set; } = true;
    public bool IsTransparent => RenderQueue >= TransparentQueue;

    /// <summary>
    /// For transparent materials: the shader's colour is already multiplied by alpha (a texture a canvas
    /// was drawn into), so it is blended One / OneMinusSrcAlpha instead of SrcAlpha / OneMinusSrcAlpha.
    /// </summary>
    public bool PremultipliedAlpha { get; set; }

    public void SetTexture(string name, Texture? texture) => _textures[name] = texture;
    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);
    public bool HasProperty(string name) =>
        _textures.ContainsKey(name) || _vectors.ContainsKey(name) || _floats.ContainsKey(name) || _matrices.ContainsKey(name);

    public void SetColor(string name, Color color) => _vectors[name] = color.ToVector4();
    public Color GetColor(string name) => Color.FromVector4(_vectors.GetValueOrDefault(name, Vector4.One));

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetMatrix(string name, Matrix4x4 value) => _matrices[name] = value;

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public IReadOnlyCollection<string> Keywords => _keywords;

    internal IEnumerable<KeyValuePair<string, Texture?>> Textures => _textures;
    internal IEnumerable<KeyValuePair<string, Vector4>> Vectors => _vectors;
    internal IEnumerable<KeyValuePair<string, float>> Floats => _floats;
    internal IEnumerable<KeyValuePair<string, Matrix4x4>> Matrices => _matrices;
}
