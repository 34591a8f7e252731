using System.Numerics;
using FieldDay.Game.Field;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Tests.Gameplay;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Field;

/// <summary>The field levels of the real scene: each can be won by working its field, and what the
/// work leaves behind comes to rest on the ground.</summary>
[Collection(GameStatics.Name)]
public class FieldLevelTests
{
    public static TheoryData<int> FieldLevels => new(LevelRecords.FieldPlans.Select(p => p.Level));

    [Theory]
    [MemberData(nameof(FieldLevels))]
    public void The_field_holds_what_its_threshold_needs_with_room_to_spare(int level)
    {
        var s = new FieldScene(level);
        var plan = LevelRecords.Of(level).Field!;
        var root = s.Gm.Levels[level - 1].Transform;
        int pieces = s.Engine.Objects.Count(o => o.CompareTag(plan.Tag) && o.Transform.IsChildOf(root));
        Assert.Equal(plan.Pieces, pieces);
        Assert.True(plan.Pieces >= plan.Needed * 1.3f, $"{plan.Pieces} pieces for {plan.Needed} needed");
        var bar = s.Engine.Objects.Select(o => o.GetComponent<FarmingScript>()).Single(f => f != null && f.Transform.IsChildOf(root) || f != null && s.Objects(level).Any(el => f.Transform.IsChildOf(el.Transform)))!.Field_Slider!;
        Assert.True(bar.MaxValue >= plan.Threshold, "a bar that stops short of the threshold can never win");
    }

    /// <summary>The field controller's cash routine, which nothing in the game starts yet: it pays the
    /// level score once, and a balance near the top of the int range stops there instead of
    /// wrapping into debt.</summary>
    [Theory]
    [InlineData(0, 500)]
    [InlineData(int.MaxValue - 100, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void The_cash_routine_pays_the_level_score_once_and_saturates(int cash, int expected)
    {
        var s = new FieldScene(1);
        s.Couple();
        var farm = s.Farm;
        // Nothing wires the two cameras the routine switches, as nothing starts it: stand-ins.
        farm.FinishCam = s.Engine.CreateObject("Finish camera");
        farm.Field_Cam = s.Engine.CreateObject("Field camera");
        s.Engine.CreateObject("View", farm.Field_Cam.Transform);
        s.Engine.Prefs.SetInt(SaveKeys.Cash, cash);
        farm.StartRoutine(farm.Win_Processing());
        FieldKit.Run(s.World, 10f);
        Assert.Equal(expected, s.Engine.Prefs.GetInt(SaveKeys.Cash));
        Assert.False(farm.FinishCam.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(FieldLevels))]
    public void Working_the_whole_field_wins_the_level_and_its_leavings_come_to_rest(int level)
    {
        var s = new FieldScene(level);
        var plan = LevelRecords.Of(level).Field!;
        s.Couple();
        s.Sweep(plan, stop: () => s.Gm.Outcome != LevelOutcome.Undecided);
        Assert.True(s.World.StepUntil(() => s.Gm.Outcome != LevelOutcome.Undecided, 120),
            $"level {level} not decided; bar at {s.Farm.Field_Slider!.Value} of {plan.Threshold}. " + string.Join(" | ", s.World.Errors.Take(6)));
        Assert.Equal(LevelOutcome.Won, s.Gm.Outcome);
        Assert.True(s.Body.IsKinematic);

        s.World.Step(60 * 4);
        var left = s.Engine.Objects.Where(o => o.IsLive && o.Name.EndsWith("(Clone)") && o.CompareTag("Grass")).ToList();
        if (level != 5) Assert.NotEmpty(left);
        var before = left.Select(o => o.Transform.Position).ToArray();
        s.World.Step(60);
        for (int i = 0; i < left.Count; i++)
        {
            var p = left[i].Transform.Position;
            Assert.True(Vector3.Distance(before[i], p) < 1e-3f, $"{left[i].Name} is still moving");
            Assert.InRange(p.Y, -0.05f, 0.3f);
        }
        if (level == 2)
            Assert.All(left, b => Assert.True(b.GetComponent<Rigidbody>()!.IsKinematic && b.GetComponent<BoxCollider>()!.IsTrigger, "a bale did not settle"));
        Assert.Empty(s.World.Errors);
    }

    [Fact]
    public void Nothing_is_counted_before_the_implement_is_coupled()
    {
        var s = new FieldScene(5);
        var plan = LevelRecords.Of(5).Field!;
        s.Body.IsKinematic = true;
        // The work element as the coupling would show it, but the plough not mounted.
        s.Objects(5)[LevelRecords.Of(5).WorkSlot!.Value].SetActive(true);
        s.Sweep(plan, rowsPerPass: 3);
        var bar = s.Farm.Field_Slider!;
        Assert.Equal(0f, bar.Value);
        Assert.False(bar.GameObject.ActiveSelf);
        Assert.DoesNotContain(s.Engine.Objects, o => o.CompareTag("Hall") && o.GetComponent<BoxCollider>() is { Enabled: false });
    }

    public static TheoryData<int, int> CouplingsAndVehicles
    {
        get
        {
            var d = new TheoryData<int, int>();
            foreach (var level in new[] { 1, 2, 3, 5, 6 })
                for (int v = 1; v <= 4; v++) d.Add(level, v);
            return d;
        }
    }

    /// <summary>Coupling puts the vehicle on the spot's pose; from there the largest vehicle too has a
    /// clear run ahead, a lane its own width and a metre either side, before it must steer.</summary>
    [Theory]
    [MemberData(nameof(CouplingsAndVehicles))]
    public void Every_coupling_leaves_the_vehicle_room_ahead(int level, int vehicle)
    {
        const float Room = 20f;
        var s = new FieldScene(level, vehicle);
        var t = s.Truck;
        var routine = level switch
        {
            1 => t.Cutting_Machine_Fun(),
            2 => t.Bundle_Machine_Fun(),
            3 => t.Trolley_Fun(),
            5 => t.Hall_FUn(),
            _ => t.Planter_FUn(),
        };
        s.Body.IsKinematic = true;
        t.StartRoutine(routine);
        s.World.Step(70);
        s.Body.IsKinematic = true;
        s.World.Step(2);

        var at = t.Transform;
        var forward = Vector3.Normalize(at.Forward with { Y = 0 });
        var side = Vector3.Cross(MathX.Up, forward);
        float front = 0f, halfWidth = 0f;
        var colliders = new List<BoxCollider>();
        t.GameObject.GetComponentsInChildren(colliders);
        foreach (var c in colliders.Where(c => c.Enabled && !c.IsTrigger))
        {
            var b = c.WorldBounds;
            foreach (var corner in new[] { b.Min, b.Max, new Vector3(b.Min.X, 0, b.Max.Z), new Vector3(b.Max.X, 0, b.Min.Z) })
            {
                var d = corner - at.Position;
                front = MathF.Max(front, Vector3.Dot(d, forward));
                halfWidth = MathF.Max(halfWidth, MathF.Abs(Vector3.Dot(d, side)));
            }
        }
        Assert.True(front > 1f && halfWidth > 0.5f, "the vehicle has no solid body to measure");
        var lane = at.Position + forward * (front + Room / 2) + new Vector3(0, 1.5f, 0);
        var hits = new List<Collider>();
        PhysicsWorld.Of(s.Engine).OverlapBox(lane, new Vector3(halfWidth + 1f, 1.2f, Room / 2), MathX.LookRotation(forward, MathX.Up), hits, ignore: at);
        Assert.True(hits.Count == 0, $"in the way: {string.Join(", ", hits.Select(h => $"{h.GameObject.Name} at {h.Transform.Position}"))}");
    }

    /// <summary>What the work leaves in the field (cut swaths, bales, seedlings) is never solid, from
    /// the frame it appears: a vehicle turning back over its own work is never held up by it.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    public void What_the_work_leaves_behind_is_never_solid_to_a_vehicle(int level)
    {
        var s = new FieldScene(level, vehicle: 4);
        var plan = LevelRecords.Of(level).Field!;
        s.Couple();
        var seen = new HashSet<GameObject>();
        var solid = new List<string>();
        var colliders = new List<BoxCollider>();
        bool Check()
        {
            foreach (var o in s.Engine.Objects)
            {
                if (!o.IsLive || !o.ActiveInHierarchy || !o.CompareTag("Grass") || !o.Name.EndsWith("(Clone)")) continue;
                seen.Add(o);
                colliders.Clear();
                o.GetComponentsInChildren(colliders);
                foreach (var c in colliders)
                    if (c.Enabled && !c.IsTrigger && solid.Count < 5) solid.Add($"{o.Name} at {o.Transform.Position} ({s.Engine.Time.Now:0.00} s)");
            }
            return seen.Count >= 12 && s.Engine.Time.Now > 20;
        }
        s.Sweep(plan, stop: Check);
        for (int f = 0; f < 180; f++) { s.World.Step(); Check(); }

        Assert.True(seen.Count >= 6, $"only {seen.Count} by-products were made");
        Assert.Empty(solid);
        // Not solid, and still lying where they were left, on the ground.
        Assert.All(seen.Where(o => o.IsLive), o => Assert.InRange(o.Transform.Position.Y - PhysicsWorld.Of(s.Engine).SampleHeight(o.Transform.Position.X, o.Transform.Position.Z), -0.05f, 0.3f));
        Assert.Empty(s.World.Errors);
    }

    /// <summary>Level 9: every crop the harvester's header takes is counted, however slowly it creeps
    /// through the row and wherever across the header the row runs (at its very edge too).</summary>
    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(2.8f, 0f)]
    [InlineData(2.8f, 3.25f)]
    public void Every_crop_the_harvester_takes_is_counted_even_at_a_crawl(float speed, float across)
    {
        var s = new FieldScene(9, vehicle: 4);
        var plan = LevelRecords.Of(9).Field!;
        s.Couple();
        var root = s.Gm.Levels[8].Transform;
        var crops = s.Engine.Objects.Where(o => o.GetComponent<Crop>() != null && o.Transform.IsChildOf(root)).ToList();
        var mount = s.Engine.Objects.Select(o => o.GetComponent<ImplementVolume>()).First(m => m != null && m.IsActiveAndEnabled)!;
        var vehicle = s.Truck.Transform;
        vehicle.SetPositionAndRotation(vehicle.Position, Quaternion.Identity);
        s.World.Step(2);
        var toHeader = mount.Anchor!.Position - vehicle.Position;
        var volumes = new List<BoxCollider>();
        mount.GameObject.GetComponentsInChildren(volumes);
        float front = volumes.Max(v => v.Bounds.Max.Z) - mount.Transform.Position.Z;

        // North along row 5, the header's front edge starting just short of the first crop's reach.
        const int row = 5, taken = 5;
        var first = plan.PieceAt(row, 0);
        float x = first.X - across, z0 = first.Z - 0.6f - 0.3f - front, z1 = plan.PieceAt(row, taken - 1).Z + 0.2f;
        float y = vehicle.Position.Y;
        vehicle.Position = new Vector3(x, y, z0) - toHeader with { Y = 0 };
        s.World.Step(2);
        float bar0 = s.Farm.Field_Slider!.Value;
        // Taken crops are seen bending over, not just vanishing.
        var bent = new HashSet<GameObject>();
        void Look()
        {
            foreach (var c in crops)
                if (c.IsLive && c.ActiveInHierarchy && c.GetComponent<ClipPlayer>()!.IsPlaying) bent.Add(c);
        }
        int frames = (int)((z1 - z0) / (speed * FieldScene.Dt));
        for (int f = 1; f <= frames; f++)
        {
            var at = new Vector3(x, 0, z0 + (z1 - z0) * f / frames) - toHeader;
            s.Body.MovePosition(new Vector3(at.X, y, at.Z));
            s.World.Step();
            Look();
        }
        for (int f = 0; f < 90; f++) { s.World.Step(); Look(); }

        var gone = crops.Where(c => !c.IsLive).ToList();
        int counted = (int)MathF.Round((s.Farm.Field_Slider!.Value - bar0) / plan.Step);
        Assert.True(gone.Count >= taken, $"the header took only {gone.Count} crops");
        Assert.Equal(gone.Count, counted);
        Assert.All(gone, c => Assert.Contains(c, bent));
        Assert.Empty(s.World.Errors);
    }

    /// <summary>Level 3 end to end: the walker is led by checkpoints to the vehicle and only then
    /// offered to get in; coupled, the vehicle is led gate by gate to the market's finish line.</summary>
    [Fact]
    public void Level_3_leads_the_walker_to_the_vehicle_and_the_vehicle_to_the_market()
    {
        var s = new FieldScene(3);
        var walker = s.Gm.Players[0];
        Assert.True(s.World.StepUntil(() => walker.ActiveInHierarchy && !s.Gm.Black_Panel!.ActiveSelf, 60 * 60), "no hand-over");
        s.World.Step(2);
        var entry = OnFootManager._ins!;
        var route = CheckpointController._ins!;
        Assert.False(entry.Check, "the walker has to earn getting in");
        var arrow = s.Engine.FindWithTag("Arrow")!.GetComponent<LookAtTargetController>()!;
        var feet = walker.GetComponent<Walker>()!;
        var parking = route.Parking!;
        foreach (var cp in route.CheckpointsList)
        {
            Assert.Same(cp, route.Current);
            Assert.Same(cp.Transform, arrow.Target);
            Assert.True(cp.GameObject.ActiveInHierarchy);
            Assert.False(entry.Check);
            feet.Teleport(cp.Transform.Position, 0f);
            s.World.Step(3);
        }
        Assert.True(entry.Check, "the end of the walk offers getting in");
        Assert.Same(parking.Transform, arrow.Target);

        s.Body.IsKinematic = true;
        s.Truck.StartRoutine(s.Truck.Trolley_Fun());
        s.World.Step(90);
        var path = MyPathManager._instance!;
        var gates = path.CkManagerChilds;
        Assert.Equal(Level3.DrivingRoute.Length, gates.Length);
        for (int i = 0; i < gates.Length; i++)
        {
            Assert.Equal(Enumerable.Range(0, gates.Length).Select(k => k == i).ToArray(), gates.Select(g => g.GameObject.ActiveInHierarchy).ToArray());
            s.MoveVehicleTo(gates[i].Position + new Vector3(0, 0, 0));
            Assert.False(gates[i].GameObject.ActiveSelf, $"gate {i + 1} was not passed");
        }
        Assert.Equal(LevelOutcome.Undecided, s.Gm.Outcome);
        s.MoveVehicleTo(Level3.Layout.FinishLine!.Value.Position);
        Assert.Equal(LevelOutcome.Won, s.Gm.Outcome);
    }
}
