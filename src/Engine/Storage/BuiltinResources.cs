using System.Reflection;
using System.Text;
using Ravo360.Engine.Core;

namespace Ravo360.Engine.Storage;

/// <summary>
/// The app's own assets, embedded as manifest resources whose names are their paths under the
/// assets folder ("Shaders/Unlit/SphereShader.vert"). A name finds a resource either exactly or
/// by its path without the extension ("bg_img" finds "bg_img.jpg").
/// </summary>
public static class BuiltinResources
{
    private static readonly object Gate = new();
    private static readonly List<Assembly> Assemblies = [];
    private static volatile Index Current = Index.Empty;

    /// <summary>Every registered resource name, sorted, for diagnostics.</summary>
    public static IReadOnlyList<string> Names => Current.Names;

    /// <summary>Makes the manifest resources of <paramref name="assembly"/> searchable. Registering
    /// the same assembly again does nothing; on a name clash the earlier assembly wins.</summary>
    public static void AddAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (Assemblies.Contains(assembly)) return;
            Assemblies.Add(assembly);
            Current = Index.Build(Assemblies);
        }
    }

    /// <summary>True when <paramref name="name"/> resolves to exactly one resource.</summary>
    public static bool Exists(string name) => Current.Resolve(name, out _, out _) == Lookup.Found;

    /// <summary>The resource's bytes, or null (with a warning) when it is missing or the name is ambiguous.</summary>
    public static byte[]? Load(string name)
    {
        using var stream = Open(name);
        if (stream == null) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The resource decoded as text (UTF-8 unless it carries another byte order mark), or null as for <see cref="Load"/>.</summary>
    public static string? LoadText(string name)
    {
        using var stream = Open(name);
        if (stream == null) return null;
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Starts reading the resource on a thread-pool thread; a routine can yield the request.</summary>
    public static ResourceRequest LoadAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return new ResourceRequest(name, Load);
    }

    private static Stream? Open(string name)
    {
        switch (Current.Resolve(name, out var found, out var candidates))
        {
            case Lookup.Found:
                return found!.Assembly.GetManifestResourceStream(found.ResourceName);
            case Lookup.Ambiguous:
                Log.Warn($"Built-in resource name \"{name}\" is ambiguous: {string.Join(", ", candidates)}");
                return null;
            default:
                Log.Warn($"Built-in resource \"{name}\" not found");
                return null;
        }
    }

    private static string Normalize(string name) => name.Replace('\\', '/').TrimStart('/');

    private static string WithoutExtension(string name)
    {
        var dot = name.LastIndexOf('.');
        return dot > name.LastIndexOf('/') + 1 ? name[..dot] : name;
    }

    private enum Lookup { Found, Ambiguous, Missing }

    private sealed record Entry(Assembly Assembly, string ResourceName, string Name);

    /// <summary>An immutable snapshot, swapped whole so lookups from any thread need no lock.</summary>
    private sealed class Index
    {
        public static readonly Index Empty = new([]);

        private readonly Dictionary<string, Entry> _exact = new(StringComparer.Ordinal);
        private readonly Dictionary<string, List<Entry>> _byStem = new(StringComparer.Ordinal);

        private Index(List<Entry> entries)
        {
            foreach (var entry in entries)
            {
                if (!_exact.TryAdd(entry.Name, entry))
                {
                    Log.Warn($"Built-in resource \"{entry.Name}\" in {entry.Assembly.GetName().Name} is hidden by one registered earlier");
                    continue;
                }
                var stem = WithoutExtension(entry.Name);
                if (!_byStem.TryGetValue(stem, out var list)) _byStem[stem] = list = [];
                list.Add(entry);
            }
            Names = _exact.Keys.Order(StringComparer.Ordinal).ToArray();
        }

        public IReadOnlyList<string> Names { get; }

        public static Index Build(IEnumerable<Assembly> assemblies) =>
            new(assemblies
                .SelectMany(a => a.GetManifestResourceNames().Select(r => new Entry(a, r, Normalize(r))))
                .ToList());

        public Lookup Resolve(string name, out Entry? found, out IReadOnlyList<string> candidates)
        {
            ArgumentNullException.ThrowIfNull(name);
            var key = Normalize(name);
            candidates = [];
            if (_exact.TryGetValue(key, out found)) return Lookup.Found;
            if (_byStem.TryGetValue(key, out var matches))
            {
                if (matches.Count == 1)
                {
                    found = matches[0];
                    return Lookup.Found;
                }
                candidates = matches.Select(m => m.Name).ToArray();
                return Lookup.Ambiguous;
            }
            return Lookup.Missing;
        }
    }
}
