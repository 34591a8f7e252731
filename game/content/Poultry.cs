using System.Numerics;
using FieldDay.Platform;
using static FieldDay.Game.Content.ModelBuilder;

namespace FieldDay.Game.Content;

/// <summary>The farmhouse's hens. The root stands on the ground facing +Z. "Body" carries all but
/// the legs and pivots at the hips: a positive pitch tips the hen forward. "Neck" (under the
/// body) carries "Head"; a positive pitch of it brings the beak down to peck. "Leg_L" and "Leg_R"
/// hang from the hips and step by pitch about local X.</summary>
public static class Poultry
{
    public const string Hen = "Hen";

    /// <summary>Height of the hips, where the body pivots over the legs.</summary>
    public const float HipHeight = 0.16f;

    /// <summary>The coats a flock is drawn from: red-brown, white, speckled black.</summary>
    public static readonly IReadOnlyList<Rgba> Coats = [new(150, 78, 40), new(238, 234, 224), new(44, 40, 40), new(176, 104, 56)];

    public static GameObject Build(Engine e, Rgba coat, Transform? parent = null)
    {
        var root = Root(e, Hen, parent);
        var t = root.Transform;
        var feather = Palette.Solid(coat);
        var dark = Palette.Solid(coat.Scale(0.72f));
        var red = Palette.Solid(new Rgba(200, 36, 30));
        var horn = Palette.Solid(new Rgba(226, 170, 60));
        var eye = Palette.Solid(new Rgba(20, 16, 12));

        foreach (var (name, side) in new[] { (BodyParts.LegLeft, -1f), (BodyParts.LegRight, 1f) })
        {
            var leg = Pivot(t, name, new(side * 0.045f, HipHeight, 0)).Transform;
            Part(leg, "Shank", Meshes.UnitCylinder, horn, new(0, -HipHeight * 0.5f, 0), localScale: new(0.022f, HipHeight, 0.022f));
            Part(leg, "Foot", Meshes.UnitBox, horn, new(0, -HipHeight + 0.008f, 0.025f), localScale: new(0.05f, 0.016f, 0.08f));
        }

        var body = Pivot(t, BodyParts.Body, new(0, HipHeight, 0)).Transform;
        // A round, full-breasted body, a little higher at the tail.
        Part(body, "Breast", Meshes.UnitSphere, feather, new(0, 0.1f, 0.01f), new(-12f, 0, 0), new(0.22f, 0.2f, 0.3f));
        Part(body, "Wing", Meshes.UnitSphere, dark, new(0, 0.11f, -0.02f), new(-10f, 0, 0), new(0.235f, 0.13f, 0.22f));
        Part(body, "Tail_Feathers", Meshes.Wedge(new(0.1f, 0.16f, 0.12f)), dark, new(0, 0.2f, -0.14f), new(-25f, 180f, 0));

        var neck = Pivot(body, BodyParts.Neck, new(0, 0.15f, 0.1f)).Transform;
        Part(neck, "Neck_Mesh", Meshes.UnitSphere, feather, new(0, 0.05f, 0.01f), new(15f, 0, 0), new(0.1f, 0.14f, 0.1f));
        var head = Pivot(neck, BodyParts.Head, new(0, 0.11f, 0.025f)).Transform;
        Part(head, "Skull", Meshes.UnitSphere, feather, new(0, 0.01f, 0.01f), localScale: new(0.075f, 0.08f, 0.09f));
        Part(head, "Beak", Meshes.UnitCone, horn, new(0, 0.0f, 0.068f), new(90f, 0, 0), new(0.03f, 0.05f, 0.025f));
        Part(head, "Comb", Meshes.UnitBox, red, new(0, 0.058f, 0.012f), localScale: new(0.016f, 0.035f, 0.06f));
        Part(head, "Wattle", Meshes.UnitSphere, red, new(0, -0.04f, 0.045f), localScale: new(0.018f, 0.035f, 0.02f));
        foreach (var side in new[] { -1f, 1f })
            Part(head, "Eye", Meshes.UnitBox, eye, new(side * 0.036f, 0.02f, 0.03f), localScale: new(0.012f, 0.012f, 0.012f), castShadow: false);
        return root;
    }
}
