/*
 * Builds houses, a barn and a small farm from shape records of sizes and materials, each standing
 * on the ground with its front towards +Z. BuildHouse and BuildBarn pass a roof outline to
 * GableBlock for the walls and roof, then add doors, windows and trim. GableBlock keeps the ridge
 * along Z, so the house turns that block a quarter while the barn uses it as it is.
 * BuildSecondFarm reuses BuildHouse, moves the result aside and fences a pen next to it. Window
 * and door meshes are cached by size, so equal sizes share one mesh.
 */
using System.Numerics;
using FieldDay.Platform;
using static FieldDay.Game.Content.ModelBuilder;

namespace FieldDay.Game.Content;

/// <summary>A house with a pitched roof whose ridge runs across the front.</summary>
public sealed record HouseShape(string Name, float Width, float Depth, float WallHeight, float RoofRise, Material Walls, Material Roof, bool Upstairs, bool Porch, bool Chimney);

/// <summary>A barn with a gambrel roof, its big doors in the front gable.</summary>
public sealed record BarnShape(string Name, float Width, float Length, float WallHeight, float RoofRise, Material Walls, Material Roof);

/// <summary>The neighbour's small farm: a cottage beside a fenced pen for the goats.</summary>
public sealed record SecondFarmShape(string Name, HouseShape House, float PenWidth, float PenDepth, FenceShape Fence);

public static class Buildings
{
    public static readonly HouseShape Farmhouse = new("Farmhouse", 9f, 7f, 4.8f, 2.6f, Palette.WallCream, Palette.RoofTile, Upstairs: true, Porch: true, Chimney: true);
    public static readonly BarnShape Barn = new("Barn", 10f, 14f, 4.6f, 4.0f, Palette.BarnRed, Palette.RoofSlate);
    public static readonly HouseShape Cottage = new("Cottage", 6f, 4.8f, 2.8f, 2.0f, Palette.WallOchre, Palette.Thatch, Upstairs: false, Porch: false, Chimney: false);
    /// <summary>
    /// Reads Cottage, so it must stay below it: static fields initialise in written order, and
    /// House would otherwise be null.
    /// </summary>
    public static readonly SecondFarmShape SecondFarm = new("Second_Farm", Cottage, 9f, 7f, Fences.Wooden);

    /// <summary>
    /// Roof hangs under the Block pivot, not directly under the building's root, so a lookup
    /// limited to direct children would miss it.
    /// </summary>
    public const string Door = "Door", Roof = "Roof", Pen = "Pen", PenGate = "Pen_Gate", House = "House";

    public static GameObject BuildHouse(Engine e, HouseShape s, Transform? parent = null)
    {
        var root = Root(e, s.Name, parent);
        var t = root.Transform;
        var box = Meshes.UnitBox;
        Part(t, "Foundation", box, Palette.Stone, new(0, 0.2f, 0), localScale: new(s.Width + 0.2f, 0.4f, s.Depth + 0.2f));
        // The roof block is built with its ridge along its own Z, then turned to run across the front.
        var block = Pivot(t, "Block", new(0, 0.4f, 0), new(0, 90f, 0)).Transform;
        // Depth goes in as width and Width as length because the block is turned 90 degrees.
        // WallHeight counts from the ground, so the foundation's 0.4 comes off: the farmhouse's
        // walls are 4.4 high and end at 4.8, as the window and chimney heights below assume.
        GableBlock(block, s.Depth, s.Width, s.WallHeight - 0.4f, [new(-s.Depth / 2, 0), new(0, s.RoofRise), new(s.Depth / 2, 0)], s.Walls, s.Roof, 0.6f);

        float front = s.Depth / 2;
        var door = Pivot(t, Door, new(0, 0.4f, front)).Transform;
        Part(door, "Door_Mesh", DoorMesh(1.1f, 2.2f), Palette.VertexColoured, new(0, 1.1f, 0.03f));
        Part(t, "Step", box, Palette.Stone, new(0, 0.1f, front + 0.35f), localScale: new(1.6f, 0.2f, 0.7f));

        var window = WindowMesh(1.0f, 1.2f);
        // These are the heights of the window centres. Lower windows end at 1.9 + 0.6 = 2.5 and
        // upper ones start at WallHeight - 1.8, so Upstairs needs walls of at least 4.3 to avoid
        // an overlap.
        float lower = 1.9f, upper = s.WallHeight - 1.2f;
        foreach (var x in new[] { -0.3f, 0.3f })
            AddWindow(t, window, new(x * s.Width, lower, front), 0f);
        if (s.Upstairs)
            foreach (var x in new[] { -0.3f, 0f, 0.3f })
                AddWindow(t, window, new(x * s.Width, upper, front), 0f);
        foreach (var side in new[] { -1f, 1f })
        {
            AddWindow(t, window, new(side * s.Width / 2, lower, 0), side * 90f);
            // The sides are the gable ends, so this window sits above the wall top and must fit
            // under the slope. The cottage's ends at 4.1, below its ridge at 4.8.
            AddWindow(t, window, new(side * s.Width / 2, s.WallHeight + s.RoofRise * 0.35f, 0), side * 90f);
        }
        AddWindow(t, window, new(-0.25f * s.Width, lower, -front), 180f);
        AddWindow(t, window, new(0.25f * s.Width, lower, -front), 180f);

        if (s.Porch)
        {
            float pw = 3.2f, pd = 1.9f, ph = 2.7f;
            // The deck's top is at 0.4, level with the foundation and the foot of the door, and
            // the posts start there.
            Part(t, "Porch_Deck", box, Palette.Wood, new(0, 0.3f, front + pd / 2), localScale: new(pw, 0.2f, pd));
            foreach (var x in new[] { -1f, 1f })
                Part(t, "Porch_Post", box, Palette.Trim, new(x * (pw / 2 - 0.12f), 0.4f + ph / 2, front + pd - 0.12f), localScale: new(0.14f, ph, 0.14f));
            Part(t, "Porch_Roof", box, s.Roof, new(0, 0.4f + ph + 0.2f, front + pd / 2), new(-14f, 0, 0), new(pw + 0.3f, 0.12f, pd + 0.4f));
        }
        // The height grows with RoofRise so the top clears the ridge. The farmhouse's chimney runs
        // from 4.36, hidden below the wall top, to 8.36, with the ridge at 7.4.
        if (s.Chimney)
            Part(t, "Chimney", box, Palette.Brick, new(s.Width * 0.3f, s.WallHeight + s.RoofRise * 0.6f, -s.Depth * 0.15f), localScale: new(0.7f, s.RoofRise + 1.4f, 0.7f));
        return root;
    }

    public static GameObject BuildBarn(Engine e, BarnShape s, Transform? parent = null)
    {
        var root = Root(e, s.Name, parent);
        var t = root.Transform;
        var box = Meshes.UnitBox;
        // The knee is where the roof changes slope. On the barn it is 2.48 above the wall top and
        // 3.7 out from the ridge, which makes the lower slope about 62 degrees and the upper about
        // 22.
        float w = s.Width / 2, knee = s.RoofRise * 0.62f;
        var block = Pivot(t, "Block", Vector3.Zero).Transform;
        GableBlock(block, s.Width, s.Length, s.WallHeight,
            [new(-w, 0), new(-w * 0.74f, knee), new(0, s.RoofRise), new(w * 0.74f, knee), new(w, 0)], s.Walls, s.Roof, 0.5f);
        // White corner boards and eave trim make the red read as a barn.
        foreach (var x in new[] { -1f, 1f })
            foreach (var z in new[] { -1f, 1f })
                Part(t, "Corner_Board", box, Palette.Trim, new(x * (w + 0.02f), s.WallHeight / 2, z * (s.Length / 2 + 0.02f)), localScale: new(0.25f, s.WallHeight, 0.25f));

        float front = s.Length / 2;
        var door = Pivot(t, Door, new(0, 0, front)).Transform;
        // Each leaf is 1.9 wide and centred 0.95 out, so the two meet in the middle. They share
        // one pivot with the header, so moving it moves all three.
        foreach (var side in new[] { -1f, 1f })
            Part(door, side < 0 ? "Door_L" : "Door_R", BarnDoorMesh(1.9f, 3.6f), Palette.VertexColoured, new(side * 0.95f, 1.8f, 0.04f));
        Part(door, "Door_Header", box, Palette.Trim, new(0, 3.7f, 0.05f), localScale: new(4.2f, 0.2f, 0.1f));
        Part(t, "Loft_Door", BarnDoorMesh(1.5f, 1.5f), Palette.VertexColoured, new(0, s.WallHeight + 1.1f, front + 0.04f));
        Part(t, "Hay_Hood", box, s.Roof, new(0, s.WallHeight + s.RoofRise - 0.25f, front + 0.35f), localScale: new(0.5f, 0.35f, 1.0f));
        var window = WindowMesh(0.9f, 0.9f);
        foreach (var side in new[] { -1f, 1f })
            foreach (var z in new[] { -0.3f, 0f, 0.3f })
                AddWindow(t, window, new(side * w, 2.8f, z * s.Length), side * 90f);
        // Cupola on the ridge.
        float top = s.WallHeight + s.RoofRise;
        // The box starts 0.05 below the ridge line because the roof falls away beneath it: at its
        // edge, 0.55 out, the barn's slab top is already about 0.03 below that line.
        Part(t, "Cupola", box, Palette.Trim, new(0, top + 0.45f, 0), localScale: new(1.1f, 1.0f, 1.1f));
        Part(t, "Cupola_Vent", box, Palette.DarkWood, new(0, top + 0.5f, 0), localScale: new(1.14f, 0.5f, 0.8f));
        Part(t, "Cupola_Roof", Meshes.Pyramid(1.5f, 0.8f), s.Roof, new(0, top + 1.35f, 0));
        return root;
    }

    public static GameObject BuildSecondFarm(Engine e, SecondFarmShape s, Transform? parent = null)
    {
        var root = Root(e, s.Name, parent);
        var t = root.Transform;
        // House and pen lie either side of the origin. The cottage spans X from -7.5 to -1.5 and
        // the pen from 1 to 10.
        float houseX = -(s.House.Width / 2 + 1.5f);
        var house = BuildHouse(e, s.House, t);
        // BuildHouse names its root after the shape, so it is renamed here to give the same name
        // whichever house is used.
        house.Name = House;
        house.Transform.LocalPosition = new(houseX, 0, 0);

        // The pen sits beside the cottage with its gate facing the lane in front.
        var pen = Pivot(t, Pen, new(s.PenWidth / 2 + 1f, 0, 0)).Transform;
        float pw = s.PenWidth / 2, pd = s.PenDepth / 2, gate = 2.4f;
        var corners = new[] { new Vector3(-pw, 0, pd), new Vector3(-pw, 0, -pd), new Vector3(pw, 0, -pd), new Vector3(pw, 0, pd) };
        // The corners run front, back, back, front, so three steps fence the two sides and the
        // back and leave the front open.
        for (int i = 0; i < 3; i++) Fences.Between(pen, s.Fence, corners[i], corners[i + 1]);
        // Front side in two runs, leaving the gate gap in the middle.
        Fences.Between(pen, s.Fence, new(pw, 0, pd), new(gate / 2, 0, pd));
        Fences.Between(pen, s.Fence, new(-gate / 2, 0, pd), new(-pw, 0, pd));
        // An empty pivot marking the centre of the gap; it draws nothing.
        Pivot(pen, PenGate, new(0, 0, pd));
        var box = Meshes.UnitBox;
        Part(pen, "Trough", box, Palette.DarkWood, new(-pw * 0.5f, 0.3f, -pd * 0.6f), localScale: new(1.8f, 0.6f, 0.6f));
        Part(pen, "Trough_Water", box, Palette.Water, new(-pw * 0.5f, 0.55f, -pd * 0.6f), localScale: new(1.6f, 0.05f, 0.45f));
        Part(pen, "Hay_Pile", Meshes.Heap(0.9f, 5, 0.15f, -0.2f), Palette.Hay, new(pw * 0.5f, 0.9f * 0.2f * 0.6f, -pd * 0.5f), localScale: new(1.2f, 0.6f, 1f));
        return root;
    }

    /// <summary>Walls and roof of a pitched building in the block's frame: the ridge runs along Z
    /// over a width along X; the roof outline rises from (−width/2, 0) over the ridge to
    /// (width/2, 0), measured from the wall top.</summary>
    private static void GableBlock(Transform block, float width, float length, float wallHeight, Vector2[] roofLine, Material walls, Material roof, float overhang)
    {
        Part(block, "Walls", Meshes.Box(new(width, wallHeight, length)), walls, new(0, wallHeight / 2, 0));
        // Gable ends: the roof outline as a solid prism in the wall colour.
        var gable = Meshes.Get(MeshCache.Key("gable", [width, length, .. roofLine.SelectMany(p => new[] { p.X, p.Y })]), () =>
            MeshKit.Prism(roofLine, length, "gable"));
        Part(block, "Gables", gable, walls, new(0, wallHeight, 0));
        // The slabs have their own pivot at the wall top, the level the outline is measured from;
        // the gables stay with the walls.
        var roofPivot = Pivot(block, Roof, new(0, wallHeight, 0)).Transform;
        const float thick = 0.18f;
        for (int i = 0; i + 1 < roofLine.Length; i++)
        {
            // Vector2 is a value type, so stretching a and b changes these copies and not the
            // caller's outline.
            var a = roofLine[i];
            var b = roofLine[i + 1];
            // Eave slabs run past the walls by the overhang.
            if (i == 0) a -= Vector2.Normalize(b - a) * overhang;
            // Stretching along the slope keeps the pitch, so the eaves also drop: the farmhouse's
            // 0.6 goes about 0.48 out and 0.36 down.
            if (i + 2 == roofLine.Length) b += Vector2.Normalize(b - a) * overhang;
            var d = b - a;
            // This normal points up only because the outline runs from -X to +X; listed the other
            // way, the slabs would sink into the gables. Half the thickness along it puts each
            // slab's underside on the outline.
            var n = Vector2.Normalize(new Vector2(-d.Y, d.X));
            var mid = (a + b) / 2 + n * (thick / 2);
            float angle = MathF.Atan2(d.Y, d.X) * MathX.Rad2Deg;
            // The added thickness lengthens each slab by 0.09 at both ends, so neighbours overlap
            // where they meet at an angle.
            Part(roofPivot, "Slab", Meshes.UnitBox, roof, new(mid.X, mid.Y, 0), new(0, 0, angle), new(d.Length() + thick, thick, length + overhang * 2));
        }
    }

    /// <summary>
    /// The position is on the wall's face and yaw must turn +Z outward (90 for the +X wall, 180 for
    /// the back), since the offset follows it; a wrong yaw would push the window into the wall.
    /// </summary>
    private static void AddWindow(Transform parent, Mesh mesh, Vector3 at, float yaw)
    {
        // The window stands a hair proud of the wall so it never fights the wall for depth.
        var dir = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, yaw, 0));
        Part(parent, "Window", mesh, Palette.VertexColoured, at + dir * 0.03f, new(0, yaw, 0));
    }

    /// <summary>A white frame round dark glass with a cross bar, facing +Z.</summary>
    public static Mesh WindowMesh(float width, float height)
        => Meshes.Get(MeshCache.Key("window", width, height), () =>
        {
            var b = new MeshBuilder { Color = Palette.Trim.Color };
            const float f = 0.1f;
            MeshKit.AddBoxAt(b, new(0, height / 2 - f / 2, 0), new(width, f, 0.08f));
            MeshKit.AddBoxAt(b, new(0, -height / 2 + f / 2, 0), new(width + 0.1f, f, 0.12f));
            MeshKit.AddBoxAt(b, new(-width / 2 + f / 2, 0, 0), new(f, height, 0.08f));
            MeshKit.AddBoxAt(b, new(width / 2 - f / 2, 0, 0), new(f, height, 0.08f));
            MeshKit.AddBoxAt(b, new(0, 0, 0.01f), new(0.05f, height - f, 0.06f));
            MeshKit.AddBoxAt(b, new(0, 0, 0.01f), new(width - f, 0.05f, 0.06f));
            b.Color = Palette.Window.Color;
            // The glass reaches halfway under the frame on each side, leaving no gap: a window 1.0
            // wide has a 0.8 opening and 0.9 of glass. Its front, at 0.01, stays behind the bars'
            // at 0.04.
            MeshKit.AddBoxAt(b, new(0, 0, -0.01f), new(width - f, height - f, 0.04f));
            return b.Build("window");
        });

    private static Mesh DoorMesh(float width, float height)
        => Meshes.Get(MeshCache.Key("house door", width, height), () =>
        {
            var b = new MeshBuilder { Color = Palette.Trim.Color };
            MeshKit.AddBoxAt(b, new(0, 0, 0), new(width + 0.2f, height + 0.1f, 0.05f));
            b.Color = Palette.DarkWood.Color;
            // The leaf's front is at 0.05 and the trim's at 0.025, so the larger trim slab shows
            // only as a border.
            MeshKit.AddBoxAt(b, new(0, -0.03f, 0.02f), new(width, height - 0.05f, 0.06f));
            b.Color = new Rgba(200, 170, 60);
            MeshKit.AddBoxAt(b, new(width * 0.35f, 0, 0.06f), new(0.06f, 0.06f, 0.05f));
            return b.Build("house door");
        });

    /// <summary>A barn door leaf: a dark red board in a white frame with a white X brace.</summary>
    private static Mesh BarnDoorMesh(float width, float height)
        => Meshes.Get(MeshCache.Key("barn door", width, height), () =>
        {
            var b = new MeshBuilder { Color = new Rgba(128, 30, 26) };
            MeshKit.AddBoxAt(b, Vector3.Zero, new(width, height, 0.06f));
            b.Color = Palette.Trim.Color;
            const float f = 0.14f;
            MeshKit.AddBoxAt(b, new(0, height / 2 - f / 2, 0.03f), new(width, f, 0.05f));
            MeshKit.AddBoxAt(b, new(0, -height / 2 + f / 2, 0.03f), new(width, f, 0.05f));
            MeshKit.AddBoxAt(b, new(-width / 2 + f / 2, 0, 0.03f), new(f, height, 0.05f));
            MeshKit.AddBoxAt(b, new(width / 2 - f / 2, 0, 0.03f), new(f, height, 0.05f));
            float iw = width - 2 * f, ih = height - 2 * f;
            // The brace spans the opening inside the frame corner to corner, with its angle in
            // radians. For a 1.9 by 3.6 leaf the opening is 1.62 by 3.32, giving a length of about
            // 3.69 at 64 degrees; the negative sign makes the other arm of the X.
            float diag = MathF.Sqrt(iw * iw + ih * ih), angle = MathF.Atan2(ih, iw);
            foreach (var sign in new[] { 1f, -1f })
                b.Add(Meshes.UnitBox, Matrix4x4.CreateScale(diag, f * 0.8f, 0.05f) * Matrix4x4.CreateRotationZ(angle * sign) * Matrix4x4.CreateTranslation(0, 0, 0.035f));
            return b.Build("barn door");
        });
}
