using System.Numerics;
using FieldDay.Game.Levels;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Gameplay;

public enum MapShapeKind { Road, Field, Building, Fence, Prop, Crop, Wood, Tree, Hedge, Track, Water, House }

/// <summary>One thing on the map, seen from above: a rectangle on the ground (x east, y north),
/// turned by <see cref="Yaw"/> degrees clockwise, or for the round kinds an ellipse with
/// <see cref="Half"/> its radii. <see cref="Variant"/> tells crops apart (a <see cref="CropKind"/>).</summary>
public readonly record struct MapShape(MapShapeKind Kind, Vector2 Centre, Vector2 Half, float Yaw, int Variant = 0)
{
    public bool Round => Kind is MapShapeKind.Wood or MapShapeKind.Tree or MapShapeKind.Hedge or MapShapeKind.Water;
}

/// <summary>The farm from above as plain shapes, gathered once per level from the scene: the
/// window draws it into a texture once, then only the icons move.</summary>
public sealed class MapPicture
{
    /// <summary>The square of ground the picture covers: all it holds, with a margin.</summary>
    public Vector2 Min = new(-220, -200), Max = new(220, 240);
    public readonly List<MapShape> Shapes = new();

    /// <summary>Goes up each time the picture is gathered again, so a drawer knows to redraw.</summary>
    public int Version { get; internal set; }
}

/// <summary>The HUD's corner map: the farm from above, the player's place and heading, the
/// current target (from the guidance model) and, on a field, the parts still to be worked. Turns
/// with the camera or keeps north up, as the setting says. The drawing itself is the window's; this
/// keeps what it draws.</summary>
public sealed class Minimap : Behaviour
{
    /// <summary>The sprite name the window draws a minimap for.</summary>
    public const string Sprite = "minimap";

    public Guidance? Guide;
    public OnFootController? Feet;
    /// <summary>The image the window draws the map into.</summary>
    public Image? View;
    /// <summary>The target's name and distance under the map.</summary>
    public Label? Caption;

    /// <summary>Metres from the map's centre to its edge: closer in while a field is worked.</summary>
    public float Radius { get; private set; } = FarRadius;
    public const float FarRadius = 85f, FieldRadius = 36f;

    /// <summary>The distance between the field's pieces, for the size of their marks.</summary>
    public float PieceSpacing { get; private set; } = 1.5f;

    public MapPicture Picture { get; } = new();

    /// <summary>Where the player is (x east, y north) and which way they face, degrees clockwise from north.</summary>
    public Vector2 Player { get; private set; }
    public float PlayerHeading { get; private set; }

    /// <summary>Which way is up on the map: the camera's heading when it turns, 0 for north up.</summary>
    public float UpHeading { get; private set; }

    public GuideTarget Target { get; private set; } = GuideTarget.Nothing;

    /// <summary>The field's pieces still to be worked, as map points; refreshed a few times a second.</summary>
    public IReadOnlyList<Vector2> Unworked => _unworked;

    private readonly List<Vector2> _unworked = new();
    private readonly List<GameObject> _pieces = new();
    private int _level;
    private float _refresh;
    private string _caption = "";
    private int _metres = -1;
    private readonly DistanceCaptions _captions = new();

    public override void LateUpdate()
    {
        var gm = GameManager.ins;
        if (gm == null || !gm.IsLive) return;
        if (_level != gm.Level && gm.Levels.Length >= gm.Level && gm.Levels[gm.Level - 1].ActiveInHierarchy)
        {
            _level = gm.Level;
            Gather(_level);
        }
        bool driving = Feet is { IsDriving: true } && Truck_Control.ins is { IsLive: true };
        var who = driving ? Truck_Control.ins!.Transform : gm.Players.Length > 0 ? gm.Players[0].Transform : null;
        if (who != null)
        {
            Player = new Vector2(who.Position.X, who.Position.Z);
            PlayerHeading = Heading(who.Forward);
        }
        var cam = RenderWorld.Of(Engine).ActiveCamera?.Transform;
        UpHeading = SettingsService.Of(Engine).Current.Minimap == MinimapMode.Rotating && cam != null ? Heading(cam.Forward) : 0f;
        Target = Guide?.Current ?? GuideTarget.Nothing;
        // Eases between the two, so the map zooms rather than jumps.
        float want = Target.Kind == GuideKind.Field ? FieldRadius : FarRadius;
        Radius += (want - Radius) * MathF.Min(1f, Time.UnscaledDeltaTime * 3f);

        _refresh -= Time.DeltaTime;
        if (_refresh <= 0f)
        {
            _refresh = 0.25f;
            RefreshField();
        }
        if (Caption != null)
        {
            string name = Target.HasPlace ? Target.Name : "";
            int metres = Target.HasPlace ? (int)MathF.Round(Guide!.Distance) : -1;
            if (!ReferenceEquals(name, _caption) || metres != _metres)
            {
                _caption = name;
                _metres = metres;
                Caption.Text = name.Length == 0 ? "" : _captions.For(name, metres);
            }
        }
    }

    private static float Heading(Vector3 f) => MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;

    /// <summary>Reads the farm off the scene: the roads, the level's field, and every solid thing
    /// standing still (buildings, fences, trees and props, sorted by their footprint).</summary>
    public void Gather(int level)
    {
        var p = Picture;
        p.Shapes.Clear();
        _pieces.Clear();
        _unworked.Clear();
        foreach (var go in Engine.Objects)
        {
            if (!go.IsLive || !go.ActiveInHierarchy) continue;
            var t = go.Transform;
            if (go.Name.StartsWith("road ", StringComparison.Ordinal))
            {
                var s = t.LossyScale;
                p.Shapes.Add(new MapShape(MapShapeKind.Road, new Vector2(t.Position.X, t.Position.Z), new Vector2(s.X, s.Z) / 2f, Heading(t.Forward)));
                continue;
            }
            // A fence run goes along its own +X from its root to its end post.
            if (go.Name == "Fence" && t.Find("End_Post") is { } end)
            {
                var a = new Vector2(t.Position.X, t.Position.Z);
                var b = new Vector2(end.Position.X, end.Position.Z);
                var d = b - a;
                if (d.LengthSquared() > 0.01f)
                    p.Shapes.Add(new MapShape(MapShapeKind.Fence, (a + b) / 2f, new Vector2(d.Length() / 2f, 0.2f), MathF.Atan2(d.X, d.Y) * MathX.Rad2Deg - 90f));
                continue;
            }
            var box = go.GetComponent<BoxCollider>();
            if (box == null || box.IsTrigger || !box.Enabled || go.GetComponent<Rigidbody>() != null || go.CompareTag("Ground")) continue;
            if (go.Transform.Parent is { } parent && parent.GameObject.GetComponent<Rigidbody>() != null) continue;
            var centre = t.TransformPoint(box.Center);
            var half = box.Size * t.LossyScale / 2f;
            var h = new Vector2(MathF.Abs(half.X), MathF.Abs(half.Z));
            var kind = h.X * h.Y > 12f ? MapShapeKind.Building : MathF.Max(h.X, h.Y) > 1.5f && MathF.Min(h.X, h.Y) < 0.5f ? MapShapeKind.Fence : MapShapeKind.Prop;
            p.Shapes.Add(new MapShape(kind, new Vector2(centre.X, centre.Z), h, Heading(t.Forward)));
        }
        if (level >= 1 && level <= LevelRecords.Count && LevelRecords.Of(level).Field is { } plan)
        {
            var c = plan.Centre;
            p.Shapes.Insert(0, new MapShape(MapShapeKind.Field, new Vector2(c.X, c.Z), plan.HalfSize, 0f));
            PieceSpacing = MathF.Min(plan.RowSpacing, plan.Spacing);
        }
        Landmarks(p.Shapes);
        Frame(p);
        p.Version++;
        RefreshField();
    }

    /// <summary>The countryside a driver steers by, from what it was built from: woods, ponds,
    /// tracks and the other crops' fields from the farm's data, and each tree, hedge bush and
    /// house where the countryside's builder stood it (it leaves out what would stand on a route,
    /// so the map shows the same gaps the land has).</summary>
    private void Landmarks(List<MapShape> shapes)
    {
        var layout = Engine.FindObjectOfType<CountrysideLayout>();
        foreach (var piece in Farm.AllScenery)
        {
            switch (piece)
            {
                case Scenery.Wood w:
                    shapes.Add(new MapShape(MapShapeKind.Wood, w.Centre, new Vector2(w.Radius), 0f));
                    break;
                case Scenery.Pond pond:
                    shapes.Add(new MapShape(MapShapeKind.Water, pond.Centre, pond.Radii, 0f));
                    break;
                case Scenery.Track t:
                    var d = t.To - t.From;
                    if (d.LengthSquared() > 0.01f)
                        shapes.Add(new MapShape(MapShapeKind.Track, (t.From + t.To) / 2f, new Vector2(t.Width / 2f, d.Length() / 2f), MathF.Atan2(d.X, d.Y) * MathX.Rad2Deg));
                    break;
                case Scenery.Crop c when layout == null || Built(layout, c):
                    shapes.Add(new MapShape(MapShapeKind.Crop, c.Centre, c.Size / 2f, 0f, (int)c.Kind));
                    break;
            }
        }
        if (layout == null) return;
        foreach (var (centre, radius, what) in layout.Footprints)
        {
            switch (what)
            {
                case "tree": shapes.Add(new MapShape(MapShapeKind.Tree, centre, new Vector2(radius), 0f)); break;
                case "hedge": shapes.Add(new MapShape(MapShapeKind.Hedge, centre, new Vector2(radius), 0f)); break;
                case "house" or "church": shapes.Add(new MapShape(MapShapeKind.House, centre, new Vector2(radius * 0.7f), 0f)); break;
            }
        }
    }

    // The builder plants a crop's field whole or not at all, and notes each patch it planted.
    private static bool Built(CountrysideLayout layout, Scenery.Crop c)
    {
        var half = c.Size / 2f;
        foreach (var (centre, _, what) in layout.Footprints)
            if (what == "crop field" && MathF.Abs(centre.X - c.Centre.X) <= half.X + 0.1f && MathF.Abs(centre.Y - c.Centre.Y) <= half.Y + 0.1f) return true;
        return false;
    }

    /// <summary>Fits the picture's square round everything it holds.</summary>
    private static void Frame(MapPicture p)
    {
        Vector2 min = new(-220, -200), max = new(220, 240);
        foreach (var s in p.Shapes)
        {
            float r = s.Round ? MathF.Max(s.Half.X, s.Half.Y) : s.Half.Length();
            min = Vector2.Min(min, s.Centre - new Vector2(r));
            max = Vector2.Max(max, s.Centre + new Vector2(r));
        }
        // Far-off scenery does not shrink the farm on the map without end.
        min = Vector2.Max(min, new Vector2(-MaxReach)) - new Vector2(Margin);
        max = Vector2.Min(max, new Vector2(MaxReach)) + new Vector2(Margin);
        var mid = (min + max) / 2f;
        float half = MathF.Max(max.X - min.X, max.Y - min.Y) / 2f;
        p.Min = mid - new Vector2(half);
        p.Max = mid + new Vector2(half);
    }

    private const float MaxReach = 400f, Margin = 20f;

    private void RefreshField()
    {
        if (_level < 1 || _level > LevelRecords.Count || LevelRecords.Of(_level).Field is not { } plan) return;
        if (_pieces.Count == 0) Engine.FindAllWithTag(plan.Tag, _pieces);
        _unworked.Clear();
        foreach (var piece in _pieces)
            if (Guidance.Unworked(piece)) _unworked.Add(new Vector2(piece.Transform.Position.X, piece.Transform.Position.Z));
    }
}
