/*
 * Builds standing or seated people from simple meshes. A CharacterLook carries the colours,
 * clothes, hat and height; Characters keeps the tables of looks and turns one into a tree of
 * pivots named in BodyParts, with the visible parts hung from them. Build lays out legs, torso and
 * arms at the scale the height gives, hands the head pivot to BuildHead, and only then bends the
 * joints if the person sits. The pivots carry each other: knees hang from legs, and arms and head
 * hang from the torso, so turning one moves what is below it.
 */
using System.Numerics;
using FieldDay.Platform;
using static FieldDay.Game.Content.ModelBuilder;

namespace FieldDay.Game.Content;

public enum HatStyle { None, StrawHat, Cap, Turban }
public enum HairStyle { Short, Long, Bald }
/// <summary>
/// Decides two things in Characters.Build: the piece hung from the torso (belt, hem or skirt) and
/// whether the forearms are bare, which they are only for Shirt.
/// </summary>
public enum Garment
{
    Shirt,
    /// <summary>A long shirt reaching the knees over the trousers.</summary>
    LongShirt,
    /// <summary>A dress down to the shins.</summary>
    Dress,
}

/// <summary>How a person looks: colours, clothes, hat and height. Every person shares one body
/// plan, so animators drive drivers and villagers alike.</summary>
public sealed record CharacterLook(string Name, Rgba Skin, Rgba Shirt, Rgba Trousers, Rgba Hair, HatStyle Hat, Rgba HatColor,
    HairStyle HairStyle = HairStyle.Short, Garment Garment = Garment.Shirt, float Height = 1.8f)
{
    public static readonly Rgba Shoes = new(52, 40, 32);
}

/// <summary>Farmer figures. The root stands at the feet (or, seated, at the seat) facing +Z;
/// "Arm_L"/"Arm_R" pivot at the shoulders and "Leg_L"/"Leg_R" at the hips, hanging straight
/// down at rest, so a walk is a swing of pitch about local X (negative forward).</summary>
public static class Characters
{
    /// <summary>
    /// Static fields are set from top to bottom, so the skin tones have to stay above Drivers and
    /// Villagers, whose initialisers read them.
    /// </summary>
    public static readonly Rgba SkinLight = new(236, 196, 164);
    public static readonly Rgba SkinMedium = new(198, 150, 112);
    public static readonly Rgba SkinTan = new(170, 120, 84);
    public static readonly Rgba SkinDark = new(116, 78, 52);

    /// <summary>The garage's four drivers, in driver-number order.</summary>
    public static readonly IReadOnlyList<CharacterLook> Drivers =
    [
        new("Driver_1", SkinMedium, new(192, 48, 40), new(52, 74, 124), new(50, 36, 26), HatStyle.StrawHat, new(226, 196, 120)),
        new("Driver_2", SkinLight, new(60, 132, 72), new(150, 130, 92), new(140, 96, 50), HatStyle.Cap, new(234, 122, 24)),
        new("Driver_3", SkinDark, new(236, 236, 230), new(92, 62, 42), new(24, 20, 18), HatStyle.Turban, new(240, 150, 30)),
        new("Driver_4", SkinTan, new(232, 190, 40), new(40, 40, 46), new(30, 22, 18), HatStyle.Cap, new(40, 80, 170), HairStyle.Long),
    ];

    /// <summary>The look of driver <paramref name="number"/> (1 to 4, as "Driver_No" stores it);
    /// any other number, including the 0 of a player who never chose, is driver 1.</summary>
    public static CharacterLook Driver(int number) => number >= 1 && number <= Drivers.Count ? Drivers[number - 1] : Drivers[0];

    /// <summary>
    /// A look with HatStyle.None passes default as its hat colour, which BuildHead does not read
    /// because it returns before making the hat's material.
    /// </summary>
    public static readonly IReadOnlyList<CharacterLook> Villagers =
    [
        new("Villager_1", SkinTan, new(240, 238, 228), new(230, 228, 218), new(30, 26, 22), HatStyle.Turban, new(250, 250, 246), Garment: Garment.LongShirt, Height: 1.76f),
        new("Villager_2", SkinMedium, new(196, 40, 120), new(120, 30, 90), new(26, 20, 16), HatStyle.None, default, HairStyle.Long, Garment.Dress, 1.66f),
        new("Villager_3", SkinLight, new(110, 80, 52), new(70, 70, 76), new(200, 200, 196), HatStyle.StrawHat, new(210, 180, 110), Height: 1.74f),
        new("Villager_4", SkinDark, new(58, 110, 190), new(60, 48, 40), new(20, 18, 16), HatStyle.None, default, Height: 1.84f),
    ];

    /// <summary>
    /// Lazy: the two lists are joined again on each enumeration, drivers first.
    /// </summary>
    public static IEnumerable<CharacterLook> All => Drivers.Concat(Villagers);

    /// <summary>A person. Seated, the root is the seat point (a vehicle's "Seat"): the hips rest
    /// on it, thighs forward, shins down, hands forward on a steering wheel.</summary>
    public static GameObject Build(Engine e, CharacterLook look, bool seated = false, Transform? parent = null)
    {
        // Lengths below are drawn for a person 1.8 tall and multiplied by this: a driver gets 1,
        // Villager_2 at 1.66 about 0.92. A new measurement needs the factor too, or it will not
        // follow the height.
        float s = look.Height / 1.8f;
        var root = Root(e, look.Name, parent);
        // Leg length from sole to hip: 0.46 down to the knee, then 0.44 to the shoe's centre and
        // 0.04 for half the shoe. The sum, 0.94, puts the soles at the root's height.
        float hipY = 0.94f * s;
        // Seated, the whole figure drops so that the hip joints end up 0.1 above the root. At
        // scale 1 that is 0.1 - 0.94 = -0.84, and the hip box, 0.16 tall about the joint, has its
        // underside 0.02 above the seat.
        var figure = Pivot(root.Transform, BodyParts.Figure, seated ? new(0, 0.1f * s - hipY, 0.02f) : Vector3.Zero).Transform;

        var skin = Palette.Solid(look.Skin);
        var shirt = Palette.Solid(look.Shirt);
        var trousers = Palette.Solid(look.Trousers);
        var shoes = Palette.Solid(CharacterLook.Shoes);
        var box = Meshes.UnitBox;

        Part(figure, "Hips", Meshes.TaperedBox(new(0.32f * s, 0.2f * s), new(0.34f * s, 0.21f * s), 0.16f * s), trousers, new(0, hipY, 0));

        foreach (var (name, knee, side) in new[] { (BodyParts.LegLeft, BodyParts.KneeLeft, -1f), (BodyParts.LegRight, BodyParts.KneeRight, 1f) })
        {
            var leg = Pivot(figure, name, new(side * 0.095f * s, hipY, 0)).Transform;
            Part(leg, "Thigh", Meshes.Capsule(0.068f * s, 0.08f * s, 0.38f * s), trousers, new(0, -0.23f * s, 0));
            // Child of the leg pivot, so a swing at the hip takes shin and shoe along and the
            // knee's own angle is added to it.
            var kneePivot = Pivot(leg, knee, new(0, -0.46f * s, 0)).Transform;
            Part(kneePivot, "Shin", Meshes.Capsule(0.058f * s, 0.066f * s, 0.34f * s), trousers, new(0, -0.2f * s, 0));
            Part(kneePivot, "Shoe", Meshes.TaperedBox(new(0.11f * s, 0.25f * s), new(0.1f * s, 0.16f * s), 0.08f * s, new(0, -0.03f * s)), shoes,
                new(0, -0.44f * s, 0.04f * s));
        }

        var torso = Pivot(figure, BodyParts.Torso, new(0, hipY + 0.04f * s, 0)).Transform;
        Part(torso, "Chest", Meshes.TaperedBox(new(0.34f * s, 0.2f * s), new(0.44f * s, 0.24f * s), 0.5f * s), shirt, new(0, 0.25f * s, 0));
        Part(torso, "Shoulders", Meshes.Capsule(0.1f * s, 0.1f * s, 0.26f * s), shirt, new(0, 0.47f * s, 0), new(0, 0, 90f), new(1f, 1f, 1.15f));
        // Hem and skirt hang from the torso and not from the legs, so they stay still while the
        // thighs swing. At scale 1 they reach from just above the torso pivot down to about 0.55
        // and 0.35 above the soles.
        switch (look.Garment)
        {
            case Garment.Shirt:
                Part(torso, "Belt", box, Palette.Solid(new Rgba(40, 30, 24)), new(0, 0.02f * s, 0), localScale: new(0.35f * s, 0.05f * s, 0.215f * s));
                break;
            case Garment.LongShirt:
                Part(torso, "Hem", Meshes.TaperedBox(new(0.46f * s, 0.3f * s), new(0.36f * s, 0.22f * s), 0.46f * s), shirt, new(0, -0.2f * s, 0));
                break;
            case Garment.Dress:
                Part(torso, "Skirt", Meshes.TaperedBox(new(0.58f * s, 0.42f * s), new(0.36f * s, 0.23f * s), 0.66f * s), shirt, new(0, -0.3f * s, 0));
                break;
        }

        foreach (var (name, side) in new[] { (BodyParts.ArmLeft, -1f), (BodyParts.ArmRight, 1f) })
        {
            var arm = Pivot(torso, name, new(side * 0.255f * s, 0.44f * s, 0)).Transform;
            Part(arm, "Sleeve", Meshes.Capsule(0.05f * s, 0.058f * s, 0.24f * s), shirt, new(side * 0.012f * s, -0.14f * s, 0));
            Part(arm, "Forearm", Meshes.Capsule(0.04f * s, 0.047f * s, 0.22f * s), look.Garment == Garment.Shirt ? skin : shirt, new(side * 0.02f * s, -0.42f * s, 0));
            Part(arm, "Hand", Meshes.UnitSphere, skin, new(side * 0.022f * s, -0.6f * s, 0), localScale: new(0.085f * s, 0.11f * s, 0.09f * s));
        }

        Part(torso, BodyParts.Neck, Meshes.UnitCylinder, skin, new(0, 0.55f * s, 0), localScale: new(0.1f * s, 0.1f * s, 0.1f * s));
        var head = Pivot(torso, BodyParts.Head, new(0, 0.58f * s, 0)).Transform;
        BuildHead(head, look, s, skin);

        // The joints are looked up by name under the root, so this has to come after they are
        // built. The knee angle adds to the thigh's: -88 + 85 leaves the shins 3 degrees from
        // vertical.
        if (seated)
        {
            foreach (var leg in new[] { BodyParts.LegLeft, BodyParts.LegRight })
                Require(root, leg).LocalEulerAngles = new(-88f, 0, 0);
            foreach (var knee in new[] { BodyParts.KneeLeft, BodyParts.KneeRight })
                Require(root, knee).LocalEulerAngles = new(85f, 0, 0);
            foreach (var arm in new[] { BodyParts.ArmLeft, BodyParts.ArmRight })
                Require(root, arm).LocalEulerAngles = new(-55f, 0, 0);
        }
        return root;
    }

    /// <summary>
    /// Fills the head pivot, whose origin is near the top of the neck; r is the skull's nominal
    /// radius and cy the height of its centre, from which face, hair and hat are placed.
    /// </summary>
    private static void BuildHead(Transform head, CharacterLook look, float s, Material skin)
    {
        var box = Meshes.UnitBox;
        float r = 0.125f * s;
        float cy = 0.14f * s;
        Part(head, "Face", Meshes.UnitSphere, skin, new(0, cy, 0), localScale: new(r * 1.9f, r * 2.15f, r * 2.0f));
        Part(head, "Nose", box, skin, new(0, cy - 0.01f * s, r * 0.98f), localScale: new(0.03f * s, 0.045f * s, 0.04f * s));
        var eye = Palette.Solid(new Rgba(30, 24, 20));
        foreach (var side in new[] { -1f, 1f })
        {
            Part(head, "Eye", box, eye, new(side * 0.04f * s, cy + 0.025f * s, r * 0.9f), localScale: new(0.022f * s, 0.022f * s, 0.02f * s));
            Part(head, "Ear", Meshes.UnitSphere, skin, new(side * r * 0.95f, cy, 0), localScale: new(0.03f * s, 0.06f * s, 0.045f * s));
        }
        var hair = Palette.Solid(look.Hair);
        if (look.HairStyle != HairStyle.Bald)
        {
            // A slightly larger ball set back and up covers the crown and leaves the face clear.
            Part(head, "Hair", Meshes.UnitSphere, hair, new(0, cy + 0.03f * s, -0.028f * s), localScale: new(r * 2.05f, r * 2.0f, r * 2.0f));
            // Hangs from just above the centre of the skull to 0.13 below the head pivot at scale
            // 1, about shoulder height.
            if (look.HairStyle == HairStyle.Long)
                Part(head, "Long_Hair", Meshes.TaperedBox(new(0.2f * s, 0.08f * s), new(0.22f * s, 0.12f * s), 0.3f * s), hair, new(0, cy - 0.12f * s, -0.075f * s));
        }
        // A bare head ends here, so it has no hat pivot at all; code that looks for BodyParts.Hat
        // has to allow for that.
        if (look.Hat == HatStyle.None) return;
        var hatMat = Palette.Solid(look.HatColor);
        var hat = Pivot(head, BodyParts.Hat, new(0, cy + r * 0.8f, 0)).Transform;
        switch (look.Hat)
        {
            case HatStyle.StrawHat:
                Part(hat, "Brim", Meshes.Frustum(0.25f * s, 0.24f * s, 0.018f * s, 20), hatMat, new(0, 0.01f * s, 0));
                Part(hat, "Crown", Meshes.Frustum(0.125f * s, 0.105f * s, 0.11f * s, 16), hatMat, new(0, 0.07f * s, -0.005f));
                // Tapers with the crown and stays just outside it: at the band's upper edge the
                // crown has narrowed to about 0.119 at scale 1, against the band's 0.122.
                Part(hat, "Band", Meshes.Frustum(0.127f * s, 0.122f * s, 0.025f * s, 16), Palette.Solid(new Rgba(120, 40, 30)), new(0, 0.035f * s, -0.005f));
                break;
            case HatStyle.Cap:
                Part(hat, "Crown", Meshes.UnitSphere, hatMat, new(0, -0.01f * s, -0.01f * s), localScale: new(r * 2.15f, r * 1.3f, r * 2.15f));
                Part(hat, "Visor", Meshes.TaperedBox(new(0.17f * s, 0.11f * s), new(0.15f * s, 0.1f * s), 0.015f * s), hatMat, new(0, -0.025f * s, r + 0.03f * s), new(-8f, 0, 0));
                break;
            case HatStyle.Turban:
                Part(hat, "Wrap", Meshes.Torus(0.095f * s, 0.045f * s), hatMat, new(0, -0.02f * s, -0.005f * s), new(-10f, 0, 0));
                Part(hat, "Dome", Meshes.UnitSphere, hatMat, new(0, 0.02f * s, -0.01f * s), localScale: new(r * 1.9f, r * 1.2f, r * 1.95f));
                break;
        }
    }
}
