using System.Numerics;
using FieldDay.Platform;

namespace FieldDay.Tests.Field;

/// <summary>Small scene parts for the field tests: trigger volumes, bodies and renderers in a line or two.</summary>
internal static class FieldKit
{
    public static GameObject Volume(Engine e, string name, string tag, Vector3 at, Vector3 size, Transform? parent = null)
    {
        var go = e.CreateObject(name, parent);
        go.Tag = tag;
        go.Transform.Position = at;
        var c = go.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = size;
        return go;
    }

    /// <summary>A kinematic mover carrying one trigger collider: what a vehicle's implement or a walker is to a volume.</summary>
    public static GameObject Mover(Engine e, string name, string tag, Vector3 at, Vector3 size)
    {
        var go = Volume(e, name, tag, at, size);
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        return go;
    }

    public static GameObject Painted(Engine e, string name, string tag, Vector3 at, Material material, Transform? parent = null)
    {
        var go = Volume(e, name, tag, at, new Vector3(1, 1, 1), parent);
        go.AddComponent<MeshRenderer>().Material = material;
        return go;
    }

    /// <summary>A template with a dynamic body and a solid box, as the field's by-products are.</summary>
    public static GameObject Template(Engine e, string name, Transform holder)
    {
        var go = e.CreateObject(name, holder);
        go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>();
        return go;
    }

    public static int Copies(Engine e, GameObject template)
        => e.Objects.Count(o => o.Name == template.Name + "(Clone)" && o.IsLive);

    public static IEnumerable<GameObject> CopiesOf(Engine e, GameObject template)
        => e.Objects.Where(o => o.Name == template.Name + "(Clone)" && o.IsLive);

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed.</summary>
    public static void Run(Support.TestWorld w, float seconds)
    {
        double end = w.Engine.Time.Now + seconds;
        while (w.Engine.Time.Now + 1e-6 < end) w.Step();
    }
}
