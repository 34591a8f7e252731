/*
 * Checks what Engine.Instantiate makes of a template: field values are carried over, references
 * into the template are redirected to the copy's own parts, and references to other objects are
 * kept. Each test builds its template in a scene, copies it and reads the Machine on the copy.
 * Awakes is itself a copied field, so its value tells both what was copied and whether the copy
 * awoke.
 */
using System.Numerics;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Core;

public class CopyTests
{
    /// <summary>
    /// Holds an object, a transform, an outside object, a mixed array and a plain number, since
    /// each takes its own route through copying.
    /// </summary>
    private sealed class Machine : Behaviour
    {
        public GameObject? Blade;
        public Transform? Pivot;
        public GameObject? Outside;
        public GameObject[] Parts = Array.Empty<GameObject>();
        public int Setting;
        public int Awakes;
        public override void Awake() => Awakes++;
    }

    [Fact]
    public void Copy_is_independent_and_internal_references_point_at_its_own_parts()
    {
        var w = new TestWorld();
        GameObject template = null!, outside = null!;
        Machine m = null!;
        w.LoadScene("s", e =>
        {
            outside = e.CreateObject("elsewhere");
            template = e.CreateObject("machine");
            template.Tag = "Grass_Bundle";
            var blade = e.CreateObject("blade", template.Transform);
            blade.Transform.LocalPosition = new Vector3(0, 1, 0);
            m = template.AddComponent<Machine>();
            m.Blade = blade; m.Pivot = blade.Transform; m.Outside = outside; m.Parts = new[] { blade, outside };
            m.Setting = 7;
        });

        var copy = w.Engine.Instantiate(template, new Vector3(5, 0, 5), Quaternion.Identity);
        var cm = copy.GetComponent<Machine>()!;
        Assert.Equal("machine(Clone)", copy.Name);
        Assert.Equal("Grass_Bundle", copy.Tag);
        Assert.Null(copy.Transform.Parent);
        Assert.Equal(7, cm.Setting);
        Assert.Equal(m.Awakes + 1, cm.Awakes); // field values are copied, then the copy awakes once
        Assert.Same(copy.Transform.GetChild(0).GameObject, cm.Blade);
        Assert.Same(copy.Transform.GetChild(0), cm.Pivot);
        Assert.Same(outside, cm.Outside);     // references outside the template stay
        Assert.Same(cm.Blade, cm.Parts[0]);
        Assert.NotSame(m.Parts, cm.Parts);
        // The blade's local height of 1 is added to the copy's position (5, 0, 5).
        Assert.Equal(new Vector3(5, 1, 5), cm.Blade!.Transform.Position);

        w.Engine.Destroy(template);
        // Destruction waits for the end of a frame, so only after this step could a part still
        // shared with the template turn up dead.
        w.Step();
        Assert.True(copy.IsLive);
        Assert.True(cm.Blade.IsLive);
    }

    [Fact]
    public void Copy_of_an_inactive_template_is_inactive_until_activated()
    {
        var w = new TestWorld();
        GameObject template = null!;
        w.LoadScene("s", e =>
        {
            template = e.CreateObject("t");
            template.AddComponent<Machine>();
            // Deactivated while the scene is being built, the template never awakes, so the copy
            // inherits a count of 0.
            template.SetActive(false);
        });
        var copy = w.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, copy.GetComponent<Machine>()!.Awakes);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Machine>()!.Awakes);
    }
}
