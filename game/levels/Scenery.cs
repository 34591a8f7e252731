using System.Numerics;

namespace FieldDay.Game.Levels;

/// <summary>One piece of countryside, laid out on the ground plane (x, z). Dressing only: it has
/// no collider and no script, and the builder leaves out any part of it that would stand on a
/// play area (a field, a route, a coupling spot, the yard's ways), so a hedge crossing a route
/// gets a gap there, like a gate.</summary>
public abstract record Scenery
{
    /// <summary>A stand of trees filling a circle.</summary>
    public sealed record Wood(Vector2 Centre, float Radius, int Seed) : Scenery;
    /// <summary>A row of trees along a field edge.</summary>
    public sealed record TreeLine(Vector2 From, Vector2 To, float Spacing, int Seed) : Scenery;
    /// <summary>A hedgerow along a field edge.</summary>
    public sealed record Hedge(Vector2 From, Vector2 To, int Seed) : Scenery;
    /// <summary>A fenced field of another crop.</summary>
    public sealed record Crop(Vector2 Centre, Vector2 Size, CropKind Kind) : Scenery;
    /// <summary>A pond (an ellipse with these half-axes along x and z), with a footbridge across its narrow way.</summary>
    public sealed record Pond(Vector2 Centre, Vector2 Radii, bool Bridge) : Scenery;
    /// <summary>Telegraph poles with their wire, one every <paramref name="Spacing"/> metres.</summary>
    public sealed record Poles(Vector2 From, Vector2 To, float Spacing) : Scenery;
    /// <summary>A cluster of houses (and a church tower) seen across the fields.</summary>
    public sealed record Village(Vector2 Centre, int Houses, int Seed, bool Church) : Scenery;
    /// <summary>A yard's odds and ends.</summary>
    public sealed record Clutter(ClutterKind Kind, Vector2 At, float Heading) : Scenery;
    /// <summary>A dirt track: ground colour only, so it may run along a route.</summary>
    public sealed record Track(Vector2 From, Vector2 To, float Width) : Scenery;
    /// <summary>A muddy patch: ground colour only.</summary>
    public sealed record Mud(Vector2 Centre, float Radius) : Scenery;

    /// <summary>Ground cover lies flat under everything and never stands in anyone's way.</summary>
    public bool IsGroundCover => this is Track or Mud;
}

public enum CropKind { Maize, Barley, Rapeseed, Ploughed, Cabbage }

public enum ClutterKind { HayStack, FuelTank, Shed, Trough, Woodpile, Signpost }
