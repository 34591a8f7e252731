using System.Globalization;
using System.Text.RegularExpressions;
using FieldDay.Desktop.Rendering;
using FieldDay.Game.Levels;
using FieldDay.Platform;

namespace FieldDay.Tests.Desktop;

/// <summary>The surface patterns read their value noise from a byte table of the lattice hash:
/// it must give the noise the per-pixel hash gives, and its coarse octaves must not repeat
/// anywhere on the farm.</summary>
public class PatternNoiseTableTests
{
    private static readonly byte[] Table = NoiseTable.PatternBytes();

    // The noise as the scene shader works it out without the table.
    private static float Arithmetic(float px, float py)
    {
        float ix = MathF.Floor(px), iy = MathF.Floor(py);
        float fx = px - ix, fy = py - iy;
        float ux = fx * fx * (3f - 2f * fx), uy = fy * fy * (3f - 2f * fy);
        float a = NoiseTable.Hash(ix, iy), b = NoiseTable.Hash(ix + 1, iy);
        float c = NoiseTable.Hash(ix, iy + 1), d = NoiseTable.Hash(ix + 1, iy + 1);
        return float.Lerp(float.Lerp(a, b, ux), float.Lerp(c, d, ux), uy);
    }

    // The octaves each pattern's build reads, as lattice points a pattern unit, from its source;
    // with faded, only those that fade out with distance (finer than a pixel far off).
    private static float[] Octaves(SurfacePattern pattern, bool? faded = null)
    {
        var src = ShaderSources.SceneFragment;
        int at = src.IndexOf($"#if PATTERN == {(int)pattern}", StringComparison.Ordinal);
        if (at < 0) at = src.IndexOf($"#elif PATTERN == {(int)pattern}", StringComparison.Ordinal);
        int end = src.IndexOf("#elif", at + 5, StringComparison.Ordinal);
        return [.. Regex.Matches(src[at..end], @"(detail\()?noise\(p \* ([0-9.]+)\)")
            .Where(m => faded == null || m.Groups[1].Success == faded)
            .Select(m => float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))];
    }

    // The finest scale any of the game's materials gives each pattern (more lattice points a metre).
    public static TheoryData<SurfacePattern, float> Patterns => new()
    {
        { SurfacePattern.Furrows, 0.6f },
        { SurfacePattern.Grass, 1f },
        { SurfacePattern.Mud, 0.5f },
        { SurfacePattern.Asphalt, 1f },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Every_octave_reads_the_hash_noise_from_the_table_and_the_coarse_one_never_repeats_on_the_farm(SurfacePattern pattern, float scale)
    {
        var octaves = Octaves(pattern);
        Assert.NotEmpty(octaves);
        // Byte texels: each lattice value within half a step of 255, and a blend of them no further.
        const float precision = 0.5f / 255f + 1e-5f;
        float worst = 0f;
        foreach (float octave in octaves)
            for (float x = Farm.TerrainMin; x <= Farm.TerrainMin + Farm.TerrainSize; x += 37.3f)
                for (float z = Farm.TerrainMin; z <= Farm.TerrainMin + Farm.TerrainSize; z += 41.9f)
                {
                    float px = x / scale * octave, py = z / scale * octave;
                    // The lattice point itself, and points between it and its neighbours.
                    foreach (var (dx, dy) in new[] { (0f, 0f), (0.5f, 0f), (0f, 0.5f), (0.27f, 0.81f), (0.93f, 0.12f) })
                    {
                        float qx = MathF.Floor(px) + dx, qy = MathF.Floor(py) + dy;
                        // Only inside the table is it today's hash; past it the finer octaves repeat.
                        if (MathF.Abs(qx) + 1 >= NoiseTable.Pattern.Offset || MathF.Abs(qy) + 1 >= NoiseTable.Pattern.Offset) continue;
                        worst = MathF.Max(worst, MathF.Abs(NoiseTable.PatternNoise(Table, qx, qy) - Arithmetic(qx, qy)));
                    }
                }
        Assert.True(worst <= precision, $"{pattern}: the table's noise is off by up to {worst}");

        // The octaves seen from afar (not faded with distance) lie inside the table over the whole
        // farm, corner to corner; the furrows have none (their ridges are no noise).
        var far = Octaves(pattern, faded: false);
        if (far.Length == 0) return;
        float coarse = far.Max() / scale;
        float reach = MathF.Max(MathF.Abs(Farm.TerrainMin), Farm.TerrainMin + Farm.TerrainSize) * coarse + 1f;
        Assert.True(reach < NoiseTable.Pattern.Offset && reach < NoiseTable.Pattern.Size - NoiseTable.Pattern.Offset,
            $"{pattern}'s coarse octave reaches lattice point {reach:F0}: the {NoiseTable.Pattern.Size}² table repeats on the farm");
    }
}
