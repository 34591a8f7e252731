using System.Numerics;
using FieldDay.Platform;
using static FieldDay.Game.Content.ModelBuilder;

namespace FieldDay.Game.Content;

public enum AnimalKind { Goat, Cow, Sheep, Hen }

/// <summary>An animal's shape: how long and tall its body is, how long its legs are, and its coat.</summary>
public sealed record AnimalShape(string Name, AnimalKind Kind, float BodyLength, float BodyDepth, float LegLength, Rgba Coat, Rgba Legs, Rgba Patches, Rgba Horns);

/// <summary>Goats, a cow and sheep. The root stands on the ground facing +Z; "Leg_FL" … "Leg_RR" pivot
/// at the hips and shoulders and hang straight down at rest, so a walk swings them by pitch
/// about local X. "Head" hangs from "Neck"; a positive pitch of the neck lowers the head to graze.</summary>
public static class Animals
{
    /// <summary>
    /// Patches equal to Coat, as here, means no blaze; BlackGoat is the goat whose colours differ.
    /// </summary>
    public static readonly AnimalShape WhiteGoat = new("Goat_White", AnimalKind.Goat, 0.82f, 0.38f, 0.4f,
        new(236, 232, 222), new(236, 232, 222), new(236, 232, 222), new(150, 140, 120));
    public static readonly AnimalShape BrownGoat = new("Goat_Brown", AnimalKind.Goat, 0.8f, 0.37f, 0.39f,
        new(138, 90, 52), new(40, 34, 30), new(138, 90, 52), new(90, 80, 70));
    public static readonly AnimalShape BlackGoat = new("Goat_Black", AnimalKind.Goat, 0.78f, 0.36f, 0.38f,
        new(46, 42, 40), new(46, 42, 40), new(230, 226, 216), new(120, 110, 96));
    public static readonly AnimalShape Cow = new("Cow", AnimalKind.Cow, 1.8f, 0.82f, 0.66f,
        new(244, 242, 236), new(244, 242, 236), new(30, 28, 28), new(226, 216, 190));

    /// <summary>A woolly ewe: a round fleece, dark face and legs.</summary>
    public static readonly AnimalShape Sheep = new("Sheep", AnimalKind.Sheep, 0.92f, 0.56f, 0.36f,
        new(232, 226, 208), new(46, 40, 36), new(46, 40, 36), new(46, 40, 36));

    public static readonly IReadOnlyList<AnimalShape> All = [WhiteGoat, BrownGoat, BlackGoat, Cow, Sheep];

    public static GameObject Build(Engine e, AnimalShape shape, Transform? parent = null)
    {
        var root = Root(e, shape.Name, parent);
        var t = root.Transform;
        var coat = Palette.Solid(shape.Coat);
        var legs = Palette.Solid(shape.Legs);
        var patch = Palette.Solid(shape.Patches);
        var horn = Palette.Solid(shape.Horns);
        var hoof = Palette.Solid(new Rgba(40, 34, 30));
        bool cow = shape.Kind == AnimalKind.Cow;
        bool sheep = shape.Kind == AnimalKind.Sheep;
        var box = Meshes.UnitBox;

        float len = shape.BodyLength, depth = shape.BodyDepth;
        float width = depth * (cow ? 0.85f : 0.92f);
        float legTop = shape.LegLength + depth * 0.35f;
        float bodyY = shape.LegLength + depth * 0.5f;

        // Body: a capsule lying along Z, a little flattened at the sides.
        var bodyMesh = Meshes.Get(MeshCache.Key("animal body", len, depth, width), () => Meshes.RoundLimb((seg, rings, name) =>
            MeshKit.Transformed(MeshKit.Capsule(depth / 2, depth / 2 * 0.95f, len - depth, seg, rings),
                Matrix4x4.CreateScale(width / depth, 1f, 1f) * MeshKit.AxisYToZ, name), 16, 5, "animal body"));
        Part(t, BodyParts.Body, bodyMesh, coat, new(0, bodyY, 0));
        if (cow)
        {
            // Black patches pressed into the flanks and over the back.
            var spots = new[] { (-1f, 0.05f, 0.25f), (1f, 0.1f, -0.2f), (-1f, -0.05f, -0.45f), (1f, 0.0f, 0.4f) };
            foreach (var (side, dy, z) in spots)
                Part(t, "Patch", Meshes.UnitSphere, patch, new(side * width * 0.36f, bodyY + dy * depth, z * len * 0.6f), new(0, side * 8f, 0),
                    new(width * 0.34f, depth * 0.6f, len * 0.32f));
            Part(t, "Patch", Meshes.UnitSphere, patch, new(0, bodyY + depth * 0.3f, -0.05f * len), localScale: new(width * 0.7f, depth * 0.45f, len * 0.28f));
            Part(t, "Udder", Meshes.UnitSphere, Palette.Solid(new Rgba(236, 170, 170)), new(0, bodyY - depth * 0.5f, -len * 0.26f), localScale: new(0.24f, 0.18f, 0.26f));
        }
        else if (sheep)
        {
            // The fleece: lumps of wool over the back and flanks, so the outline reads as woolly.
            for (int i = 0; i < 6; i++)
            {
                float z = (i / 2 - 1) * len * 0.28f, side = i % 2 == 0 ? -1f : 1f;
                Part(t, "Fleece", Meshes.UnitSphere, coat, new(side * width * 0.2f, bodyY + depth * 0.22f, z), localScale: new(width * 0.62f, depth * 0.62f, len * 0.42f));
            }
        }
        else if (shape.Patches != shape.Coat)
        {
            Part(t, "Blaze", Meshes.UnitSphere, patch, new(0, bodyY - depth * 0.1f, len * 0.3f), localScale: new(width * 1.02f, depth * 0.5f, len * 0.25f));
        }

        // Legs hang from hip and shoulder pivots just inside the body's ends.
        float legX = width * 0.27f, legZ = len * 0.5f - depth * 0.4f;
        float legR = cow ? 0.095f : 0.045f;
        // Each leg runs from its pivot, well inside the round belly, down to the hoof.
        float legSpan = legTop - legR * 0.9f - legR * 1.75f;
        var legMesh = Meshes.Capsule(legR * 0.75f, legR, legSpan);
        var hoofMesh = Meshes.TaperedBox(new(legR * 1.9f, legR * 2.3f), new(legR * 1.5f, legR * 1.7f), legR * 0.9f);
        foreach (var (name, x, z) in new[] { (BodyParts.LegFL, -legX, legZ), (BodyParts.LegFR, legX, legZ), (BodyParts.LegRL, -legX, -legZ), (BodyParts.LegRR, legX, -legZ) })
        {
            var leg = Pivot(t, name, new(x, legTop, z)).Transform;
            Part(leg, "Leg", legMesh, legs, new(0, -legTop + legR * 1.65f + legSpan / 2, 0));
            Part(leg, "Hoof", hoofMesh, hoof, new(0, -legTop + legR * 0.45f, 0.005f));
        }

        // Neck from the front of the body, head at its end.
        var neck = Pivot(t, BodyParts.Neck, new(0, bodyY + depth * 0.15f, len * 0.5f - depth * 0.2f)).Transform;
        float neckLen = cow ? 0.42f : sheep ? 0.24f : 0.3f;
        float neckR = cow ? 0.19f : sheep ? 0.12f : 0.07f;
        Part(neck, "Neck_Mesh", Meshes.Capsule(neckR, neckR * 0.85f, neckLen), coat, new(0, neckLen * 0.35f, neckLen * 0.3f), new(cow ? 60f : sheep ? 50f : 35f, 0, 0));
        var headAt = cow ? new Vector3(0, neckLen * 0.45f, neckLen * 0.7f)
            : sheep ? new Vector3(0, neckLen * 0.55f, neckLen * 0.75f) : new Vector3(0, neckLen * 0.75f, neckLen * 0.45f);
        var head = Pivot(neck, BodyParts.Head, headAt).Transform;
        if (cow) BuildCowHead(head, coat, patch, horn);
        else if (sheep) BuildSheepHead(head, coat, legs);
        else BuildGoatHead(head, coat, horn, shape);

        // Tail at the rump.
        var tail = Pivot(t, BodyParts.Tail, new(0, bodyY + depth * 0.3f, -len * 0.5f + 0.02f)).Transform;
        if (cow)
        {
            Part(tail, "Tail_Mesh", Meshes.UnitCylinder, coat, new(0, -0.32f, -0.05f), localScale: new(0.04f, 0.64f, 0.04f));
            Part(tail, "Tuft", Meshes.UnitSphere, patch, new(0, -0.66f, -0.05f), localScale: new(0.08f, 0.14f, 0.08f));
        }
        else if (sheep)
            Part(tail, "Tail_Mesh", Meshes.UnitSphere, coat, new(0, -0.08f, -0.04f), localScale: new(0.09f, 0.2f, 0.08f));
        else
            Part(tail, "Tail_Mesh", Meshes.UnitCone, coat, new(0, 0.05f, -0.02f), new(-30f, 0, 0), new(0.06f, 0.14f, 0.06f));
        return root;
    }

    private static void BuildSheepHead(Transform head, Material wool, Material face)
    {
        // A dark, narrow face under a woolly cap, the ears out flat to the sides.
        Part(head, "Skull", Meshes.TaperedBox(new(0.13f, 0.22f), new(0.09f, 0.14f), 0.14f, new(0, -0.03f)), face, new(0, 0, 0.06f), new(30f, 0, 0));
        Part(head, "Muzzle", Meshes.UnitSphere, face, new(0, -0.06f, 0.15f), localScale: new(0.08f, 0.07f, 0.09f));
        Part(head, "Poll", Meshes.UnitSphere, wool, new(0, 0.06f, -0.01f), localScale: new(0.17f, 0.12f, 0.16f));
        var eye = Palette.Solid(new Rgba(20, 18, 16));
        foreach (var side in new[] { -1f, 1f })
        {
            Part(head, "Ear", Meshes.UnitBox, face, new(side * 0.1f, 0.02f, 0.0f), new(0, side * 10f, side * -10f), new(0.11f, 0.025f, 0.045f));
            Part(head, "Eye", Meshes.UnitBox, eye, new(side * 0.05f, 0.03f, 0.07f), localScale: new(0.02f, 0.02f, 0.02f));
        }
    }

    private static void BuildGoatHead(Transform head, Material coat, Material horn, AnimalShape shape)
    {
        // Long narrow face angled down, ears out to the side, horns sweeping back, a beard.
        Part(head, "Skull", Meshes.TaperedBox(new(0.14f, 0.26f), new(0.1f, 0.18f), 0.15f, new(0, -0.03f)), coat, new(0, 0, 0.06f), new(25f, 0, 0));
        Part(head, "Muzzle", Meshes.UnitSphere, coat, new(0, -0.06f, 0.17f), localScale: new(0.09f, 0.08f, 0.1f));
        var eye = Palette.Solid(new Rgba(30, 26, 20));
        // Multiplying X offsets, yaw and roll by side mirrors each pair; pitch keeps one sign
        // because both horns sweep back.
        foreach (var side in new[] { -1f, 1f })
        {
            Part(head, "Ear", Meshes.UnitBox, coat, new(side * 0.1f, 0.02f, 0.0f), new(0, side * 20f, side * -25f), new(0.12f, 0.02f, 0.05f));
            Part(head, "Horn", Meshes.UnitCone, horn, new(side * 0.035f, 0.11f, -0.03f), new(-50f, 0, side * 10f), new(0.045f, 0.18f, 0.045f));
            Part(head, "Eye", Meshes.UnitBox, eye, new(side * 0.055f, 0.03f, 0.08f), localScale: new(0.02f, 0.02f, 0.02f));
        }
        Part(head, "Beard", Meshes.UnitCone, Palette.Solid(shape.Coat.Scale(0.8f)), new(0, -0.14f, 0.11f), new(180f, 0, 0), new(0.04f, 0.1f, 0.04f));
    }

    private static void BuildCowHead(Transform head, Material coat, Material patch, Material horn)
    {
        Part(head, "Skull", Meshes.TaperedBox(new(0.3f, 0.42f), new(0.26f, 0.34f), 0.3f, new(0, -0.03f)), coat, new(0, 0, 0.12f), new(35f, 0, 0));
        Part(head, "Face_Patch", Meshes.UnitSphere, patch, new(0.07f, 0.05f, 0.1f), localScale: new(0.2f, 0.2f, 0.3f));
        Part(head, "Muzzle", Meshes.TaperedBox(new(0.24f, 0.16f), new(0.22f, 0.14f), 0.16f), Palette.Solid(new Rgba(220, 160, 150)), new(0, -0.14f, 0.3f), new(35f, 0, 0));
        var eye = Palette.Solid(new Rgba(24, 20, 18));
        foreach (var side in new[] { -1f, 1f })
        {
            Part(head, "Ear", Meshes.UnitBox, coat, new(side * 0.2f, 0.08f, 0.0f), new(0, 0, side * -15f), new(0.16f, 0.04f, 0.09f));
            // Roll has the opposite sign to side, so each horn tips outward: the one at +0.15
            // rolls by -60 degrees, towards +X.
            Part(head, "Horn", Meshes.UnitCone, horn, new(side * 0.15f, 0.15f, -0.02f), new(0, 0, side * -60f), new(0.05f, 0.16f, 0.05f));
            Part(head, "Eye", Meshes.UnitBox, eye, new(side * 0.13f, 0.06f, 0.15f), localScale: new(0.03f, 0.03f, 0.03f));
        }
    }
}

/// <summary>Level 4's load: four goats standing two abreast on a trolley's bed, in the order they
/// board (the first aboard stands furthest forward). The goats that walk aboard in the opening
/// and the ones that ride the haul share these coats and spots.</summary>
public static class GoatLoad
{
    /// <summary>The coat of each goat, in boarding order.</summary>
    public static readonly IReadOnlyList<AnimalShape> Coats = [Animals.BlackGoat, Animals.WhiteGoat, Animals.BrownGoat, Animals.WhiteGoat];

    // Each a little turned, as animals stand; none reaches a side wall or its neighbour.
    private static readonly float[] Headings = [8f, -12f, -6f, 14f];

    /// <summary>Where the goat of boarding <paramref name="slot"/> (0 to 3) stands, in the frame of
    /// a trolley built from <paramref name="s"/>, and its heading in degrees (0 faces the hitch).</summary>
    public static (Vector3 At, float Heading) Spot(TrolleyShape s, int slot)
    {
        float side = slot % 2 == 0 ? -1f : 1f;
        int row = slot / 2;
        return (new Vector3(side * s.BedWidth * 0.22f, s.FloorTop, s.BedFront - 0.95f - row * 1.6f), Headings[slot]);
    }

    /// <summary>The four goats as one object under <paramref name="parent"/> (the trolley's bed, so
    /// they ride wherever it goes), stood on the bed of <paramref name="trolley"/>. Models only:
    /// nothing of theirs collides.</summary>
    public static GameObject Build(Engine e, TrolleyShape s, Transform trolley, Transform parent)
    {
        var load = e.CreateObject("Goat", parent);
        for (int slot = 0; slot < Coats.Count; slot++)
        {
            var goat = Animals.Build(e, Coats[slot], load.Transform);
            var (at, heading) = Spot(s, slot);
            goat.Transform.SetPositionAndRotation(trolley.TransformPoint(at), trolley.Rotation * MathX.Euler(0, heading, 0));
        }
        return load;
    }
}
