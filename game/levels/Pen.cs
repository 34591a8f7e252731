using System.Numerics;
using FieldDay.Game.Content;

namespace FieldDay.Game.Levels;

/// <summary>A fenced pen of farm animals: the fence stands on the rectangle
/// <see cref="Centre"/> ± <see cref="HalfSize"/> (ground x, z), and <see cref="Count"/> animals
/// of <see cref="Animal"/> graze and wander inside it. Dressing: nothing of it collides.</summary>
public sealed record Pen(string Name, Vector2 Centre, Vector2 HalfSize, AnimalShape Animal, int Count, int Seed)
{
    /// <summary>Whether a ground point lies inside the fence.</summary>
    public bool Holds(Vector2 p) => MathF.Abs(p.X - Centre.X) <= HalfSize.X && MathF.Abs(p.Y - Centre.Y) <= HalfSize.Y;
}

/// <summary>Free ground where a few hens peck and wander: the points within <see cref="Radius"/> of
/// <see cref="Centre"/> (ground x, z). Dressing: nothing of it collides.</summary>
public sealed record HenGround(string Name, Vector2 Centre, float Radius, int Count, int Seed)
{
    public bool Holds(Vector2 p) => Vector2.Distance(p, Centre) <= Radius;
}
