/*
 * Drives the real gameplay scene, or a small built slope, and checks the follow cameras frame by
 * frame while they are squeezed by a wall or by rising ground. The barn tests share one pattern:
 * place the subject close to the wall, snap the camera, watch it stay outside, then move clear and
 * check that the distance grows back slowly. The view tests step through the chase camera's views
 * and compare the eye with the vehicle's body or the ground. A last class measures how opaque the
 * exhaust smoke gets under full throttle.
 */
using System.Numerics;
using FieldDay.Platform;
using FieldDay.Tests.Gameplay;
using FieldDay.Tests.Support;
using static FieldDay.Tests.Vehicles.VehicleScene;

namespace FieldDay.Tests.Vehicles;

/// <summary>The follow cameras keep out of buildings and above the ground.</summary>
[Collection(GameStatics.Name)]
public class CameraTests
{
    [Fact]
    public void Backed_up_against_the_barn_the_chase_camera_pulls_in_outside_it_and_eases_back_out_once_clear()
    {
        var d = new DrivingScene(1);
        var barn = d.World.Engine.Find("Barn")!.GetComponent<BoxCollider>()!.Bounds;
        // Facing away from the barn's east wall, a few metres off it: the usual view would sit inside.
        var beside = new Vector3(barn.Max.X + 4f, 0f, barn.Center.Z);
        d.Place(beside, 90f);
        d.Chase.Snap();
        // Each frame is checked, not just the settled one, so a camera that dips into the wall on
        // its way to rest fails too. The inner loop samples the line from the focus to the eye in
        // steps of a twentieth.
        for (int i = 0; i < 90; i++)
        {
            d.World.Step();
            var eye = d.Chase.Transform.Position;
            var focus = d.Car.Transform.Position + new Vector3(0, d.Chase.LookHeight, 0);
            // Neither the eye nor the line of sight to the vehicle is ever inside the barn.
            for (float t = 0f; t <= 1f; t += 0.05f)
                Assert.False(barn.Contains(Vector3.Lerp(focus, eye, t)), $"frame {i}: the view passes through the barn at {Vector3.Lerp(focus, eye, t)}");
        }
        // Without this the loop above could pass simply because the barn was never in the way.
        Assert.True(d.Chase.FreeDistance < d.Chase.WantedDistance - 5f, $"not pulled in: {d.Chase.FreeDistance} of {d.Chase.WantedDistance}");

        // Driven clear, it goes back to its distance gently, not in one jump.
        d.Place(beside + new Vector3(30f, 0f, 0f), 90f);
        // Read after the move but before the step, so it still holds the pulled-in distance.
        float before = d.Chase.FreeDistance;
        d.World.Step();
        float wanted = d.Chase.WantedDistance;
        // One frame may close at most a fifth of the gap. With 5 m before and 15 m wanted, the
        // result must lie between 5 and 7 m.
        Assert.InRange(d.Chase.FreeDistance, before, before + (wanted - before) * 0.2f);
        d.World.Step(180);
        Assert.InRange(d.Chase.FreeDistance, wanted - 0.05f, wanted + 0.05f);
        Assert.Empty(d.World.Errors);
    }

    [Fact]
    public void Walking_with_its_back_to_the_barn_the_foot_camera_stays_outside_and_eases_back_out_once_clear()
    {
        // With getIn false the scene returns once the walker is handed over, so the player is
        // still on foot.
        var d = new DrivingScene(1, getIn: false);
        var barn = d.World.Engine.Find("Barn")!.GetComponent<BoxCollider>()!.Bounds;
        var walker = d.Walker.GetComponent<Walker>()!;
        var cam = d.World.Engine.FindObjectOfType<FootCamera>()!;
        // Closer than in the vehicle test, 1.5 m from the wall, because the foot camera's distance
        // has to be blocked here as well.
        var beside = new Vector3(barn.Max.X + 1.5f, 0f, barn.Center.Z);
        walker.Teleport(beside, 90f);
        cam.Snap();
        for (int i = 0; i < 60; i++)
        {
            d.World.Step();
            Assert.False(barn.Contains(cam.Transform.Position), $"frame {i}: the foot camera is inside the barn at {cam.Transform.Position}");
        }
        Assert.True(cam.FreeDistance < cam.Distance - 1f, $"not pulled in: {cam.FreeDistance}");

        walker.Teleport(beside + new Vector3(25f, 0f, 0f), 90f);
        float before = cam.FreeDistance;
        d.World.Step();
        // The same limit as for the chase camera: no further pull-in, and at most a fifth of the
        // remaining gap in the first frame.
        Assert.InRange(cam.FreeDistance, before, before + (cam.Distance - before) * 0.2f);
        d.World.Step(180);
        Assert.InRange(cam.FreeDistance, cam.Distance - 0.05f, cam.Distance + 0.05f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Every_view_of_each_vehicle_looks_over_it_from_behind_and_the_far_one_from_higher(int vehicle)
    {
        var d = new DrivingScene(vehicle);
        var box = d.Car.GetComponent<BoxCollider>()!;
        var heights = new float[ChaseCamera.Views.Length];
        for (int view = 0; view < heights.Length; view++)
        {
            // View 0 is the one the scene starts in, so only later passes tap the key. One tap per
            // pass keeps the loop index equal to Chase.View.
            if (view > 0) d.Keys.Tap(Key.C);
            d.World.Step(240);
            Assert.Equal(view, d.Chase.View);
            var eye = d.Chase.Transform.Position;
            var body = box.Bounds;
            Assert.True(eye.Y > body.Max.Y + 0.5f, $"view {view}: eye {eye} not over the body (top {body.Max.Y})");
            // The scene parks the vehicle at yaw 0, facing +Z, so behind it means a smaller Z than
            // the back of its bounds.
            Assert.True(eye.Z < body.Min.Z - 2f, $"view {view}: eye {eye} not behind the body (back {body.Min.Z})");
            heights[view] = eye.Y - d.Car.Transform.Position.Y;
        }
        // Indexing view 2 relies on ChaseCamera.Views having at least three entries.
        Assert.True(heights[2] > heights[0] + 2f, $"the far view is not higher: {string.Join(", ", heights)}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_view_stays_above_the_ground_behind_a_vehicle_facing_down_a_steep_slope(int view)
    {
        VehicleController v = null!;
        ChaseCamera cam = null!;
        HeightField ground = null!;
        var (w, input) = World(e =>
        {
            ground = Slope(e, 0.35f);
            // Facing downhill (-Z): the camera sits behind it, up the slope.
            v = Vehicle(e, "tractor", new Vector3(0, 0.5f, 0), yaw: 180f);
            var go = e.CreateObject("chase");
            go.AddComponent<Camera>();
            cam = go.AddComponent<ChaseCamera>();
            cam.Target = v.Transform;
            cam.Distance = 21f;
            cam.Height = 8f;
            // The view is set directly, so each case starts in it without key presses.
            cam.View = view;
        });
        // The stick pushed to the lowest orbit the camera allows.
        input.SetRightStick(0f, -1f);
        for (int i = 0; i < 240; i++)
        {
            w.Step();
            var eye = cam.Transform.Position;
            // The ground height is sampled under the eye, not under the vehicle, since the slope
            // rises towards the camera.
            Assert.True(eye.Y >= ground.SampleHeight(eye.X, eye.Z) + 0.5f, $"view {view}, frame {i}: eye {eye} under the ground ({ground.SampleHeight(eye.X, eye.Z)})");
        }
        // Shows the stick really brought the orbit down to its limit. Otherwise the clearance
        // checks would not have covered the lowest view.
        Assert.True(cam.OrbitHeight <= cam.MinOrbitHeight + 0.01f, $"orbit height {cam.OrbitHeight}");
    }
}

/// <summary>What the chase camera sees through.</summary>
[Collection(GameStatics.Name)]
public class ExhaustSmokeTests
{
    [Fact]
    public void At_full_throttle_the_exhaust_smoke_stays_thin_enough_to_see_the_vehicle_through()
    {
        var d = new DrivingScene(1);
        var gm = FieldDay.Game.Gameplay.GameManager.ins!;
        var smoke = d.Truck.Smoke_Black!.GetComponentInChildren<ParticleSystem>()!;
        Assert.True(smoke.IsActiveAndEnabled, "the start button lights the exhaust");
        // The on-screen gas held: the game turns the smoke an opaque grey.
        gm.TractorRaceDown();
        d.Keys.Press(Key.W);
        // The highest alpha over all live particles and frames, and how many were looked at. The
        // count gives a clear message when there was no smoke to measure.
        int most = 0, seen = 0;
        for (int i = 0; i < 120; i++)
        {
            d.World.Step();
            foreach (var p in smoke.Particles)
            {
                most = Math.Max(most, p.Color.A);
                seen++;
            }
        }
        Assert.True(seen > 0, "no smoke at all");
        // Confirms the throttle call changed the smoke to the game's grey, so the alpha limit is
        // measured on that colour.
        Assert.Equal(GameManagerGrey, smoke.StartColor);
        // Alpha runs to 255, so 80 is a little under a third opaque. The lower bound of 1 rejects
        // smoke that cannot be seen.
        Assert.InRange(most, 1, 80);
    }

    private static readonly Rgba GameManagerGrey = FieldDay.Game.Gameplay.GameManager.SmokeGrey;
}
