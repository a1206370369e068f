using System.Numerics;
using Ravo360.Engine.Core;
using Silk.NET.OpenGL;

namespace Ravo360.Engine.Rendering;

/// <summary>
/// A named GLSL program; each set of enabled keywords compiles its own variant, with the keywords
/// defined after the #version line. Every variant sees the engine's uniforms u_Model, u_View,
/// u_Projection and u_MVP, and the vertex attributes of <see cref="Mesh"/>.
/// </summary>
public sealed class Shader
{
    private readonly Dictionary<string, Program?> _variants = [];

    internal Shader(string name, string vertexSource, string fragmentSource)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public string Name { get; }
    internal string VertexSource { get; }
    internal string FragmentSource { get; }

    /// <summary>The shader registered under <paramref name="name"/>, or null (with a warning) if none is.</summary>
    public static Shader? Find(string name) => ShaderLibrary.Find(name);

    /// <summary>The compiled variant for these keywords; null if it does not compile (logged once).</summary>
    internal Program? Variant(IReadOnlyCollection<string> keywords)
    {
        var key = string.Join(' ', keywords.Order(StringComparer.Ordinal));
        if (_variants.TryGetValue(key, out var program)) return program;
        program = Program.Compile(GraphicsDevice.Gl, Name, keywords, VertexSource, FragmentSource);
        _variants[key] = program;
        return program;
    }

    /// <summary>Deletes the compiled variants (main thread); they are compiled again if drawn later.</summary>
    internal void ReleasePrograms()
    {
        foreach (var program in _variants.Values) program?.Delete();
        _variants.Clear();
    }

    internal sealed class Program
    {
        private readonly GL _gl;
        private readonly Dictionary<string, int> _locations = [];

        private Program(GL gl, uint id)
        {
            _gl = gl;
            Id = id;
        }

        public uint Id { get; }

        public void Delete() => _gl.DeleteProgram(Id);

        public int Location(string uniform)
        {
            if (!_locations.TryGetValue(uniform, out var loc))
                _locations[uniform] = loc = _gl.GetUniformLocation(Id, uniform);
            return loc;
        }

        public unsafe void SetMatrix(string uniform, Matrix4x4 m)
        {
            var loc = Location(uniform);
            if (loc >= 0) _gl.UniformMatrix4(loc, 1, false, (float*)&m);
        }

        public static Program? Compile(GL gl, string name, IEnumerable<string> keywords, string vertex, string fragment)
        {
            var defines = string.Concat(keywords.Select(k => $"#define {k}\n"));
            var vs = Stage(gl, name, ShaderType.VertexShader, WithDefines(vertex, defines));
            var fs = Stage(gl, name, ShaderType.FragmentShader, WithDefines(fragment, defines));
            if (vs == 0 || fs == 0)
            {
                if (vs != 0) gl.DeleteShader(vs);
                if (fs != 0) gl.DeleteShader(fs);
                return null;
            }
            var id = gl.CreateProgram();
            gl.AttachShader(id, vs);
            gl.AttachShader(id, fs);
            gl.BindAttribLocation(id, Mesh.PositionLocation, "a_Position");
            gl.BindAttribLocation(id, Mesh.UvLocation, "a_Uv");
            gl.BindAttribLocation(id, Mesh.ColorLocation, "a_Color");
            gl.LinkProgram(id);
            gl.DeleteShader(vs);
            gl.DeleteShader(fs);
            gl.GetProgram(id, ProgramPropertyARB.LinkStatus, out var linked);
            if (linked == 0)
            {
                Log.Error($"Shader '{name}' does not link: {gl.GetProgramInfoLog(id)}");
                gl.DeleteProgram(id);
                return null;
            }
            return new Program(gl, id);
        }

        private static string WithDefines(string source, string defines)
        {
            if (defines.Length == 0) return source;
            // The defines must follow #version, which has to stay the first line.
            if (!source.TrimStart().StartsWith("#version", StringComparison.Ordinal)) return defines + source;
            var start = source.IndexOf("#version", StringComparison.Ordinal);
            var end = source.IndexOf('\n', start);
            return end < 0 ? source + "\n" + defines : source[..(end + 1)] + defines + source[(end + 1)..];
        }

        private static uint Stage(GL gl, string name, ShaderType type, string source)
        {
            var id = gl.CreateShader(type);
            gl.ShaderSource(id, source);
            gl.CompileShader(id);
            gl.GetShader(id, ShaderParameterName.CompileStatus, out var ok);
            if (ok != 0) return id;
            Log.Error($"Shader '{name}' {type} does not compile: {gl.GetShaderInfoLog(id)}");
            gl.DeleteShader(id);
            return 0;
        }
    }
}
