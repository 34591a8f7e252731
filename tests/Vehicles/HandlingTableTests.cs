using System.Numerics;
using FieldDay.Game.Bots;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Tests.Gameplay;
using FieldDay.Tests.Support;
using Xunit.Abstractions;

namespace FieldDay.Tests.Vehicles;

/// <summary>The handling table of docs/HANDLING.md, measured on the garage vehicles as the
/// gameplay scene builds them, driven with the keys on flat open ground, in game time.</summary>
[Collection(GameStatics.Name)]
public class HandlingTableTests(ITestOutputHelper output)
{
    /// <summary>One row of the table: what a vehicle must do.</summary>
    public sealed record Row(int Vehicle, float TestKmh, float MinTopKmh, float MaxTopKmh, float MinCircle, float MaxCircle);

    public static TheoryData<Row> Rows => new()
    {
        new Row(1, 30f, 30f, 40f, 0f, 8f),
        new Row(2, 30f, 30f, 45f, 0f, 8f),
        new Row(3, 30f, 30f, 48f, 0f, 8f),
        // The harvester: slower, and it needs more room to turn.
        new Row(4, 20f, 18f, 26f, 8f, 11f),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_garage_vehicle_drives_like_its_row_of_the_handling_table(Row row)
    {
        var d = new DrivingScene(row.Vehicle);

        // Pulling away: 0 to the test speed.
        float accel = d.TimeUntil(() => d.Car.SpeedKmh >= row.TestKmh, Key.W, 20f);
        // Letting go of the pedal there: the engine brakes it to a stop.
        float coast = d.TimeUntil(() => d.Car.Speed == 0f, null, 20f);
        d.TimeUntil(() => d.Car.SpeedKmh >= row.TestKmh, Key.W, 20f);
        float brake = d.TimeUntil(() => d.Car.Speed == 0f, Key.Space, 10f);
        d.TimeUntil(() => false, Key.W, 15f);
        float top = d.Car.SpeedKmh;
        d.Keys.Release(Key.W);
        d.TimeUntil(() => d.Car.Speed == 0f, Key.Space, 10f);

        var (circle, centring, flipped) = d.TurningCircleAndReturn(walkingKmh: 5f);
        var (lag, overshoot) = d.CameraInATurn(row.Vehicle == 4 ? 12f : 15f);

        output.WriteLine($"| {row.Vehicle} | {accel:0.00} s | {coast:0.00} s | {brake:0.00} s | {top:0.0} km/h | {circle:0.0} m | {centring:0.00} s | {lag:0.0}° | {overshoot:0.0}° |");

        Assert.InRange(accel, 3f, 5f);
        Assert.InRange(coast, 3f, 6f);
        Assert.InRange(brake, 0.2f, 1.5f);
        Assert.InRange(top, row.MinTopKmh, row.MaxTopKmh);
        Assert.InRange(circle, row.MinCircle, row.MaxCircle);
        // Let go of the steering, the wheels ease back to straight by themselves, never past it.
        Assert.InRange(centring, 0.05f, 0.6f);
        Assert.False(flipped, "the wheels swung past the centre");
        // The view turns with the heading: a little behind in the turn, and it does not keep
        // swinging once the turn ends.
        Assert.InRange(lag, 0f, 4f);
        Assert.InRange(overshoot, 0f, 0.5f);
        Assert.Equal(0, d.Truck.Demage);
        Assert.Empty(d.World.Errors);
    }
}
