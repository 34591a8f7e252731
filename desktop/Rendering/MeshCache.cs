using System.Numerics;
using FieldDay.Platform;
using Raylib = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace FieldDay.Desktop.Rendering;

/// <summary>GPU copies of engine meshes, uploaded on first use and keyed by <see cref="Mesh.Id"/>.
/// Engine meshes are treated as immutable once drawn. Entries no frame has used for a while are
/// released, and on a scene change those the new scene does not draw, so meshes of unloaded scenes
/// do not pile up on the GPU.</summary>
internal sealed unsafe class MeshCache : IDisposable
{
    /// <summary>raylib draws indexed meshes with 16-bit indices.</summary>
    public const int MaxIndexedVertices = ushort.MaxValue + 1;

    /// <summary>Normals closer than this (about 10°) across one face light it within a shade the
    /// same per vertex as per pixel; faces whose normals turn further are judged by their light.</summary>
    public const float CurvedBelow = 0.985f;

    /// <summary>The most lighting a mesh per vertex may change a pixel by, in shades of 255: more
    /// shows as a midpoint a shade darker or a moved highlight.</summary>
    public const float VisibleShades = 1.5f;

    /// <summary>The brightest a surface pattern makes a colour (the grass' dry patches at their
    /// lightest tufts and blades: 1.18 × 1.05).</summary>
    public const float PatternGain = 1.24f;

    // Suns the light is judged under: mid-morning, low into the camera, noon.
    private static readonly Vector3[] Suns =
    [
        Vector3.Normalize(new(-0.4f, -1f, 0.3f)),
        Vector3.Normalize(new(0.2f, -0.35f, -0.9f)),
        -Vector3.UnitY,
    ];

    private sealed class Entry
    {
        public RlMesh Gpu;
        public long LastUsedFrame;
        public bool Curved;
        public long Bytes;
    }

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<int> _stale = new();
    private readonly Log _log;

    public MeshCache(Log log) => _log = log;

    public int Count => _entries.Count;

    /// <summary>What the uploaded copies hold in the driver's buffers (vertex attributes and indices).</summary>
    public long Bytes { get; private set; }

    public RlMesh Get(Mesh mesh, long frame) => Get(mesh, frame, out _);

    /// <summary>The GPU copy, and whether the mesh is curved enough to be lit per pixel.</summary>
    public RlMesh Get(Mesh mesh, long frame, out bool curved)
    {
        if (!_entries.TryGetValue(mesh.Id, out var e))
        {
            e = new Entry { Gpu = Upload(mesh, out long bytes), Curved = IsCurved(mesh), Bytes = bytes };
            Bytes += e.Bytes;
            _entries.Add(mesh.Id, e);
        }
        e.LastUsedFrame = frame;
        curved = e.Curved;
        return e.Gpu;
    }

    /// <summary>Whether lighting the mesh per vertex would show (<see cref="PerVertexShades"/> over
    /// <see cref="VisibleShades"/>): such a mesh takes the builds that light per pixel.</summary>
    public static bool IsCurved(Mesh mesh) => PerVertexShades(mesh) > VisibleShades;

    /// <summary>The most, in shades of 255, that lighting per vertex changes a pixel of the mesh
    /// against lighting it per pixel, in its own colours: the light interpolated across a face
    /// against the light of the interpolated normal (at its edges' midpoints and centre, where they
    /// differ most), times the face's brightest vertex colour channel (white without vertex
    /// colours: the material's colour is at most that) at the brightest a pattern makes it. Faces
    /// whose normals turn less than <see cref="CurvedBelow"/> are within it and not worked out.
    /// A dark, gently rolling land passes where a white one would not.</summary>
    public static float PerVertexShades(Mesh mesh)
    {
        float worst = 0f;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        var colors = mesh.Colors is { } c0 && c0.Length == mesh.Vertices.Length ? c0 : null;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var a = SafeNormal(n[idx[t]]);
            var b = SafeNormal(n[idx[t + 1]]);
            var c = SafeNormal(n[idx[t + 2]]);
            float spread = MathF.Min(Vector3.Dot(a, b), MathF.Min(Vector3.Dot(b, c), Vector3.Dot(a, c)));
            if (spread >= CurvedBelow) continue;
            float bright = 1f;
            if (colors != null)
            {
                bright = 0f;
                for (int k = 0; k < 3; k++)
                {
                    var col = colors[idx[t + k]];
                    bright = MathF.Max(bright, Math.Max(col.R, Math.Max(col.G, col.B)) / 255f);
                }
            }
            float scale = 255f * MathF.Min(1f, bright * PatternGain);
            foreach (var sun in Suns)
            {
                float la = Light(a, sun), lb = Light(b, sun), lc = Light(c, sun);
                worst = MathF.Max(worst, scale * MathF.Max(
                    MathF.Max(Differs(a, b, la, lb, sun), Differs(b, c, lb, lc, sun)),
                    MathF.Max(Differs(a, c, la, lc, sun), MathF.Abs((la + lb + lc) / 3f - Light(SafeNormal(a + b + c), sun)))));
            }
        }
        return worst;
    }

    private static float Differs(Vector3 a, Vector3 b, float la, float lb, Vector3 sun)
        => MathF.Abs(0.5f * (la + lb) - Light(SafeNormal(a + b), sun));

    /// <summary>The scene shader's ambient and sun terms together, both colours white.</summary>
    private static float Light(Vector3 n, Vector3 sunDir)
    {
        float sun = MathF.Max((Vector3.Dot(n, -sunDir) + 0.15f) / 1.15f, 0f);
        return 0.7f + 0.5f * (0.5f + 0.5f * n.Y) + sun;
    }

    /// <summary>Releases meshes unused for <paramref name="idleFrames"/> frames.</summary>
    public void Sweep(long frame, long idleFrames)
    {
        foreach (var (id, e) in _entries)
            if (frame - e.LastUsedFrame > idleFrames) _stale.Add(id);
        Release(_stale);
    }

    /// <summary>Releases every mesh no renderer of <paramref name="renderers"/> draws, near or far:
    /// after a scene change, what only the old scene used.</summary>
    public void KeepOnly(IReadOnlyList<MeshRenderer> renderers)
    {
        var kept = new HashSet<int>();
        foreach (var r in renderers)
            for (var m = r.Mesh; m != null && kept.Add(m.Id); m = m.Coarse) { }
        foreach (var id in _entries.Keys)
            if (!kept.Contains(id)) _stale.Add(id);
        Release(_stale);
    }

    public bool Holds(Mesh mesh) => _entries.ContainsKey(mesh.Id);

    private void Release(List<int> ids)
    {
        foreach (var id in ids)
        {
            Raylib.UnloadMesh(_entries[id].Gpu);
            Bytes -= _entries[id].Bytes;
            _entries.Remove(id);
        }
        ids.Clear();
    }

    private static Vector3 SafeNormal(Vector3 v)
        => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : v;

    private RlMesh Upload(Mesh mesh, out long bytes)
    {
        // Past the 16-bit index range, expand to plain triangles (drawn without indices) rather than lose geometry.
        bool indexed = mesh.Vertices.Length <= MaxIndexedVertices;
        if (!indexed)
            _log.Info($"mesh '{mesh.Name}' has {mesh.Vertices.Length} vertices; drawing it unindexed");
        int count = indexed ? mesh.Vertices.Length : mesh.Indices.Length;
        var uvs = mesh.Uvs is { } u && u.Length == mesh.Vertices.Length ? u : null;
        var colors = mesh.Colors is { } c0 && c0.Length == mesh.Vertices.Length ? c0 : null;
        if ((mesh.Uvs != null && uvs == null) || (mesh.Colors != null && colors == null))
            _log.Warning($"mesh '{mesh.Name}' has uvs or colours that do not match its {mesh.Vertices.Length} vertices; ignoring them");
        var gpu = new RlMesh { VertexCount = count, TriangleCount = mesh.Indices.Length / 3 };
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        if (colors != null) gpu.AllocColors();

        for (int i = 0; i < count; i++)
        {
            int src = indexed ? i : mesh.Indices[i];
            var v = mesh.Vertices[src];
            var n = mesh.Normals[src];
            gpu.Vertices[i * 3] = v.X; gpu.Vertices[i * 3 + 1] = v.Y; gpu.Vertices[i * 3 + 2] = v.Z;
            gpu.Normals[i * 3] = n.X; gpu.Normals[i * 3 + 1] = n.Y; gpu.Normals[i * 3 + 2] = n.Z;
            var uv = uvs != null ? uvs[src] : default;
            gpu.TexCoords[i * 2] = uv.X; gpu.TexCoords[i * 2 + 1] = uv.Y;
            if (colors != null)
            {
                var c = colors[src];
                gpu.Colors[i * 4] = c.R; gpu.Colors[i * 4 + 1] = c.G; gpu.Colors[i * 4 + 2] = c.B; gpu.Colors[i * 4 + 3] = c.A;
            }
        }
        if (indexed)
        {
            gpu.AllocIndices();
            for (int i = 0; i < mesh.Indices.Length; i++) gpu.Indices[i] = (ushort)mesh.Indices[i];
        }
        // Positions, normals and texture coordinates as floats, colours as bytes, 16-bit indices.
        bytes = count * (3 + 3 + 2) * sizeof(float) + (colors != null ? count * 4L : 0) + (indexed ? mesh.Indices.Length * 2L : 0);
        Raylib.UploadMesh(ref gpu, false);
        ReleaseCpuCopies(ref gpu);
        return gpu;
    }

    /// <summary>Frees raylib's CPU copy of the vertex attributes once they are on the GPU: drawing
    /// reads only the buffers. The indices stay, small as they are, because raylib's draw calls
    /// pick indexed drawing by whether the mesh still has them: without them an indexed mesh would
    /// be drawn as a plain triangle list of its first vertices.</summary>
    private static void ReleaseCpuCopies(ref RlMesh gpu)
    {
        // They came from raylib's allocator, so they go back to it.
        Raylib.MemFree(gpu.Vertices);
        Raylib.MemFree(gpu.Normals);
        Raylib.MemFree(gpu.TexCoords);
        Raylib.MemFree(gpu.Colors);
        gpu.Vertices = null;
        gpu.Normals = null;
        gpu.TexCoords = null;
        gpu.Colors = null;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadMesh(e.Gpu);
        _entries.Clear();
        Bytes = 0;
    }
}
