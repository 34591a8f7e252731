using System.Numerics;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Core;

/// <summary>Lookups scripts make every frame walk the hierarchy; none of them may allocate, or
/// steady play allocates per frame in builds where the JIT does not remove the boxing.</summary>
public class LookupAllocationTests
{
    private sealed class Marker : Component { }

    private static long Allocated(Action call, int times = 50)
    {
        call(); // first call: JIT and lazy caches are not steady state
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times; i++) call();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Finding_components_in_children_allocates_nothing()
    {
        var w = new TestWorld();
        GameObject root = null!;
        w.LoadScene("s", e =>
        {
            root = e.CreateObject("root");
            for (int i = 0; i < 4; i++)
            {
                var branch = e.CreateObject("branch" + i, root.Transform);
                var leaf = e.CreateObject("leaf" + i, branch.Transform);
                if (i >= 2) leaf.AddComponent<Marker>();
            }
        });
        var found = new List<Marker>();
        Assert.NotNull(root.GetComponentInChildren<Marker>());
        Assert.Equal(0, Allocated(() => root.GetComponentInChildren<Marker>()));
        Assert.Equal(0, Allocated(() =>
        {
            found.Clear();
            root.GetComponentsInChildren(found);
        }));
        Assert.Equal(2, found.Count);
    }

    [Fact]
    public void A_marker_route_that_did_not_move_is_read_without_allocating()
    {
        var w = new TestWorld();
        WaypointPath path = null!;
        w.LoadScene("s", e =>
        {
            path = e.CreateObject("route").AddComponent<WaypointPath>();
            for (int i = 0; i < 5; i++) e.CreateObject("p" + i, path.Transform).Transform.LocalPosition = new Vector3(i, 0, i * i);
        });
        var curve = path.Curve;
        Assert.Equal(0, Allocated(() => _ = path.Curve));
        Assert.Same(curve, path.Curve);
    }
}
