using System.Numerics;
using FieldDay.Platform;
using static FieldDay.Game.Content.ModelBuilder;

namespace FieldDay.Game.Content;

/// <summary>A tow rope: how long, how thick, how many pieces it bends in, how far it sags.</summary>
public sealed record TowRopeShape(float Length, float Radius, int Segments, float Sag, Rgba Color);

/// <summary>A rope made of short straight pieces hanging between two points. The root is the
/// first end; <see cref="Fit"/> re-hangs it between any two world points each frame a script
/// wants (the hitches of two vehicles), so the rope follows them without any physics.</summary>
public static class TowRope
{
    public static readonly TowRopeShape Default = new(Length: 6f, Radius: 0.035f, Segments: 16, Sag: 0.45f, Color: new Rgba(222, 170, 40));

    public const string EndA = "End_A", EndB = "End_B";

    public static string SegmentName(int i) => $"Segment_{i:00}";

    /// <summary>A rope lying straight back (−Z) from the root, sagging by the shape's sag.</summary>
    public static GameObject Build(Engine e, TowRopeShape shape, Transform? parent = null)
    {
        var root = Root(e, "Tow_Rope", parent);
        var material = Palette.Solid(shape.Color);
        for (int i = 0; i < shape.Segments; i++)
        {
            var seg = Pivot(root.Transform, SegmentName(i), Vector3.Zero).Transform;
            Part(seg, "Strand", Meshes.UnitCylinderZ, material, Vector3.Zero, localScale: new(shape.Radius * 2, shape.Radius * 2, 1f));
        }
        foreach (var name in new[] { EndA, EndB })
        {
            var end = Pivot(root.Transform, name, Vector3.Zero).Transform;
            Part(end, "Loop", Meshes.Torus(0.08f, shape.Radius * 0.9f), Palette.DarkMetal, Vector3.Zero, new(0, 0, 90f));
        }
        var start = root.Transform.Position;
        Fit(root, start, start + new Vector3(0, 0, -shape.Length), shape.Sag);
        return root;
    }

    /// <summary>Hangs the rope from <paramref name="from"/> to <paramref name="to"/> (world
    /// points) along a parabola that dips <paramref name="sag"/> below the straight line in the
    /// middle. The root moves to <paramref name="from"/>; the pieces stretch to fit.</summary>
    public static void Fit(GameObject rope, Vector3 from, Vector3 to, float sag)
    {
        var root = rope.Transform;
        root.Position = from;
        var toLocal = root.InverseTransformPoint(to);
        int n = 0;
        while (root.Find(SegmentName(n)) != null) n++;
        if (n == 0) return;
        var down = root.InverseTransformDirection(-MathX.Up);
        Vector3 At(float t) => toLocal * t + down * (4f * sag * t * (1 - t));
        for (int i = 0; i < n; i++)
        {
            var a = At((float)i / n);
            var b = At((float)(i + 1) / n);
            var seg = root.Find(SegmentName(i))!;
            seg.LocalPosition = a;
            var d = b - a;
            float len = d.Length();
            if (len > 1e-5f)
                seg.LocalRotation = MathX.LookRotation(d, MathF.Abs(d.Y) / len > 0.99f ? MathX.Forward : MathX.Up);
            // Overlap the pieces a little so the bends show no gaps.
            var strand = seg.GetChild(0);
            strand.LocalPosition = new Vector3(0, 0, len / 2);
            strand.LocalScale = strand.LocalScale with { Z = len + strand.LocalScale.X * 0.5f };
        }
        if (root.Find(EndA) is { } endA) endA.LocalPosition = Vector3.Zero;
        if (root.Find(EndB) is { } endB) endB.LocalPosition = toLocal;
    }
}
