using System.Globalization;
using System.Text;
using FieldDay.Platform;

namespace FieldDay.Game.Content;

/// <summary>One mesh instance per shape and size. The window uploads each mesh once and draws
/// every renderer that shares it from that copy, so models ask here instead of generating their
/// own. Meshes are never changed after they are made, which is what makes sharing safe.</summary>
public sealed class MeshCache
{
    /// <summary>The cache every model builder uses.</summary>
    public static MeshCache Shared { get; } = new();

    private readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public int Count { get { lock (_gate) return _meshes.Count; } }

    /// <summary>The mesh stored under <paramref name="key"/>, made by <paramref name="build"/> the
    /// first time. Builders may ask for other meshes while they run.</summary>
    public Mesh Get(string key, Func<Mesh> build)
    {
        lock (_gate)
        {
            if (_meshes.TryGetValue(key, out var mesh)) return mesh;
            mesh = build();
            _meshes[key] = mesh;
            return mesh;
        }
    }

    public bool Contains(string key) { lock (_gate) return _meshes.ContainsKey(key); }

    /// <summary>A cache key from a shape's kind and its dimensions, rounded to a tenth of a
    /// millimetre so sizes computed two ways still meet.</summary>
    public static string Key(string kind, params float[] dims)
    {
        var sb = new StringBuilder(kind);
        foreach (var d in dims) sb.Append(':').Append(d.ToString("0.####", CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
