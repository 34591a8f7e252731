using System.Numerics;

namespace FieldDay.Game.Levels;

/// <summary>The kinds of place the countryside sounds like: each has its own ambient layer.</summary>
public enum AmbientKind { Yard, Road, Field, Wood, Village }

/// <summary>One place heard as its kind: a box (a field, <see cref="Half"/> its half-size) or the
/// points within <see cref="Radius"/> of the segment A–B (a road, a yard, a wood).</summary>
public readonly record struct AmbientArea(AmbientKind Kind, Vector2 A, Vector2 B, float Radius, Vector2 Half = default)
{
    public static AmbientArea Box(AmbientKind kind, Vector2 centre, Vector2 half) => new(kind, centre, centre, 0f, half);

    /// <summary>How far a ground point lies outside the place (0 or less inside).</summary>
    public float Outside(Vector2 p)
    {
        if (Half != default)
        {
            var d = Vector2.Abs(p - A) - Half;
            return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
        }
        var ab = B - A;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - A, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, A + ab * t) - Radius;
    }
}

/// <summary>Where the farm sounds like a yard, a road, a field, a wood or a village, read off the
/// farm's own data (its play areas, its countryside and the levels' fields), so a place that moves
/// in the data is heard where it now is.</summary>
public static class Ambience
{
    /// <summary>Metres beyond a place's edge over which it fades out of hearing.</summary>
    public static float Margin(AmbientKind kind) => kind switch
    {
        AmbientKind.Yard => 18f,
        AmbientKind.Road => 14f,
        AmbientKind.Field => 20f,
        AmbientKind.Wood => 45f,
        _ => 90f, // a village carries over the fields
    };

    private static readonly AmbientArea[]?[] _areas = new AmbientArea[]?[LevelRecords.Count + 1];

    /// <summary>Every place as a level has it: the farm's, the countryside's (which holds all ten
    /// levels' dressing) and that level's own field (0: no level's field).</summary>
    public static AmbientArea[] For(int level)
    {
        int i = level >= 1 && level <= LevelRecords.Count ? level : 0;
        return _areas[i] ??= Build(i);
    }

    /// <summary>How much a ground point is in places of this kind: 1 inside one, easing to 0 over
    /// its margin outside.</summary>
    public static float Presence(AmbientArea[] areas, AmbientKind kind, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < areas.Length; i++)
            if (areas[i].Kind == kind) best = MathF.Min(best, areas[i].Outside(p));
        return 1f - Farm.SmoothStep(0f, Margin(kind), best);
    }

    private static AmbientArea[] Build(int level)
    {
        var list = new List<AmbientArea>();
        foreach (var a in Farm.PlayAreas)
        {
            // The houses' ground is the yard; the roads (with their verges) are the roads. A dirt
            // track out to a field is no road: nothing but the farm's own tractor drives it.
            if (a.Name is "farmhouse" or "barn") list.Add(new(AmbientKind.Yard, a.A, a.B, a.Radius));
            else if (a.Name.StartsWith("road ", StringComparison.Ordinal)) list.Add(new(AmbientKind.Road, a.A, a.B, a.Radius));
        }
        // Only this level's field has its crop standing; the others are grass in it.
        if (level >= 1 && LevelRecords.Of(level).Field is { } f)
            list.Add(AmbientArea.Box(AmbientKind.Field, new Vector2(f.Centre.X, f.Centre.Z), f.HalfSize));
        foreach (var piece in Farm.AllScenery)
        {
            switch (piece)
            {
                // A yard is where its clutter stands (the farm's and any other farm's a level has).
                case Scenery.Clutter { Kind: not ClutterKind.Signpost } c: list.Add(new(AmbientKind.Yard, c.At, c.At, 10f)); break;
                case Scenery.Crop c: list.Add(AmbientArea.Box(AmbientKind.Field, c.Centre, c.Size / 2)); break;
                case Scenery.Wood w: list.Add(new(AmbientKind.Wood, w.Centre, w.Centre, w.Radius)); break;
                case Scenery.TreeLine t: list.Add(new(AmbientKind.Wood, t.From, t.To, 4f)); break;
                case Scenery.Village v: list.Add(new(AmbientKind.Village, v.Centre, v.Centre, 34f)); break;
            }
        }
        return [.. list];
    }
}
