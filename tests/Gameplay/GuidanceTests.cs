using System.Numerics;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Gameplay;

/// <summary>The guidance model names one target per phase, from the level's own objects, and the
/// objective line reads that same target.</summary>
[Collection(GameStatics.Name)]
public class GuidanceTests
{
    [Fact]
    public void Level_1_leads_to_the_vehicle_then_the_coupling_spot_then_the_uncut_crop()
    {
        var p = new PlayScene(1);
        var guide = p.Engine.FindObjectOfType<Guidance>()!;
        var hud = p.Engine.FindObjectOfType<ObjectiveHud>()!;
        Assert.Equal(GuideKind.None, guide.Current.Kind); // the opening plays
        p.WaitForHandOver();
        // On foot the vehicle is the target, not the coupling spot the level's marker hangs over.
        Assert.Equal(GuideKind.Vehicle, guide.Current.Kind);
        Assert.Same(p.Truck.GameObject, guide.Current.Object);
        Assert.Equal($"Walk to the tractor and get in · {Guidance.Metres(guide.Distance)}", hud.Current());
        p.GetIn();
        p.World.StepUntil(() => p.Gm.Start_Button!.ActiveSelf && !p.Gm.Black_Panel2!.ActiveSelf, 240);
        Assert.Equal(GuideKind.Start, guide.Current.Kind);
        Assert.False(guide.Current.HasPlace);
        p.Keys.Tap(Key.Enter);
        p.World.Step(2);
        Assert.Equal(GuideKind.Coupling, guide.Current.Kind);
        Assert.Same(p.Truck.Cutting_Machine_Position, guide.Current.Object);
        Assert.True(p.DriveTo(p.Truck.Cutting_Machine_Position!.Transform.Position, 0.5f, 60 * 60));
        p.World.StepUntil(() => p.Truck.Cutting_Machine!.ActiveSelf && !p.Gm.Black_Panel!.ActiveSelf, 120);
        p.World.Step(3);
        // Working: the target is a piece of the field still standing, and it moves on once cut.
        var first = guide.Current;
        Assert.Equal(GuideKind.Field, first.Kind);
        Assert.Equal("Flower_Cut", first.Object!.Tag);
        Assert.True(first.Object.ActiveInHierarchy);
        first.Object.SetActive(false);
        p.World.Step();
        Assert.Equal(GuideKind.Field, guide.Current.Kind);
        Assert.NotSame(first.Object, guide.Current.Object);
    }

    [Fact]
    public void Level_10_points_at_the_contest_ground_from_the_yard()
    {
        var p = new PlayScene(10);
        var guide = p.Engine.FindObjectOfType<Guidance>()!;
        var hud = p.Engine.FindObjectOfType<ObjectiveHud>()!;
        p.GetInAndStart();
        p.World.Step(2);
        var t = guide.Current;
        Assert.Equal(GuideKind.Contest, t.Kind);
        Assert.Equal("Tractor", t.Object!.Tag);
        Assert.InRange(guide.Distance, 130f, 180f);
        Assert.StartsWith("Drive to the contest ground · ", hud.Current());
        Assert.EndsWith(" m", hud.Current());
        // The bearing turns with the vehicle: facing the target it is near zero.
        var d = t.Position - p.Truck.Transform.Position;
        p.Truck.Transform.Rotation = MathX.LookRotation(new Vector3(d.X, 0, d.Z), MathX.Up);
        p.World.Step();
        Assert.InRange(guide.Bearing, -2f, 2f);
    }

    [Fact]
    public void Level_3_leads_the_walker_through_the_lit_checkpoint_before_the_vehicle()
    {
        var p = new PlayScene(3);
        var guide = p.Engine.FindObjectOfType<Guidance>()!;
        p.WaitForHandOver();
        p.World.StepUntil(() => guide.Current.Kind == GuideKind.WalkerCheckpoint, 60 * 10);
        var cp = guide.Current.Object!;
        Assert.True(cp.ActiveInHierarchy);
        Assert.Same(FieldDay.Game.Field.CheckpointController._ins!.Current!.GameObject, cp);
    }

    private static bool Drawn(GameObject go)
    {
        var parts = new List<MeshRenderer>();
        go.GetComponentsInChildren(parts);
        return go.ActiveInHierarchy && parts.Count > 0 && parts.All(r => r.Enabled);
    }

    /// <summary>Level 1 used to hang its arrow over the cutter while the line said to walk to the
    /// tractor: the level's arrow shows only once the coupling spot is the target, and the ring
    /// round the vehicle only while getting in is.</summary>
    [Fact]
    public void The_level_arrow_and_the_get_in_ring_show_only_while_they_mark_the_target()
    {
        var p = new PlayScene(1);
        var markers = p.Engine.FindObjectOfType<GuideMarkers>()!;
        var levelArrow = p.Gm.ObjectsOf(1)[Level1.TaskMarker];
        p.WaitForHandOver();
        p.World.Step(2);
        Assert.True(levelArrow.ActiveInHierarchy); // the script switched it on with the hand-over
        Assert.False(Drawn(levelArrow));
        Assert.True(Drawn(markers.Ring!));
        Assert.True(Drawn(markers.Arrow!));
        p.GetIn();
        p.World.StepUntil(() => p.Gm.Start_Button!.ActiveSelf && !p.Gm.Black_Panel2!.ActiveSelf, 240);
        p.Keys.Tap(Key.Enter);
        p.World.Step(3);
        Assert.False(markers.Ring!.ActiveInHierarchy);
        Assert.True(Drawn(levelArrow));
        Assert.True(Drawn(markers.Beacon!));
        Assert.Equal(p.Truck.Cutting_Machine_Position!.Transform.Position, markers.Beacon!.Transform.Position);
    }

    /// <summary>Level 3's walker follows his checkpoints first: the mark under the vehicle and the
    /// ring stay dark until getting in is the objective.</summary>
    [Fact]
    public void Level_3_shows_no_ring_round_the_vehicle_during_the_walk()
    {
        var p = new PlayScene(3);
        var markers = p.Engine.FindObjectOfType<GuideMarkers>()!;
        p.WaitForHandOver();
        p.World.StepUntil(() => p.Engine.FindWithTag("CK") != null, 60 * 10);
        p.World.Step(2);
        Assert.False(markers.Ring!.ActiveInHierarchy);
        Assert.False(Drawn(p.Engine.FindWithTag("CK")!));
        Assert.True(Drawn(markers.Beacon!));
    }

    public static TheoryData<Vector3, bool, int, int> Points => new()
    {
        // point in the camera's frame (x right, y up, z ahead), off screen, sign of the way x and y (down)
        { new Vector3(0, 0, 20), false, 0, 0 },
        { new Vector3(60, 0, 20), true, 1, 0 },
        { new Vector3(-60, 0, 20), true, -1, 0 },
        { new Vector3(0, 40, 20), true, 0, -1 },
        { new Vector3(5, 0, -30), true, 1, 1 },   // behind, a little right: the bottom edge, right of centre
        { new Vector3(-5, 0, -30), true, -1, 1 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_edge_pointer_shows_for_points_off_screen_or_behind_and_turns_toward_them(Vector3 local, bool off, int sx, int sy)
    {
        var e = new Engine(new Log(), new MemoryPreferences());
        var cam = e.CreateObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.Transform.Position = new Vector3(3, 2, 1);
        cam.Transform.Rotation = MathX.Euler(0, 90, 0);
        var world = cam.Transform.Position + cam.Transform.Right * local.X + cam.Transform.Up * local.Y + cam.Transform.Forward * local.Z;
        Assert.Equal(off, EdgePointer.OffScreen(cam, world, 16f / 9f, out var dir));
        if (!off) return;
        Assert.Equal(sx, Math.Abs(dir.X) < 0.2f ? 0 : Math.Sign(dir.X));
        Assert.Equal(sy, Math.Abs(dir.Y) < 0.2f ? 0 : Math.Sign(dir.Y));
    }

    [Theory]
    [InlineData(12.4f, "12 m")]
    [InlineData(160f, "160 m")]
    [InlineData(1530f, "1.5 km")]
    public void Distances_read_in_metres_then_kilometres(float d, string text) => Assert.Equal(text, Guidance.Metres(d));
}
