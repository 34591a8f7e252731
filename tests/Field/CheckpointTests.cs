/*
 * Covers the two guided routes and the arrow that points along them. The walking route is built by
 * Route, which places a player, checkpoints, an arrow and a parking mark, then moves the player's
 * rigidbody and steps the world so that contacts come from the physics. The driving route is
 * tested on MyPathManager, both by calling it directly and through the truck's trigger handler.
 * Several of these components are reached through static instance fields, so tests clear the ones
 * they use before building their own scene.
 */
using System.Numerics;
using FieldDay.Game.Field;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Tests.Gameplay;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Field;

[Collection(GameStatics.Name)]
public class CheckpointTests
{
    /// <summary>
    /// A ready-made walking route on top of a level 3 fixture. When the constructor returns, the
    /// world has been stepped and the first checkpoint is expected to be showing.
    /// </summary>
    private sealed class Route
    {
        public readonly GameplayFixture F = new GameplayFixture(level: 3).Ready();
        public readonly Checkpoint[] Points = new Checkpoint[3];
        public readonly Material Plain = new(Rgba.White), Lit = new(Rgba.Black);
        public readonly LookAtTargetController Arrow;
        public readonly GameObject Parking, Walker;
        public readonly OnFootManager Entry;
        public readonly CheckpointController Controller;
        public readonly AudioClip Chime = AudioClip.Silent("chime", 0.5f);

        public Route(int points = 3)
        {
            var e = F.Engine;
            // Static fields outlast a test, so an instance from an earlier engine could still be
            // there. They must be cleared before the new components are added.
            CheckpointController._ins = null;
            OnFootManager._ins = null;
            Entry = e.CreateObject("entry").AddComponent<OnFootManager>();
            var arrow = e.CreateObject("arrow");
            arrow.Tag = "Arrow";
            Arrow = arrow.AddComponent<LookAtTargetController>();
            // With smoothing off the arrow turns in one go, which lets the test compare its
            // direction right after the last checkpoint.
            Arrow.smooth = false;
            Parking = e.CreateObject("parking");
            // Nothing here hands the arrow or the parking mark to the controller, so their tags
            // are what ties them to the route and must be set before the world is stepped.
            Parking.Tag = "CK";
            Parking.Transform.Position = new Vector3(0, 0, 200);
            Points = new Checkpoint[points];
            for (int i = 0; i < points; i++)
            {
                // Centres lie at z 50, 70 and 90. With boxes 3 units deep the first covers 48.5 to
                // 51.5 and the next starts at 68.5, so the walker is never in two at once.
                var cp = FieldKit.Painted(e, $"cp{i}", "Untagged", new Vector3(0, 0, 50 + 20 * i), new Material(Rgba.White));
                cp.GetComponent<BoxCollider>()!.Size = new Vector3(3, 3, 3);
                Points[i] = cp.AddComponent<Checkpoint>();
                // Hidden at first, so that a checkpoint seen later was shown by the controller.
                cp.SetActive(false);
            }
            Walker = FieldKit.Mover(e, "walker", "Player", new Vector3(0, 0, 20), Vector3.One);
            var go = e.CreateObject("route");
            go.AddComponent<AudioSource>();
            Controller = go.AddComponent<CheckpointController>();
            // The list, materials and sound must be in place before the Step below, because the
            // route is expected to be under way after it.
            Controller.CheckpointsList = Points;
            Controller.mat1 = Plain;
            Controller.mat2 = Lit;
            Controller.Checkpoint_Sound = Chime;
            F.World.Step(2);
        }

        public void WalkTo(Vector3 at)
        {
            // Moves through the rigidbody and not the transform, then steps so that the physics
            // can carry out the move and report the contact.
            Walker.GetComponent<Rigidbody>()!.MovePosition(at);
            F.World.Step(3);
        }

        public void WalkInto(int i) => WalkTo(Points[i].Transform.Position);

        public Material? Look(int i) => Points[i].GetComponent<MeshRenderer>()!.Material;
        /// <summary>
        /// Counted by clip, so other sounds of the fixture do not add to it.
        /// </summary>
        public int Chimes => AudioSystem.Of(F.Engine).Voices.Count(v => v.Clip == Chime);
    }

    [Fact]
    public void The_route_shows_one_checkpoint_at_a_time_and_ends_by_offering_to_get_in()
    {
        var r = new Route();
        Assert.Same(r.Points[0], r.Controller.Current);
        Assert.True(r.Points[0].GameObject.ActiveSelf);
        Assert.Same(r.Lit, r.Look(0));
        Assert.Same(r.Plain, r.Look(1));
        Assert.Same(r.Points[0].Transform, r.Arrow.Target);
        Assert.Equal(0, r.Chimes);

        // A checkpoint the scene shows out of turn is not listened to.
        r.Points[2].GameObject.SetActive(true);
        r.WalkInto(2);
        Assert.Same(r.Points[0], r.Controller.Current);

        // Stops before the last checkpoint, which has no successor and is checked separately.
        for (int i = 0; i < 2; i++)
        {
            r.WalkInto(i);
            Assert.False(r.Points[i].GameObject.ActiveSelf);
            Assert.Same(r.Points[i + 1], r.Controller.Current);
            Assert.Same(r.Points[i + 1].Transform, r.Arrow.Target);
            Assert.Same(r.Lit, r.Look(i + 1));
            Assert.False(r.Entry.Check);
        }
        r.WalkInto(2);
        Assert.False(r.Points[2].GameObject.ActiveSelf);
        Assert.Same(r.Parking.Transform, r.Arrow.Target);
        Assert.False(r.Parking.ActiveSelf, "the parking mark is hidden once the route is done");
        Assert.True(r.Entry.Check, "the end of the route offers getting in");
        // One for each checkpoint reached in turn; the early visit to the last one added none.
        Assert.Equal(3, r.Chimes);
        // The arrow, at once, looks at the spot it leads to.
        Assert.True(Vector3.Dot(r.Arrow.Transform.Forward, Vector3.Normalize(r.Parking.Transform.Position - r.Arrow.Transform.Position)) > 0.999f);

        // Walking back through the last one changes nothing more.
        r.WalkTo(new Vector3(0, 0, 0));
        // The walker has left the spot first, so this is a new arrival and not a continued stay.
        r.WalkInto(2);
        Assert.Equal(3, r.Chimes);
    }

    [Fact]
    public void Only_the_player_reaches_a_checkpoint()
    {
        var r = new Route(points: 1);
        // The cart goes in first and the player after it on the same route, which also shows that
        // the cart did not use the checkpoint up.
        var cart = FieldKit.Mover(r.F.Engine, "cart", "Player_Vehicle", new Vector3(0, 0, 20), Vector3.One);
        cart.GetComponent<Rigidbody>()!.MovePosition(r.Points[0].Transform.Position);
        r.F.World.Step(3);
        Assert.False(r.Entry.Check);
        r.WalkInto(0);
        Assert.True(r.Entry.Check, "a route of one goes straight to its end");
    }

    /// <summary>The path manager takes the saved level's route, shows its first checkpoint only,
    /// and each call moves one on until the last, which then stays.</summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 4)]
    [InlineData(3, 2)]
    public void The_driving_route_is_the_saved_levels_and_advances_to_its_end(int level, int length)
    {
        var w = new TestWorld();
        var e = w.Engine;
        e.Prefs.SetInt(SaveKeys.Level_No, level);
        MyPathManager._instance = null;
        MyPathManager? path = null;
        // Must agree with the InlineData lengths: level 1 has 1 checkpoint, level 2 has 4, level 3
        // has 2. Levels count from 1, so the route is at index level - 1.
        var sizes = new[] { 1, 4, 2 };
        w.LoadScene("route", s =>
        {
            var parents = sizes.Select((n, k) =>
            {
                var p = s.CreateObject($"level{k + 1}");
                for (int i = 0; i < n; i++) s.CreateObject($"l{k + 1}cp{i}", p.Transform);
                return p.Transform;
            }).ToArray();
            path = s.CreateObject("path").AddComponent<MyPathManager>();
            path.CheckPointManage = parents;
        });
        var slots = path!.CheckPointManage[level - 1];
        bool[] Shown() => Enumerable.Range(0, slots.ChildCount).Select(i => slots.GetChild(i).GameObject.ActiveSelf).ToArray();
        Assert.Same(path, MyPathManager._instance);
        Assert.Equal(length, path.count1);
        Assert.Equal(Enumerable.Range(0, length).Select(i => i == 0).ToArray(), Shown());
        // Makes two calls more than are needed to reach the end. For length 4 the expected index
        // runs 1, 2, 3, 3, 3; for length 1 it is 0 both times.
        for (int step = 1; step < length + 2; step++)
        {
            var target = path.GoToNextCheckPoint();
            int at = Math.Min(step, length - 1);
            Assert.Same(slots.GetChild(at), target);
            Assert.Equal(Enumerable.Range(0, length).Select(i => i == at).ToArray(), Shown());
        }
    }

    [Fact]
    public void Passing_a_gate_moves_the_vehicles_route_on()
    {
        var f = new GameplayFixture(level: 3).Ready();
        MyPathManager._instance = null;
        var parents = Enumerable.Range(0, 10).Select(i =>
        {
            var p = f.Engine.CreateObject($"route{i}");
            for (int k = 0; k < 3; k++) f.Engine.CreateObject($"gate{k}", p.Transform);
            return p.Transform;
        }).ToArray();
        var path = f.Engine.CreateObject("path");
        // Kept inactive until the routes are assigned, so the manager does not start up without
        // them.
        path.SetActive(false);
        var manager = path.AddComponent<MyPathManager>();
        manager.CheckPointManage = parents;
        path.SetActive(true);
        // Calls the handler directly, without physics. Both tags move the route on, so two calls
        // lead from gate 0 to gate 2 of the level 3 route at index 2.
        f.Truck.OnTriggerEnter(f.Volume("Checkpoint").GetComponent<BoxCollider>()!);
        f.Truck.OnTriggerEnter(f.Volume("Tractor").GetComponent<BoxCollider>()!);
        Assert.Same(parents[2].GetChild(2), manager.Target);
        Assert.True(parents[2].GetChild(2).GameObject.ActiveSelf);
        Assert.False(parents[2].GetChild(1).GameObject.ActiveSelf);
    }

    /// <summary>The gradual turn closes damping × frame time of the angle each frame, all of it
    /// when that reaches 1.</summary>
    [Theory]
    [InlineData(0.02f, 6f)]
    [InlineData(0.2f, 6f)]
    public void The_arrow_eases_toward_its_target(float dt, float damping)
    {
        var w = new TestWorld(dt);
        var e = w.Engine;
        var target = e.CreateObject("target");
        target.Transform.Position = new Vector3(10, 0, 0);
        var arrow = e.CreateObject("arrow").AddComponent<LookAtTargetController>();
        arrow.damping = damping;
        // Lets the arrow start up before it has a target, so the angle measured next is the one
        // the following single step works on.
        w.Step();
        var look = MathX.LookRotation(new Vector3(1, 0, 0), MathX.Up);
        arrow.Target = target.Transform;
        float before = MathX.Angle(arrow.Transform.Rotation, look);
        w.Step();
        float after = MathX.Angle(arrow.Transform.Rotation, look);
        // 0.02 * 6 is 0.12, which leaves 88% of the angle; 0.2 * 6 is 1.2, cut to 1, which leaves
        // nothing and must not overshoot.
        float t = MathF.Min(1f, dt * damping);
        Assert.Equal(before * (1 - t), after, 0.5f);
    }
}
