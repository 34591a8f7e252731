using System.Numerics;
using FieldDay.Desktop.Rendering;

namespace FieldDay.Tests.Desktop;

/// <summary>The sky reads its clouds' value noise from a table of the lattice hash: the table must
/// give the noise the sky worked out per pixel before, everywhere the clouds are drawn.</summary>
public class NoiseTableTests
{
    // The noise as the sky shader computes it without the table.
    private static float Arithmetic(float px, float py)
    {
        float ix = MathF.Floor(px), iy = MathF.Floor(py);
        float fx = px - ix, fy = py - iy;
        float ux = fx * fx * (3f - 2f * fx), uy = fy * fy * (3f - 2f * fy);
        float a = NoiseTable.Hash(ix, iy), b = NoiseTable.Hash(ix + 1, iy);
        float c = NoiseTable.Hash(ix, iy + 1), d = NoiseTable.Hash(ix + 1, iy + 1);
        return float.Lerp(float.Lerp(a, b, ux), float.Lerp(c, d, ux), uy);
    }

    [Fact]
    public void Every_cloud_the_sky_draws_reads_the_same_noise_from_the_table()
    {
        var table = NoiseTable.Values();
        float worst = 0f;
        // Directions over the whole upper half, down to just above the horizon where the cloud
        // layer's point runs furthest out.
        for (int az = 0; az < 360; az += 3)
            foreach (float y in new[] { 0.0005f, 0.01f, 0.05f, 0.12f, 0.3f, 0.6f, 0.9f, 1f })
            {
                float a = az * MathF.PI / 180f, r = MathF.Sqrt(1f - y * y);
                var dir = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
                // The sky's two octaves: the layer's point and its second, shifted, finer copy.
                var p = new Vector2(dir.X, dir.Z) / (dir.Y + 0.12f) * 1.6f;
                foreach (var q in new[] { p, p * 2.7f + new Vector2(13f) })
                    worst = MathF.Max(worst, MathF.Abs(NoiseTable.Noise(table, q.X, q.Y) - Arithmetic(q.X, q.Y)));
            }
        Assert.True(worst < 1e-4f, $"the table's noise is off by up to {worst}");
    }
}
