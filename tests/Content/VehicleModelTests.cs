/*
 * Builds the garage vehicles and their implements, then measures the finished hierarchies: part
 * positions, tyre radius and width, outline, body collider and couplings. Garage and Couplings
 * feed names to the theories and Shape turns a name back into its figures, so a vehicle added to
 * the garage is covered without a new test. Construction happens in the callback given to Build,
 * and parts are then found by the names in VehicleParts and ImplementParts. In the coupling tests
 * the tractor must exist before the tool is coupled to its hitch, and positions are read only
 * after the callback has finished.
 */
using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Platform;
using static FieldDay.Tests.Content.ContentWorld;

namespace FieldDay.Tests.Content;

using Vehicles = FieldDay.Game.Content.Vehicles;

/// <summary>The vehicle controller and the colliders work from the shape's figures, never from the
/// meshes; these check that the built model is the model the figures describe.</summary>
public class VehicleModelTests
{
    /// <summary>
    /// The theory gets names because xunit can serialise strings and list one case per vehicle.
    /// </summary>
    public static TheoryData<string> Garage()
    {
        var data = new TheoryData<string>();
        foreach (var v in Vehicles.Garage) data.Add(v.Name);
        return data;
    }

    /// <summary>
    /// Single throws on a missing or repeated name, so names in the garage have to be unique.
    /// </summary>
    private static VehicleShape Shape(string name) => Vehicles.Garage.Single(v => v.Name == name);

    [Theory]
    [MemberData(nameof(Garage))]
    public void Built_vehicle_matches_its_shape(string name)
    {
        var shape = Shape(name);
        var (_, root) = Build(e => Vehicles.Build(e, shape));

        foreach (var w in shape.Wheels)
        {
            var pivot = ModelBuilder.Require(root, w.Name);
            // A world position is compared with a figure in the vehicle's own frame, which agrees
            // only while the root stands unturned at the origin.
            Near(w.Position, pivot.Position, 1e-4f, w.Name);
            // The tread reaches exactly the shape radius from the axle, so the wheel touches the
            // ground at y = 0 and never sinks below it as it turns.
            var tyre = pivot.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Mesh!;
            // The axle runs along X, so the distance from it uses Y and Z only: a vertex at (0.1,
            // 0.3, 0.4) lies 0.5 out. The largest such distance is the tread, whichever way the
            // wheel is turned.
            float reach = tyre.Vertices.Max(v => MathF.Sqrt(v.Y * v.Y + v.Z * v.Z));
            Assert.Equal(w.Radius, reach, 3);
            Assert.Equal(w.Width, tyre.BoundsMax.X - tyre.BoundsMin.X, 2);
        }
        Near(shape.HitchRearPosition, ModelBuilder.Require(root, VehicleParts.HitchRear).Position, 1e-4f, "rear hitch");
        Near(shape.SeatPosition, ModelBuilder.Require(root, VehicleParts.Seat).Position, 1e-4f, "seat");
        Near(shape.ExhaustPosition, ModelBuilder.Require(root, VehicleParts.Exhaust).Position, 1e-4f, "exhaust");
        if (shape.HasFrontHitch)
            Near(shape.HitchFrontPosition, ModelBuilder.Require(root, VehicleParts.HitchFront).Position, 1e-4f, "front hitch");

        var size = Bounds3.Of(root).Size;
        // Small overhangs are tolerated: a stated length of 4 passes from 3.88 to 4.12, while
        // width and height get 5 percent either way.
        Assert.InRange(size.Z, shape.Length * 0.97f, shape.Length * 1.03f);
        Assert.InRange(size.X, shape.Width * 0.95f, shape.Width * 1.05f);
        Assert.InRange(size.Y, shape.Height * 0.95f, shape.Height * 1.05f);

        // The body collider covers the seat and the cab but stays inside the model's outline.
        var lo = shape.BodyCenter - shape.BodySize / 2;
        var hi = shape.BodyCenter + shape.BodySize / 2;
        var seat = shape.SeatPosition;
        // The comparisons are strict, so a seat exactly on a face of the box fails too.
        Assert.True(seat.X > lo.X && seat.Y > lo.Y && seat.Z > lo.Z && seat.X < hi.X && seat.Y < hi.Y && seat.Z < hi.Z, "the seat lies outside the body collider");
        // The 1e-3 keeps float rounding from failing a collider exactly as large as the measured
        // outline.
        Assert.True(shape.BodySize.Z <= size.Z + 1e-3f && shape.BodySize.X <= size.X + 1e-3f && shape.BodySize.Y <= size.Y + 1e-3f);
    }

    [Fact]
    public void Tractors_steer_at_the_front_and_the_harvester_at_the_back()
    {
        foreach (var shape in Vehicles.Garage)
        {
            bool tractor = shape.Kind == VehicleKind.Tractor;
            foreach (var w in shape.Wheels)
            {
                bool front = w.Position.Z > 0;
                // The equality covers both kinds: on a tractor a front wheel must steer and a rear
                // one must not, and on any other kind both answers flip.
                Assert.Equal(tractor == front, w.Steers);
            }
            Assert.True(shape.Wheels.Where(w => w.Driven).Count() >= 2, $"{shape.Name} drives fewer than two wheels");
        }
    }

    [Fact]
    public void Two_tractors_of_one_kind_share_their_wheel_meshes()
    {
        var (_, a) = Build(e => Vehicles.Build(e, Vehicles.MediumGreen));
        var (_, b) = Build(e => Vehicles.Build(e, Vehicles.MediumGreen));
        foreach (var wheel in VehicleParts.Wheels)
        {
            var ma = MeshesOf(ModelBuilder.Require(a, wheel).GameObject);
            var mb = MeshesOf(ModelBuilder.Require(b, wheel).GameObject);
            // Two empty sets are equal, so without this check a wheel with no meshes would pass
            // the comparison below.
            Assert.NotEmpty(ma);
            Assert.True(ma.SetEquals(mb), $"{wheel} has meshes of its own on the second tractor");
        }
        // Left and right wheels of an axle are the same wheel turned round.
        Assert.True(MeshesOf(ModelBuilder.Require(a, VehicleParts.WheelRL).GameObject).SetEquals(MeshesOf(ModelBuilder.Require(a, VehicleParts.WheelRR).GameObject)));
    }

    public static TheoryData<string, string> Couplings()
    {
        var data = new TheoryData<string, string>();
        // Every tractor is paired with every implement, so two tractors would give 12 cases.
        foreach (var v in Vehicles.Garage.Where(v => v.Kind == VehicleKind.Tractor))
            foreach (var implement in new[] { "Trolley", "Bale_Machine", "Plough", "Planter", "Sprayer", "Cutting_Machine" })
                data.Add(v.Name, implement);
        return data;
    }

    [Theory]
    [MemberData(nameof(Couplings))]
    public void Coupled_implement_meets_the_hitch_and_stands_on_the_ground(string vehicle, string implement)
    {
        var shape = Shape(vehicle);
        GameObject tractor = null!, tool = null!;
        var (_, _) = Build(e =>
        {
            tractor = Vehicles.Build(e, shape);
            // Somewhere on the farm, turned, to prove the coupling works in the vehicle's frame.
            tractor.Transform.Position = new Vector3(30f, 0f, -12f);
            // A yaw of 130 degrees is no multiple of 90, so a swapped axis or a forgotten rotation
            // moves the tool visibly off the hitch.
            tractor.Transform.EulerAngles = new Vector3(0, 130f, 0);
            tool = Models.Build(e, implement);
            // Coupling comes after the move, so the tool has to follow the hitch's turned pose and
            // not its pose at the origin.
            ModelBuilder.Couple(tool, ModelBuilder.Require(tractor, VehicleParts.HitchRear));
            return tractor;
        });
        var hitch = ModelBuilder.Require(tractor, VehicleParts.HitchRear).Position;
        Near(hitch, ModelBuilder.Require(tool, ImplementParts.Hitch).Position, 1e-3f, "implement hitch");
        // World height serves as the ground test because the tractor was placed at y = 0.
        Assert.InRange(Bounds3.Of(tool).Min.Y, -0.03f, 0.08f);
        // It trails behind the tractor, not through it.
        var back = -tractor.Transform.Forward;
        // The dot product is the distance from hitch to tool centre measured straight backwards: a
        // centre 1.5 behind gives 1.5, one directly beside the hitch gives 0 and fails.
        Assert.True(Vector3.Dot(Bounds3.Of(tool).Center - hitch, back) > 0.2f, $"{implement} sits ahead of the hitch");
    }

    [Fact]
    public void Loader_mounts_on_the_front_hitch_and_reaches_forward()
    {
        GameObject tractor = null!, loader = null!;
        Build(e =>
        {
            tractor = Vehicles.Build(e, Vehicles.BigBlue);
            loader = Implements.BuildLoader(e, Implements.Loader);
            ModelBuilder.Couple(loader, ModelBuilder.Require(tractor, VehicleParts.HitchFront));
            return tractor;
        });
        var hitch = ModelBuilder.Require(tractor, VehicleParts.HitchFront).Position;
        Near(hitch, ModelBuilder.Require(loader, ImplementParts.Hitch).Position, 1e-3f, "loader hitch");
        // The tractor is neither moved nor turned here, so forward is world +Z and comparing Z
        // alone is enough.
        Assert.True(ModelBuilder.Require(loader, ImplementParts.Bucket).Position.Z > hitch.Z + 1f);
    }
}
