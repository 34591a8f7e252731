using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using RenderMeshes = FieldDay.Desktop.Rendering.MeshCache;

namespace FieldDay.Tests.Desktop;

/// <summary>The scene shader lights a mesh per vertex unless it is curved: for every mesh that
/// is not, the light interpolated across a face must match the light worked out per pixel from the
/// interpolated normal, within a shade and a half of the pixel it colours.</summary>
public class VertexLightTests
{
    private static readonly Vector3[] Suns =
    [
        Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)), // mid-morning
        Vector3.Normalize(new Vector3(0.2f, -0.35f, -0.9f)), // low, into the camera
        -Vector3.UnitY, // noon
    ];

    // The scene shader's sun and ambient terms, with both colours at full white (the largest
    // a difference can come out).
    private static float Light(Vector3 n, Vector3 sunDir)
    {
        float sun = MathF.Max((Vector3.Dot(n, -sunDir) + 0.15f) / 1.15f, 0f);
        float ambient = 0.7f + 0.5f * (0.5f + 0.5f * n.Y);
        return ambient + sun;
    }

    /// <summary>The largest difference, in shades of 255, between the two ways of lighting
    /// anywhere on a face (its edges' midpoints and its centre, where they differ most), in the
    /// mesh's own colours: its vertex colours (white without them) at the brightest a surface
    /// pattern makes them, as the pixel shows it.</summary>
    private static float WorstShade(Mesh mesh)
    {
        float worst = 0f;
        var idx = mesh.Indices;
        foreach (var sun in Suns)
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                float colour = 1f;
                if (mesh.Colors is { } cs)
                    colour = MathF.Min(1f, RenderMeshes.PatternGain * new[] { cs[idx[t]], cs[idx[t + 1]], cs[idx[t + 2]] }.Max(c => Math.Max(c.R, Math.Max(c.G, c.B))) / 255f);
                var n0 = Vector3.Normalize(mesh.Normals[idx[t]]);
                var n1 = Vector3.Normalize(mesh.Normals[idx[t + 1]]);
                var n2 = Vector3.Normalize(mesh.Normals[idx[t + 2]]);
                float l0 = Light(n0, sun), l1 = Light(n1, sun), l2 = Light(n2, sun);
                foreach (var (w0, w1, w2) in new[] { (0.5f, 0.5f, 0f), (0f, 0.5f, 0.5f), (0.5f, 0f, 0.5f), (1 / 3f, 1 / 3f, 1 / 3f) })
                {
                    float perVertex = w0 * l0 + w1 * l1 + w2 * l2;
                    float perPixel = Light(Vector3.Normalize(w0 * n0 + w1 * n1 + w2 * n2), sun);
                    worst = MathF.Max(worst, MathF.Abs(perVertex - perPixel) * colour * 255f);
                }
            }
        return worst;
    }

    public static TheoryData<string, Func<Mesh>, bool> Shapes => new()
    {
        { "a box", () => Meshes.UnitBox, false },
        { "a wedge", () => Meshes.UnitWedge, false },
        { "a cylinder", () => Meshes.UnitCylinder, true },
        { "a sphere", () => Meshes.UnitSphere, true },
        { "a capsule (a person's limb)", () => Meshes.Capsule(0.1f, 0.08f, 0.5f), true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Round_shapes_are_lit_per_pixel_and_flat_ones_per_vertex(string what, Func<Mesh> mesh, bool curved)
    {
        Assert.True(curved == RenderMeshes.IsCurved(mesh()), $"{what} should {(curved ? "" : "not ")}count as curved");
        if (curved) Assert.True(WorstShade(mesh()) > 2f, $"{what}: lit per vertex it would differ visibly");
    }

    // A ridge's slope: two faces whose normals turn 12° across them, as the ridge's steepest do.
    private static Mesh Slope(Rgba colour)
    {
        var up = Vector3.UnitY;
        var tilted = Vector3.Normalize(new Vector3(MathF.Sin(0.21f), MathF.Cos(0.21f), 0f));
        return new Mesh("slope", [new(0, 0, 0), new(10, 0, 0), new(10, 2, 10), new(0, 2, 10)], [up, tilted, tilted, up], [0, 1, 2, 0, 2, 3],
            colors: [colour, colour, colour, colour]);
    }

    [Theory]
    [InlineData(255, 255, 255, true)] // white: the midpoint's light shows
    [InlineData(92, 146, 58, false)] // the land's green: under a shade and a half even at its brightest pattern
    public void A_slope_is_lit_per_vertex_where_its_colour_hides_the_difference(byte r, byte g, byte b, bool curved)
    {
        var slope = Slope(new Rgba(r, g, b));
        Assert.True(curved == RenderMeshes.IsCurved(slope), $"a slope in ({r}, {g}, {b}) should {(curved ? "" : "not ")}count as curved ({WorstShade(slope):F2} shades)");
    }

    [Fact]
    public async Task Every_mesh_of_the_land_lit_per_vertex_looks_as_it_would_per_pixel()
    {
        var parts = (await Countryside.Prepare()).Parts;
        int perVertex = 0;
        foreach (var (name, _, mesh, _, _, _) in parts)
        {
            if (RenderMeshes.IsCurved(mesh)) continue;
            perVertex++;
            float worst = WorstShade(mesh);
            Assert.True(worst <= 1.5f, $"{name} is lit per vertex but differs by {worst:F2} shades");
        }
        // Most of the land (the terrain's chunks among it) takes the cheaper path.
        Assert.True(perVertex > parts.Count / 2, $"only {perVertex} of {parts.Count} parts lit per vertex");
    }
}
