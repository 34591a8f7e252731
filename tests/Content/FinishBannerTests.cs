using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Content;

/// <summary>The finish banner of the road levels, in view for most of their drive: its letters and
/// chequers keep their look with a fraction of the faces.</summary>
public class FinishBannerTests
{
    private static readonly Rgba LetterWhite = new(250, 250, 246), ChequerBlack = new(24, 24, 26);

    /// <summary>The area of the faces of one colour on the front half that look out along +Z.</summary>
    private static float FrontArea(Mesh m, Rgba colour)
    {
        float area = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            if (m.Colors![a] != colour || m.Vertices[a].Z <= 0 || Vector3.Dot(m.Normals[a], Vector3.UnitZ) < 0.99f) continue;
            area += Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]).Length() / 2;
        }
        return area;
    }

    [Fact]
    public void The_banner_reads_finish_on_a_chequered_band_for_a_fraction_of_the_faces_a_block_each_cost()
    {
        var w = new TestWorld();
        var line = Markers.BuildFinishLine(w.Engine, Markers.FinishLine);
        var banner = line.Transform.Find(Markers.Banner)!.GameObject.GetComponent<MeshRenderer>()!.Mesh!;

        // 1.4 m high: letters 7 pixels of (1.4 − 4.8 × 0.14) / 7 m; FINISH lights 94 of them.
        float px = (1.4f - 4.8f * 0.14f) / 7f;
        Assert.InRange(FrontArea(banner, LetterWhite), 94 * px * px, 94 * px * px * 1.05f);
        // Two bands two squares deep along the width, half of the squares black.
        float width = Markers.FinishLine.Width - 0.3f;
        Assert.InRange(FrontArea(banner, ChequerBlack), 2 * width * 0.14f * 0.97f, 2 * width * 0.14f * 1.03f);
        Assert.InRange(banner.Indices.Length / 3, 1, 2500);
    }
}
