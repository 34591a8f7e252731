using System.Numerics;
using FieldDay.Platform;
using FieldDay.Tests.Gameplay;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Vehicles;

/// <summary>Coupling forgives a first-time driver: coming in a few metres off the pad, or not
/// quite lined up, still couples.</summary>
[Collection(GameStatics.Name)]
public class CouplingAssistTests
{
    [Theory]
    [InlineData(3.2f, 0f)]    // lined up, but passing beside the pad
    [InlineData(-3.2f, 0f)]
    [InlineData(3.6f, 25f)]   // off the pad and at an angle
    [InlineData(-3.6f, -20f)]
    public void Driving_past_the_coupling_spot_a_few_metres_off_or_at_an_angle_still_couples(float offset, float angle)
    {
        var d = new DrivingScene(1);
        var spot = d.Truck.Cutting_Machine_Position!;
        Assert.True(d.World.StepUntil(() => spot.ActiveInHierarchy, 120), "the entry hook never armed the spot");
        var pose = spot.Transform;
        // Head-on toward the spot from 14 m out, on a line that passes `offset` metres from its centre.
        float heading = ChaseCamera.HeadingOf(pose) + 180f + angle;
        var along = Vector3.Transform(MathX.Forward, MathX.Euler(0, heading, 0));
        var side = Vector3.Cross(MathX.Up, along);
        var start = pose.Position - along * 14f + side * offset;
        d.Place(new Vector3(start.X, 0f, start.Z), heading);
        d.World.Step(5);
        d.Keys.Press(Key.W);
        bool coupled = d.World.StepUntil(() => d.Truck.Cutting_Machine!.ActiveSelf, 60 * 10);
        d.Keys.Release(Key.W);
        Assert.True(coupled, $"drove past at {offset} m, {angle}° without coupling; ended at {d.Car.Transform.Position}, spot {pose.Position}");
        // And the coupling puts it on the pose itself.
        Assert.True(d.World.StepUntil(() => !d.Car.Body!.IsKinematic, 120));
        Assert.True(Vector3.Distance(d.Car.Transform.Position, pose.Position) < 0.5f);
    }
}
