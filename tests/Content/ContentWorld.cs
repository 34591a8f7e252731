/*
 * Builds a model in the scene of a new TestWorld and collects its renderers, meshes and
 * descendants for the tests to measure.
 */
using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Content;

/// <summary>Builds models inside a loaded scene, the way a level's builder would, and measures them.</summary>
internal static class ContentWorld
{
    /// <summary>
    /// The callback hands the root out through a captured variable, so LoadScene has to run it
    /// before returning.
    /// </summary>
    public static (TestWorld World, GameObject Root) Build(Func<Engine, GameObject> build)
    {
        var world = new TestWorld();
        GameObject? root = null;
        world.LoadScene("content", e => root = build(e));
        return (world, root!);
    }

    public static (TestWorld World, GameObject Root) Build(string model) => Build(Models.Get(model).Build);

    public static List<MeshRenderer> Renderers(GameObject root)
    {
        var list = new List<MeshRenderer>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>
    /// Compares meshes by reference: two with equal contents still count as two, which is what the
    /// sharing tests rely on.
    /// </summary>
    public static HashSet<Mesh> MeshesOf(GameObject root) => Renderers(root).Select(r => r.Mesh!).ToHashSet(ReferenceEqualityComparer.Instance as IEqualityComparer<Mesh>);

    /// <summary>
    /// Depth first, each parent before its children; t itself is left out.
    /// </summary>
    public static IEnumerable<Transform> Descendants(Transform t)
    {
        foreach (var c in t.Children)
        {
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance, string what)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
}
