using System.Numerics;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Scenes;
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

    [Fact]
    public void The_map_shows_the_countryside_s_woods_pond_tracks_villages_and_hedges_where_the_farm_s_data_puts_them()
    {
        var p = new PlayScene(3);
        p.WaitForHandOver();
        var map = p.Engine.FindObjectOfType<Minimap>()!;
        var picture = map.Picture;
        var shapes = picture.Shapes;
        bool Inside(Vector2 at) => at.X > picture.Min.X && at.Y > picture.Min.Y && at.X < picture.Max.X && at.Y < picture.Max.Y;

        // Every wood and pond of the farm and the levels, at its place and size, and on the picture.
        foreach (var wood in Farm.AllScenery.OfType<Scenery.Wood>())
        {
            var shape = Assert.Single(shapes, s => s.Kind == MapShapeKind.Wood && s.Centre == wood.Centre);
            Assert.Equal(wood.Radius, shape.Half.X);
            Assert.True(Inside(wood.Centre + new Vector2(wood.Radius)) && Inside(wood.Centre - new Vector2(wood.Radius)), $"the wood at {wood.Centre} is off the map");
        }
        var pond = Farm.Scenery.OfType<Scenery.Pond>().Single();
        Assert.Contains(shapes, s => s.Kind == MapShapeKind.Water && s.Centre == pond.Centre && s.Half == pond.Radii && s.Round);

        // A track runs from its one end to the other: its long side along the way, turned to it.
        var track = Farm.Scenery.OfType<Scenery.Track>().First(t => t.From != t.To && t.From.X != t.To.X);
        var ts = Assert.Single(shapes, s => s.Kind == MapShapeKind.Track && s.Centre == (track.From + track.To) / 2f);
        float yaw = ts.Yaw * MathX.Deg2Rad;
        var along = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw)) * ts.Half.Y;
        Assert.True(Vector2.Distance(ts.Centre + along, track.To) < 0.01f || Vector2.Distance(ts.Centre + along, track.From) < 0.01f, $"the track's end lands at {ts.Centre + along}, not {track.To}");

        // Level 3's villages, house by house as the countryside stood them.
        var layout = p.Engine.FindObjectOfType<CountrysideLayout>()!;
        foreach (var village in LevelRecords.Of(3).Scenery.OfType<Scenery.Village>())
        {
            var houses = layout.Footprints.Where(f => f.What == "house" && Vector2.Distance(f.Centre, village.Centre) < 40f).ToList();
            Assert.NotEmpty(houses);
            foreach (var h in houses) Assert.Contains(shapes, s => s.Kind == MapShapeKind.House && s.Centre == h.Centre && Inside(s.Centre));
        }
        // A hedge bush stands on the map where it stands on the land, and not where the builder left a gap.
        Assert.Equal(layout.Footprints.Count(f => f.What == "hedge"), shapes.Count(s => s.Kind == MapShapeKind.Hedge));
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
