using System.Numerics;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Scenes;

/// <summary>A stand-in yard to look at until the real levels exist: grass, a block tractor, a barn
/// and a fence, seen from behind the tractor. It exercises the renderer's lighting, fog, patterns,
/// shared meshes and scaled, rotated and parented transforms.</summary>
public static class PlaceholderScene
{
    // One unit box scaled per object, so every box shares a single uploaded mesh.
    private static readonly Mesh UnitBox = Shapes.Box(Vector3.One, "unit box");
    private static readonly Mesh Wheel = Shapes.Cylinder(0.5f, 1f, 20, "wheel");
    // Far past the fog's end, so the ground never shows an edge against the sky.
    private static readonly Mesh Ground = Shapes.Plane(900f, 900f, 8, "ground");

    private static readonly Material Grass = new(new Rgba(80, 128, 52), SurfacePattern.Grass);
    private static readonly Material Soil = new(new Rgba(112, 84, 58), SurfacePattern.Furrows, 1.2f);
    private static readonly Material TractorRed = new(new Rgba(196, 36, 28));
    private static readonly Material CabGrey = new(new Rgba(58, 60, 66));
    private static readonly Material Tyre = new(new Rgba(30, 30, 32));
    private static readonly Material BarnRed = new(new Rgba(150, 44, 36));
    private static readonly Material Roof = new(new Rgba(72, 66, 64));
    private static readonly Material Wood = new(new Rgba(120, 92, 60));

    public static void Build(Engine e)
    {
        var world = RenderWorld.Of(e);
        world.FogStart = 60f;
        world.FogEnd = 360f;

        Part(e, "Ground", Ground, Grass, Vector3.Zero, Vector3.One);
        // A tilled strip beside the yard, to show the furrow pattern.
        Part(e, "Field", UnitBox, Soil, new Vector3(-30f, 0.01f, 40f), new Vector3(30f, 0.02f, 60f));

        BuildTractor(e, new Vector3(0f, 0f, 0f), yawDegrees: 0f);
        BuildBarn(e, new Vector3(15f, 0f, 34f));
        BuildFence(e, x: -9f, fromZ: -14f, toZ: 34f);

        // A name in the corner, so the window's text drawing shows from the first run.
        var hud = Ui.CreateCanvas(e, "HUD");
        var title = Ui.CreateLabel(hud, "Title", "Field Day", 34, r => r.Place(UiAnchor.TopLeft, new(24, 18), new(400, 44)));
        title.Alignment = TextAlign.Left;
        title.Shadow = new Rgba(0, 0, 0, 140);

        var cam = e.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(4.5f, 4.2f, -10.5f);
        cam.Transform.LookAt(new Vector3(0.5f, 1.2f, 3f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.Far = 600f;
    }

    private static void BuildTractor(Engine e, Vector3 at, float yawDegrees)
    {
        var root = e.CreateObject("Tractor");
        root.Transform.Position = at;
        root.Transform.EulerAngles = new Vector3(0f, yawDegrees, 0f);
        var t = root.Transform;

        Part(e, "Body", UnitBox, TractorRed, new Vector3(0f, 0.75f, 0f), new Vector3(2f, 1.5f, 4f), t);
        Part(e, "Cab", UnitBox, CabGrey, new Vector3(0f, 2.15f, -0.8f), new Vector3(1.7f, 1.3f, 1.7f), t);
        Part(e, "Exhaust", Wheel, CabGrey, new Vector3(0.6f, 2.1f, 1.4f), new Vector3(0.16f, 1.2f, 0.16f), t);
        // Cylinders stand along Y; roll them onto their sides to make wheels.
        var wheelRoll = new Vector3(0f, 0f, 90f);
        foreach (var side in new[] { -1f, 1f })
        {
            Part(e, "Rear Wheel", Wheel, Tyre, new Vector3(side * 1.25f, 0.9f, -1.1f), new Vector3(1.8f, 0.55f, 1.8f), t, wheelRoll);
            Part(e, "Front Wheel", Wheel, Tyre, new Vector3(side * 1.15f, 0.55f, 1.3f), new Vector3(1.1f, 0.4f, 1.1f), t, wheelRoll);
        }
    }

    private static void BuildBarn(Engine e, Vector3 at)
    {
        var root = e.CreateObject("Barn");
        root.Transform.Position = at;
        root.Transform.EulerAngles = new Vector3(0f, -35f, 0f);
        var t = root.Transform;
        const float width = 8f, height = 5f, depth = 11f;
        Part(e, "Walls", UnitBox, BarnRed, new Vector3(0f, height / 2, 0f), new Vector3(width, height, depth), t);
        // A box turned 45 degrees about the ridge line: its upper half is the gable roof.
        float side = width / MathF.Sqrt(2f) + 0.3f;
        Part(e, "Roof", UnitBox, Roof, new Vector3(0f, height, 0f), new Vector3(side, side, depth + 0.6f), t, new Vector3(0f, 0f, 45f));
        Part(e, "Door", UnitBox, Wood, new Vector3(0f, 1.6f, -depth / 2 - 0.02f), new Vector3(3f, 3.2f, 0.1f), t);
    }

    private static void BuildFence(Engine e, float x, float fromZ, float toZ)
    {
        var root = e.CreateObject("Fence");
        var t = root.Transform;
        for (float z = fromZ; z <= toZ + 0.01f; z += 3f)
            Part(e, "Post", UnitBox, Wood, new Vector3(x, 0.6f, z), new Vector3(0.18f, 1.2f, 0.18f), t);
        float length = toZ - fromZ, mid = (fromZ + toZ) / 2;
        foreach (var y in new[] { 0.55f, 1.0f })
            Part(e, "Rail", UnitBox, Wood, new Vector3(x, y, mid), new Vector3(0.08f, 0.12f, length), t);
    }

    private static GameObject Part(Engine e, string name, Mesh mesh, Material material, Vector3 localPosition,
        Vector3 scale, Transform? parent = null, Vector3 euler = default)
    {
        var go = e.CreateObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalEulerAngles = euler;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go;
    }
}
