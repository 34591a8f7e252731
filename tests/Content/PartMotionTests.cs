using System.Numerics;
using FieldDay.Game.Content;
using static FieldDay.Tests.Content.ContentWorld;

namespace FieldDay.Tests.Content;

/// <summary>Scripts animate the named parts by writing angles; these pin down which way each
/// documented turn moves the part, so a pivot put in the wrong place or a part built facing the
/// wrong way shows up here rather than as a gate that opens into the trailer.</summary>
public class PartMotionTests
{
    public static TheoryData<string, string, float, float, float, float[], float, float, float> Motions() => new()
    {
        // model, part, euler x y z, probe (part-local; empty = the part's own middle), expected direction of travel
        { "Trolley", "TailLift", -90, 0, 0, [], 0, -1, -1 },
        { "Trolley", "Bed", -20, 0, 0, [], 0, 1, 0 },
        { "Loader_Arm", "Arm", -30, 0, 0, [], 0, 1, 0 },
        { "Loader_Arm", "Bucket", -40, 0, 0, [0, -0.27f, 0.6f], 0, 1, 0 },
        { "Plough", "Frame", 10, 0, 0, [], 0, 1, 0 },
        { "Planter", "Frame", 10, 0, 0, [], 0, 1, 0 },
        { "Sprayer", "Frame", 10, 0, 0, [], 0, 1, 0 },
        { "Sprayer", "Boom_R", 0, -90, 0, [], 0, 0, 1 },
        { "Sprayer", "Boom_L", 0, 90, 0, [], 0, 0, 1 },
        { "Cutting_Machine", "Arm", 0, 0, 80, [], 0, 1, 0 },
        { "Bale_Machine", "Gate", 60, 0, 0, [], 0, 1, -1 },
        { "Harvester", "Reel", 30, 0, 0, [0, -0.55f, 0], 0, 0, -1 },
        { "Harvester", "Auger", 0, -60, 0, [], -1, 0, 0 },
        { "Tractor_Medium", "Wheel_FL", 30, 0, 0, [0, 0.5f, 0], 0, 0, 1 },
        { "Tractor_Medium", "Wheel_FL", 0, 30, 0, [0, 0, 0.5f], 1, 0, 0 },
        // The rim's right side dips toward the driver: clockwise as the driver sees it, a right turn.
        { "Tractor_Small", "SteeringWheel", 0, 90, 0, [0.17f, 0, 0], -1, -1, -1 },
        { "Driver_1", "Leg_L", -30, 0, 0, [], 0, 0, 1 },
        { "Driver_1", "Knee_L", 40, 0, 0, [], 0, 0, -1 },
        { "Driver_1", "Arm_R", -40, 0, 0, [], 0, 0, 1 },
        { "Goat_White", "Leg_FL", -30, 0, 0, [], 0, 0, 1 },
        { "Cow", "Neck", 40, 0, 0, [], 0, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void Documented_turn_moves_the_part_the_documented_way(string model, string part, float x, float y, float z, float[] probe,
        float dx, float dy, float dz)
    {
        var (_, root) = Build(model);
        var joint = FieldDay.Game.Content.ModelBuilder.Require(root, part);
        var local = probe.Length == 3
            ? new Vector3(probe[0], probe[1], probe[2])
            : joint.InverseTransformPoint(Bounds3.Of(joint.GameObject).Center);
        var before = joint.TransformPoint(local);
        joint.LocalEulerAngles = new Vector3(x, y, z);
        var moved = joint.TransformPoint(local) - before;
        var expected = Vector3.Normalize(new Vector3(dx, dy, dz));
        Assert.True(moved.Length() > 0.05f, $"{model}.{part} barely moves ({moved})");
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), expected) > 0.5f, $"{model}.{part} moves {moved}, expected along {expected}");
    }
}
