/*
 * Plays level 4 and checks that the goats which board in the opening are properly carried on the
 * trolley. One test lets the bot play the whole level and inspects the load through a callback
 * after each frame; the other steps the opening by hand and compares where the walking goats stop
 * with where the riding ones stand. Both reset the statics, register the scenes and save the
 * vehicle number before the scene is built. CheckOnBed does the geometry and adds text to a list
 * instead of asserting, so the bot's run finishes before its findings are judged.
 */
using System.Numerics;
using FieldDay.Game.Bots;
using FieldDay.Game.Content;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Missions;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Missions;

/// <summary>Level 4 in the shipped scene, played by the bot: the goats that board in the opening
/// ride the trolley's bed all the way to the finish, whichever vehicle pulls it.</summary>
[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public class GoatHaulTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_goats_stand_on_the_trolley_bed_for_the_whole_haul(int vehicle)
    {
        BotRunner.ResetStatics();
        var w = new TestWorld();
        GameScenes.Register(w.Engine);
        w.Engine.Prefs.SetInt(SaveKeys.Vehicle_No, vehicle);

        int checkedFrames = 0;
        float travelled = 0;
        Vector3? last = null;
        var problems = new List<string>();
        var result = BotRunner.PlayIn(w.Runner, 4, afterFrame: () =>
        {
            var truck = Truck_Control.ins;
            // Frames before the truck is live or the load is showing are skipped, so they count
            // towards neither the frame total nor the distance.
            if (truck is not { IsLive: true } || truck.Goat is not { ActiveInHierarchy: true } load) return;
            // From the hand-over on, until the finish shot takes the camera.
            if (truck.Finish_Camera!.ActiveSelf || GameManager.ins!.Black_Panel!.ActiveSelf) return;
            checkedFrames++;
            bool driving = w.Engine.FindObjectOfType<OnFootController>()!.IsDriving;
            var at = truck.Transform.Position;
            if (driving && last is { } was) travelled += Vector3.Distance(was, at);
            // Updated on foot as well, so the first driven frame adds only the move since the last
            // checked frame.
            last = at;
            // Checking stops once five problems are held; one call can add several, so the list
            // may end a little longer.
            if (problems.Count < 5) CheckOnBed(truck, load, driving, problems);
        });

        Assert.True(result.Won, result.Line);
        Assert.Empty(problems);
        // Guards against an empty pass: with no frames inspected, the problem list would be empty
        // too.
        Assert.True(checkedFrames > 600, $"the goats were seen for only {checkedFrames} frames");
        Assert.True(travelled > 50f, $"the vehicle moved only {travelled:0.0} m with the goats aboard");
        var goats = Truck_Control.ins!.Goat!;
        // Exactly the four who boarded, in their coats, and nothing of theirs collides.
        Assert.Equal(GoatLoad.Coats.Select(c => c.Name), goats.Transform.Children.Select(c => c.Name));
        var colliders = new List<BoxCollider>();
        goats.GetComponentsInChildren(colliders, includeInactive: true);
        Assert.Empty(colliders);
        Assert.Equal(0, Truck_Control.ins.Demage);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Each_goat_walks_aboard_to_where_its_twin_then_rides(int vehicle)
    {
        BotRunner.ResetStatics();
        var w = new TestWorld();
        GameScenes.Register(w.Engine);
        w.Engine.Prefs.SetInt(SaveKeys.Level_No, 4);
        w.Engine.Prefs.SetInt(SaveKeys.Vehicle_No, vehicle);
        FieldDay.Game.Frontend.Menu.levelnum = 4;
        w.Engine.Scenes.Load(GamePlayScene.Name);
        w.Step();
        var gm = GameManager.ins!;
        var volume = w.Engine.Objects.Single(o => o.CompareTag(PlayerEnterHook.VolumeTag));
        gm.Players[0].GetComponent<Walker>()!.Teleport(volume.Transform.Position with { Y = 0 }, 0f);
        Assert.True(w.StepUntil(() => gm.CutScenePlaying, 10));
        // The screen goes black 15 s after the first goat sets off, with all four aboard.
        Assert.True(w.StepUntil(() => gm.lvl4_Object[Level4.LoadingShot].ActiveSelf, 60 * 20));
        // Waits for the black to lift first; if it were still up, the next wait would end at once
        // on the same black.
        Assert.True(w.StepUntil(() => !gm.Black_Panel!.ActiveSelf, 60 * 5));
        Assert.True(w.StepUntil(() => gm.Black_Panel!.ActiveSelf, 60 * 20));
        var riding = gm.Vehicles[vehicle - 1].GetComponent<Truck_Control>()!.Goat!.Transform.Children;
        // Index is the riding slot, value the walking goat's place in lvl4_Object: slot 0 pairs
        // with object 4, slot 1 with object 2.
        int[] boarding = [4, 2, 3, 5];
        for (int slot = 0; slot < 4; slot++)
        {
            var walked = gm.lvl4_Object[boarding[slot]].Transform;
            var twin = riding[slot];
            Assert.Equal(twin.Name, ModelBuilder.Find(walked, twin.Name)?.Name);
            Assert.True(Vector3.Distance(walked.Position, twin.Position) < 0.3f,
                $"goat {boarding[slot]} stopped at {walked.Position}, {Vector3.Distance(walked.Position, twin.Position):0.00} m from where it rides ({twin.Position})");
        }
    }

    /// <summary>Every part of every goat lies over the bed's floor and above it, each goat's hooves
    /// on the boards, and, while the player drives, the goat in the chase camera's view.</summary>
    private static void CheckOnBed(Truck_Control truck, GameObject load, bool driving, List<string> problems)
    {
        // The floor's extents are taken in its parent's space, as a unit box scaled, so a tilted
        // or turned trolley needs no special handling.
        var floor = ModelBuilder.Require(truck.Trolley!, "Floor");
        var bed = floor.Parent!;
        var centre = floor.LocalPosition;
        var half = floor.LocalScale / 2;
        float top = centre.Y + half.Y;
        var chase = GameManager.ins!.Vrig_Camera!;
        var camera = chase.GetComponent<Camera>()!;
        var eye = camera.Transform.Position;
        var inverse = Quaternion.Conjugate(camera.Transform.Rotation);
        // Half-angle tangents of the view at 16:9; a 60 degree field of view gives about 0.577
        // upwards and 1.026 sideways.
        float tanY = MathF.Tan(camera.FieldOfView * MathX.Deg2Rad / 2), tanX = tanY * 16f / 9f;
        // The window draws from the highest-priority camera among those live.
        bool chaseOnTop = chase.ActiveInHierarchy && !RenderWorld.Of(truck.Engine).Cameras.Any(c => c.Priority > camera.Priority);

        foreach (var goat in load.Transform.Children)
        {
            float feet = bed.InverseTransformPoint(goat.Position).Y;
            if (MathF.Abs(feet - top) > 0.02f) problems.Add($"{goat.Name} stands {feet - top:0.00} m off the floor");
            var renderers = new List<MeshRenderer>();
            goat.GameObject.GetComponentsInChildren(renderers);
            foreach (var r in renderers)
            {
                var m = r.Transform.WorldMatrix;
                var lo = r.Mesh!.BoundsMin;
                var hi = r.Mesh.BoundsMax;
                for (int i = 0; i < 8; i++)
                {
                    // The bits of i pick the box corner: i = 5 takes the high X, low Y and high Z.
                    var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                    var p = bed.InverseTransformPoint(Vector3.Transform(corner, m));
                    // Height is bounded only from below, with a millimetre of slack, since goats
                    // may rise above the boards.
                    if (MathF.Abs(p.X - centre.X) > half.X || MathF.Abs(p.Z - centre.Z) > half.Z || p.Y < top - 1e-3f)
                    {
                        problems.Add($"{goat.Name}'s {r.GameObject.Name} reaches off the bed at {p} (floor {centre} ± {half})");
                        // Ends the whole check for this frame, so one misplaced goat doesn't fill
                        // the list corner by corner.
                        return;
                    }
                }
            }
            if (!driving) continue;
            if (!chaseOnTop) { problems.Add("the chase camera is not the camera in use while driving"); return; }
            var local = Vector3.Transform(goat.Position + new Vector3(0, 0.6f, 0) - eye, inverse);
            // Z is tested first, ruling out points behind the eye and a division by zero; 2 across
            // at 4 ahead gives 0.5, compared with tanX.
            if (!(local.Z > 0 && MathF.Abs(local.X / local.Z) < tanX && MathF.Abs(local.Y / local.Z) < tanY))
                problems.Add($"{goat.Name} is out of the chase camera's view");
        }
    }
}
