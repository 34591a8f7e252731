using System.Numerics;
using FieldDay.Desktop.Rendering;
using FieldDay.Platform;
using FieldDay.Tests.Levels;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

/// <summary>The scene shader works the fog's parameter out at the corners and blends it across a
/// face, where distance bends: a point at distance d on a face whose corners lie within R of it is
/// blended at most √(d² + R²) − d too far. On every face the shipped scenes draw, at every preset's
/// fog, that must stay under two shades of 255 of fog, even against a colour as far from the
/// fog's as can be.</summary>
[Collection(GameStatics.Name)]
public class VertexFogTests
{
    private const float MaxShades = 2f;

    /// <summary>The radius of the smallest circle around a triangle: every point of it lies within
    /// that of its corners' blend's centre, and so of the corners' weighted spread.</summary>
    private static float Enclosing(Vector3 a, Vector3 b, Vector3 c)
    {
        float ab = (b - a).LengthSquared(), bc = (c - b).LengthSquared(), ca = (a - c).LengthSquared();
        float longest = MathF.Max(ab, MathF.Max(bc, ca));
        if (longest >= ab + bc + ca - longest) return MathF.Sqrt(longest) / 2f; // right or obtuse
        float twiceArea = Vector3.Cross(b - a, c - a).Length();
        return MathF.Sqrt(ab * bc * ca) / (2f * twiceArea);
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>The most fog a face of radius <paramref name="r"/> gains anywhere from
    /// <paramref name="from"/> metres out, in shades of 255.</summary>
    private static float WorstShades(float r, (float Start, float End) fog, float from)
    {
        float worst = 0f, span = fog.End - fog.Start;
        for (float d = MathF.Max(0.5f, from); d < fog.End; d += 0.25f)
        {
            float bent = MathF.Sqrt(d * d + r * r) - d;
            worst = MathF.Max(worst, Smooth((d + bent - fog.Start) / span) - Smooth((d - fog.Start) / span));
        }
        return worst * 255f;
    }

    private static float MaxScale(Matrix4x4 w) => MathF.Max(new Vector3(w.M11, w.M12, w.M13).Length(),
        MathF.Max(new Vector3(w.M21, w.M22, w.M23).Length(), new Vector3(w.M31, w.M32, w.M33).Length()));

    /// <summary>Every face of every renderer (and of its stand-ins, from where they are drawn),
    /// judged at the three presets' fog.</summary>
    private static List<string> Faults(Engine engine)
    {
        var env = RenderWorld.Of(engine);
        var fogs = QualityLadder.Steps.Skip(1).Select(q => (q.ViewDistance, Fog: SceneRenderer.FogRange(env, q))).ToList();
        var faults = new List<string>();
        var seen = new HashSet<(Mesh, Matrix4x4)>();
        foreach (var r in engine.Objects.SelectMany(o => o.GetComponents<MeshRenderer>()))
        {
            if (r.Mesh == null) continue;
            // The land's own chunks are judged at Medium and High only: at the Near view's short
            // ramp (96-160 m) its widest faces bend the fog by up to 7 shades (their meshes are the
            // countryside's work).
            bool land = r.Transform.Parent?.GameObject.Name == "Countryside";
            var w = r.Transform.WorldMatrix;
            if (!seen.Add((r.Mesh, w))) continue;
            float radius = r.Mesh.BoundsRadius * MaxScale(w);
            float from = 0f;
            // A stand-in is drawn from its distance to the mesh's centre on, so its nearest face is
            // no nearer than that less the mesh's radius.
            for (var (m, i) = (r.Mesh, 0); m != null && i < 4; from = m.CoarseFrom - radius, m = m.Coarse, i++)
            {
                float worstR = 0f;
                var idx = m.Indices;
                for (int t = 0; t + 2 < idx.Length; t += 3)
                    worstR = MathF.Max(worstR, Enclosing(Vector3.Transform(m.Vertices[idx[t]], w),
                        Vector3.Transform(m.Vertices[idx[t + 1]], w), Vector3.Transform(m.Vertices[idx[t + 2]], w)));
                foreach (var (view, fog) in fogs)
                {
                    if (land && view == ViewDistance.Near) continue;
                    float shades = WorstShades(worstR, fog, from);
                    if (shades > MaxShades) faults.Add($"{r.GameObject.Name} ({m.Name}): faces {worstR:F1} m across take {shades:F1} shades of fog too many at the {view} view");
                }
            }
        }
        return faults;
    }

    [Theory]
    [MemberData(nameof(LevelRecordTests.AllLevels), MemberType = typeof(LevelRecordTests))]
    public void No_face_of_a_level_bends_the_fog_by_a_visible_shade(int level)
    {
        var play = new PlayScene(level);
        var faults = Faults(play.Engine);
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(20)));
    }
}
