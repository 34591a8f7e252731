using System.Numerics;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Gameplay;

/// <summary>The corner map reads the farm off the level's scene once, and follows the player,
/// the guidance target and the field's progress.</summary>
[Collection(GameStatics.Name)]
public class MinimapTests
{
    [Fact]
    public void The_map_holds_the_yard_the_roads_and_the_field_and_counts_down_the_crop()
    {
        var p = new PlayScene(1);
        p.WaitForHandOver();
        p.World.Step(2);
        var map = p.Engine.FindObjectOfType<Minimap>()!;
        var shapes = map.Picture.Shapes;
        Assert.Equal(2, shapes.Count(s => s.Kind == MapShapeKind.Road));
        // The farmhouse and the barn, where the scene puts them.
        Assert.Contains(shapes, s => s.Kind == MapShapeKind.Building && Vector2.Distance(s.Centre, new Vector2(-26, 14)) < 4f);
        Assert.Contains(shapes, s => s.Kind == MapShapeKind.Building && Vector2.Distance(s.Centre, new Vector2(26, 16)) < 4f);
        Assert.Contains(shapes, s => s.Kind == MapShapeKind.Fence);
        var field = Assert.Single(shapes, s => s.Kind == MapShapeKind.Field);
        Assert.Equal(new Vector2(0, 80), field.Centre);
        var plan = LevelRecords.Of(1).Field!;
        Assert.Equal(plan.Pieces, map.Unworked.Count);

        // The player's place and the target the guidance names.
        var w = p.Walker.Transform.Position;
        Assert.Equal(new Vector2(w.X, w.Z), map.Player);
        Assert.Equal(GuideKind.Vehicle, map.Target.Kind);

        var pieces = new List<GameObject>();
        p.Engine.FindAllWithTag(plan.Tag, pieces);
        foreach (var piece in pieces.Take(5)) piece.SetActive(false);
        p.World.Step(20);
        Assert.Equal(plan.Pieces - 5, map.Unworked.Count);
    }

    [Theory]
    [InlineData(MinimapMode.Rotating)]
    [InlineData(MinimapMode.NorthUp)]
    public void The_map_turns_with_the_camera_or_keeps_north_up(MinimapMode mode)
    {
        var p = new PlayScene(10);
        SettingsService.Of(p.Engine).Update(s => s with { Minimap = mode });
        p.GetInAndStart();
        p.Truck.Transform.Rotation = MathX.Euler(0, 120, 0);
        p.World.Step(120);
        var map = p.Engine.FindObjectOfType<Minimap>()!;
        var cam = RenderWorld.Of(p.Engine).ActiveCamera!.Transform.Forward;
        float camHeading = MathF.Atan2(cam.X, cam.Z) * MathX.Rad2Deg;
        Assert.Equal(mode == MinimapMode.Rotating ? camHeading : 0f, map.UpHeading, 1);
        Assert.Equal(GuideKind.Contest, map.Target.Kind);
    }
}
