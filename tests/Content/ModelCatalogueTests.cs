/*
 * Builds each model in the catalogue and holds it to a table of size limits and part names, so a
 * model that is broken, misshapen or missing a part fails under its own name. AllModels feeds the
 * names to two theories, one for soundness and size and one for mesh sharing. The limits come from
 * ExpectationFor, which prefers a row for the model's name and falls back on the row for its kind,
 * so a new model of a known kind is tested without a row of its own. The remaining facts check the
 * catalogue's names and kinds and the wheels of the garage's vehicles.
 */
using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Platform;
using static FieldDay.Tests.Content.ContentWorld;

namespace FieldDay.Tests.Content;

using Vehicles = FieldDay.Game.Content.Vehicles;

public class ModelCatalogueTests
{
    /// <summary>What a model of each kind must look like from outside: its size box (X across,
    /// Y up, Z along), whether it stands on the ground, and the parts scripts look up.</summary>
    private sealed record Expect(Vector3 Min, Vector3 Max, bool Grounded = true, params string[] Parts);

    /// <summary>
    /// Part names shared by the tractors and the harvester. The wheels come from VehicleParts, so
    /// the expectation follows that list if it changes.
    /// </summary>
    private static readonly string[] VehicleNames =
        [.. VehicleParts.Wheels, "Body", "Cab", "Seat", "Hitch_Rear", "Exhaust", "SteeringWheel"];
    /// <summary>
    /// The front hitch is asked of tractors only; the harvester's row builds on VehicleNames and
    /// does without it.
    /// </summary>
    private static readonly string[] TractorParts = [.. VehicleNames, "Hitch_Front"];
    private static readonly string[] HumanParts = ["Torso", "Head", "Arm_L", "Arm_R", "Leg_L", "Leg_R", "Knee_L", "Knee_R"];
    private static readonly string[] AnimalParts = ["Body", "Head", "Neck", "Leg_FL", "Leg_FR", "Leg_RL", "Leg_RR", "Tail"];

    /// <summary>
    /// The fallback for models without a row in ByName. A kind missing here makes the lookup throw
    /// for such a model. Soil and Road have a minimum height of 0, so a flat sheet passes.
    /// </summary>
    private static readonly Dictionary<ModelKind, Expect> ByKind = new()
    {
        [ModelKind.Tractor] = new(new(1.2f, 1.8f, 2f), new(3.2f, 4f, 8f), true, TractorParts),
        [ModelKind.Harvester] = new(new(3f, 3f, 5f), new(7f, 5.5f, 11f), true, [.. VehicleNames, "Reel", "Header", "Auger"]),
        [ModelKind.Implement] = new(new(0.3f, 0.3f, 0.3f), new(14f, 3.5f, 8f), true, "Hitch"),
        [ModelKind.Bale] = new(new(0.3f, 0.3f, 0.3f), new(2f, 2f, 2f)),
        [ModelKind.Crop] = new(new(0.05f, 0.05f, 0.05f), new(1.5f, 2f, 1.5f)),
        [ModelKind.Soil] = new(new(0.5f, 0f, 0.5f), new(5f, 0.1f, 5f)),
        [ModelKind.Animal] = new(new(0.2f, 0.5f, 0.6f), new(1.5f, 2f, 3.2f), true, AnimalParts),
        [ModelKind.Character] = new(new(0.3f, 1.55f, 0.15f), new(1.2f, 2.0f, 0.8f), true, HumanParts),
        [ModelKind.Building] = new(new(4f, 3f, 4f), new(30f, 14f, 30f)),
        [ModelKind.Fence] = new(new(10f, 0.8f, 0.05f), new(15f, 1.6f, 0.5f)),
        [ModelKind.Tree] = new(new(0.8f, 4f, 0.8f), new(10f, 14f, 10f), true, "Trunk", "Crown"),
        [ModelKind.Road] = new(new(6f, 0f, 10f), new(12f, 0.2f, 40f), true, "Surface", "Markings"),
        [ModelKind.Marker] = new(new(1f, 0f, 1f), new(12f, 6f, 6f)),
    };

    /// <summary>Models that differ from their kind: the goats must stay goat-sized, and some
    /// things float or sit rather than stand.</summary>
    private static readonly Dictionary<string, Expect> ByName = new()
    {
        ["Goat_White"] = new(new(0.2f, 0.6f, 0.7f), new(0.7f, 1.3f, 1.6f), true, AnimalParts),
        ["Goat_Brown"] = new(new(0.2f, 0.6f, 0.7f), new(0.7f, 1.3f, 1.6f), true, AnimalParts),
        ["Goat_Black"] = new(new(0.2f, 0.6f, 0.7f), new(0.7f, 1.3f, 1.6f), true, AnimalParts),
        ["Cow"] = new(new(0.5f, 1.2f, 1.8f), new(1.5f, 2f, 3.2f), true, AnimalParts),
        ["Sheep"] = new(new(0.3f, 0.6f, 0.8f), new(0.8f, 1.2f, 1.6f), true, AnimalParts),
        ["Driver_Seated"] = new(new(0.3f, 1.0f, 0.4f), new(1.2f, 1.6f, 1.2f), false, HumanParts),
        ["Guidance_Arrow"] = new(new(1f, 0.3f, 2f), new(3f, 1f, 4f), false, "Shape"),
        ["Tow_Rope"] = new(new(0.05f, 0.2f, 4f), new(0.5f, 1f, 8f), false, "End_A", "End_B", "Segment_00"),
        ["Coupling_Spot"] = new(new(3f, 0.5f, 3f), new(6f, 2f, 6f), true, "Pad", "Ring", "Arrow", "Glow"),
        ["Finish_Line"] = new(new(6f, 3f, 0.5f), new(12f, 6f, 2f), true, "Banner", "Line", "Post_L", "Post_R"),
        ["Cutting_Machine"] = new(new(2.5f, 0.5f, 0.4f), new(6f, 1.5f, 2f), true, "Hitch", "Frame", "Arm", "Blades"),
        ["Bale_Machine"] = new(new(1.5f, 1.4f, 2.5f), new(3f, 3f, 5f), true, "Hitch", "Gate", "Pickup", "BaleExit", "Wheel_L", "Wheel_R"),
        ["Trolley"] = new(new(1.8f, 1.4f, 4f), new(3f, 3f, 7.5f), true, "Hitch", "Bed", "Load", "TailLift", "Wheel_FL", "Wheel_RR"),
        ["Plough"] = new(new(0.8f, 0.5f, 1.5f), new(3f, 1.5f, 4f), true, "Hitch", "Frame", "Body_1"),
        ["Planter"] = new(new(2.5f, 0.8f, 0.8f), new(5f, 2f, 2.5f), true, "Hitch", "Frame", "Hopper", "Row_1", "Row_4"),
        ["Sprayer"] = new(new(10f, 0.8f, 1f), new(14f, 2.5f, 3f), true, "Hitch", "Frame", "Tank", "Boom", "Boom_L", "Boom_R", "Nozzles"),
        ["Loader_Arm"] = new(new(1.2f, 1f, 1.5f), new(3f, 2.5f, 3.5f), true, "Hitch", "Arm", "Bucket"),
        ["Second_Farm"] = new(new(12f, 3f, 6f), new(30f, 8f, 14f), true, "House", "Pen", "Pen_Gate", "Door"),
        ["Barn"] = new(new(8f, 6f, 12f), new(14f, 12f, 18f), true, "Door", "Roof"),
        ["Farmhouse"] = new(new(7f, 5f, 6f), new(14f, 11f, 12f), true, "Door", "Roof"),
    };

    /// <summary>
    /// A row in ByName replaces the kind's row whole, Grounded and parts included, and nothing is
    /// merged. Goat_White, for example, may be at most 1.3 high where the animal row would allow 2,
    /// and its row has to list AnimalParts again to have them checked.
    /// </summary>
    private static Expect ExpectationFor(ModelEntry m) => ByName.TryGetValue(m.Name, out var e) ? e : ByKind[m.Kind];

    /// <summary>
    /// Passes names rather than entries, so each model is a separate case and the test looks its
    /// entry up again.
    /// </summary>
    public static TheoryData<string> AllModels()
    {
        var data = new TheoryData<string>();
        foreach (var m in Models.All) data.Add(m.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllModels))]
    public void Model_builds_sound_has_its_parts_and_is_the_right_size(string name)
    {
        var entry = Models.Get(name);
        var (world, root) = Build(name);
        var expect = ExpectationFor(entry);

        Assert.Equal(name, root.Name);
        var renderers = Renderers(root);
        // Without this, a model that draws nothing would pass the loop below, which would have
        // nothing to check.
        Assert.NotEmpty(renderers);
        foreach (var r in renderers)
        {
            Assert.True(r.Mesh != null && r.Material != null, $"'{r.Name}' has no mesh or material");
            var size = r.Mesh!.BoundsMax - r.Mesh.BoundsMin;
            // At least two of the three sides must be longer than 0.0001. A flat sheet of 1 × 0 ×
            // 1 counts two and passes; a line of 1 × 0 × 0 counts one and fails, as does a single
            // point.
            Assert.True((size.X > 1e-4f ? 1 : 0) + (size.Y > 1e-4f ? 1 : 0) + (size.Z > 1e-4f ? 1 : 0) >= 2, $"'{r.Name}' has an empty mesh");
            Assert.True(r.Mesh.Vertices.All(MathX.IsFinite) && r.Mesh.Normals.All(MathX.IsFinite), $"'{r.Name}' has non-finite vertices");
        }

        // The root is put in front of its descendants so that its own pose and scale are checked
        // too.
        foreach (var t in Descendants(root.Transform).Prepend(root.Transform))
        {
            Assert.True(MathX.IsFinite(t.LocalPosition) && MathX.IsFinite(t.LocalRotation), $"'{t.Name}' has a non-finite pose");
            // One zero axis makes the whole product zero, so a scale of (1, 0, 1) fails. The
            // absolute value lets a mirrored part through: (-1, 1, 1) gives 1.
            Assert.True(MathF.Abs(t.LocalScale.X * t.LocalScale.Y * t.LocalScale.Z) > 1e-9f, $"'{t.Name}' is scaled flat");
        }
        // The transform refuses non-finite writes with a warning, so a silent log proves none were attempted.
        Assert.DoesNotContain(world.LogSink.Lines, l => l.Level >= LogLevel.Warning);

        var box = Bounds3.Of(root);
        var s = box.Size;
        // Both limits are inclusive and each axis is judged alone, so a model built turned by 90
        // degrees can fail even though its overall size is right.
        Assert.True(s.X >= expect.Min.X && s.Y >= expect.Min.Y && s.Z >= expect.Min.Z && s.X <= expect.Max.X && s.Y <= expect.Max.Y && s.Z <= expect.Max.Z,
            $"{name} measures {s}, expected between {expect.Min} and {expect.Max}");
        // The lowest point may sink 0.02 into the ground or stand 0.08 above it. Rows with
        // Grounded false, such as Driver_Seated, skip this.
        if (expect.Grounded)
            Assert.InRange(box.Min.Y, -0.02f, 0.08f);

        foreach (var part in expect.Parts)
            Assert.True(ModelBuilder.Find(root, part) != null, $"{name} has no part '{part}'");
    }

    [Theory]
    [MemberData(nameof(AllModels))]
    public void Building_a_model_again_makes_no_new_meshes(string name)
    {
        // Meshes are compared as sets, so order and repeated use don't matter, but a mesh that
        // only one of the two builds has fails the test.
        var (_, first) = Build(name);
        var (_, second) = Build(name);
        Assert.True(MeshesOf(first).SetEquals(MeshesOf(second)), $"a second {name} made meshes of its own instead of sharing the first one's");
    }

    [Fact]
    public void Names_are_unique_and_every_kind_is_represented()
    {
        Assert.Equal(Models.All.Count, Models.All.Select(m => m.Name).Distinct().Count());
        // Walks the enum itself, so a kind added without a model in the catalogue fails here.
        foreach (var kind in Enum.GetValues<ModelKind>())
            Assert.Contains(Models.All, m => m.Kind == kind);
        // Pins the number of drivable models; adding or removing a tractor or harvester means
        // changing this count.
        Assert.Equal(4, Models.All.Count(m => m.Kind is ModelKind.Tractor or ModelKind.Harvester));
        // An unknown name must throw rather than return null, so a misspelt one shows up at the
        // lookup.
        Assert.Throws<KeyNotFoundException>(() => Models.Get("Spaceship"));
    }

    [Fact]
    public void Each_vehicle_model_names_its_wheels_once()
    {
        foreach (var v in Vehicles.Garage)
        {
            var (_, root) = Build(v.Name);
            // Exactly one transform may carry each wheel name. The parts check above only proves
            // that a wheel can be found, so a duplicate would pass there and leave a lookup by
            // name ambiguous.
            foreach (var wheel in VehicleParts.Wheels)
                Assert.Single(Descendants(root.Transform), t => t.Name == wheel);
        }
    }
}
