/*
 * Tests three field objects in small worlds: the cutting machine that works while its carrier is
 * in a volume, the bale that settles on the ground, and the crop that bends and disappears.
 * Rigidbodies are moved and the world is stepped in fiftieths of a second, so contacts and delays
 * run through the engine. The cutter's scene is shared through Cutter, while the other tests build
 * their own.
 */
using System.Numerics;
using FieldDay.Game.Field;
using FieldDay.Game.Frontend;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Field;

public class CuttingAndBaleTests
{
    /// <summary>
    /// Holds a machine waiting at z -20, well outside the volume round the origin, with every part
    /// that cutting should switch on still off.
    /// </summary>
    private sealed class Cutter
    {
        public readonly TestWorld W = new(1f / 50f);
        public readonly CuttingMachine Machine;
        public readonly GameObject Seed, Cut, Blades, Effect;
        public readonly Rigidbody Body;

        public Cutter()
        {
            var e = W.Engine;
            Seed = FieldKit.Mover(e, "machine", "SeedMachine", new Vector3(0, 0, -20), new Vector3(2, 1, 1));
            Body = Seed.GetComponent<Rigidbody>()!;
            // The order of these children matters, because MeshesShown reads them by index and the
            // tests expect only the last to stay visible.
            for (int i = 0; i < 5; i++) e.CreateObject($"mesh{i}", Seed.Transform).AddComponent<MeshRenderer>();
            Cut = e.CreateObject("cutter");
            Cut.Tag = "CutterObj";
            Cut.AddComponent<Animator>();
            Blades = e.CreateObject("blades");
            Blades.AddComponent<Rotation>().Enabled = false;
            Effect = e.CreateObject("fx");
            Effect.SetActive(false);
            var area = FieldKit.Volume(e, "area", "Untagged", Vector3.Zero, new Vector3(10, 4, 10));
            Machine = area.AddComponent<CuttingMachine>();
            Machine.RotatingObj = Blades;
            Machine.Cutting_Particles = Effect;
            // Gives the component a step to start up and find its cutter before anything enters
            // the volume.
            W.Step();
        }

        public void MoveTo(float z)
        {
            Body.MovePosition(new Vector3(0, 0, z));
            W.Step(3);
        }

        /// <summary>
        /// Asks for all four signs at once, as Idle does for their opposites. A machine that is
        /// only half switched is neither, so Idle is not the same as not Cutting.
        /// </summary>
        public bool Cutting => Blades.GetComponent<Rotation>()!.Enabled && Effect.ActiveSelf
            && Cut.GetComponent<Animator>()!.GetBool("Down") && !Cut.GetComponent<Animator>()!.GetBool("Up");

        public bool Idle => !Blades.GetComponent<Rotation>()!.Enabled && !Effect.ActiveSelf
            && !Cut.GetComponent<Animator>()!.GetBool("Down") && Cut.GetComponent<Animator>()!.GetBool("Up");

        public bool[] MeshesShown => Enumerable.Range(0, 5).Select(i => Seed.Transform.GetChild(i).GetComponent<MeshRenderer>()!.Enabled).ToArray();
    }

    [Fact]
    public void The_cutter_works_only_while_its_machine_is_in_the_volume()
    {
        var c = new Cutter();
        Assert.Same(c.Cut, c.Machine.Cutter);
        Assert.Same(c.Seed, c.Machine.Mesh);
        Assert.False(c.Cutting);

        c.MoveTo(0);
        Assert.True(c.Cutting, "in the volume the cutter is down, blades and effect on");
        Assert.Equal([false, false, false, false, true], c.MeshesShown);

        c.MoveTo(-20);
        Assert.True(c.Idle, "out of the volume the cutter is up, blades and effect off");
        // The first four meshes stay hidden after the machine leaves; only blades, effect and
        // cutter go back.
        Assert.Equal([false, false, false, false, true], c.MeshesShown);

        c.MoveTo(1);
        Assert.True(c.Cutting, "it works again on the next pass");
    }

    [Fact]
    public void Another_object_in_the_volume_does_not_work_the_cutter()
    {
        var c = new Cutter();
        var other = FieldKit.Mover(c.W.Engine, "tractor", "Player", new Vector3(0, 0, 30), Vector3.One);
        other.GetComponent<Rigidbody>()!.MovePosition(Vector3.Zero);
        c.W.Step(3);
        Assert.False(c.Cutting);
        // No mesh was hidden either, so the wrong visitor had no partial effect.
        Assert.True(c.MeshesShown.All(s => s));
    }

    /// <summary>A bale dropped onto grass rolls for two seconds before it freezes; onto anything
    /// else it freezes at once. Either way its collider becomes a trigger 0.2 s later.</summary>
    [Theory]
    [InlineData("Grass", 2.0f)]
    [InlineData("Field", 0f)]
    public void A_dropped_bale_settles(string floorTag, float freezesAfter)
    {
        var w = new TestWorld(1f / 50f);
        var e = w.Engine;
        // The floor's top is at 0.2 and the bottom of the bale's box at 0.15 (centre 0.6 less half
        // of 1.2), so they overlap by 0.05 from the start and no fall adds to the timing.
        FieldKit.Volume(e, "floor", floorTag, new Vector3(0, 0.1f, 0), new Vector3(20, 0.2f, 20));
        var bale = e.CreateObject("bale");
        bale.Transform.Position = new Vector3(0, 0.15f, 0); // just touching the floor
        var body = bale.AddComponent<Rigidbody>();
        var box = bale.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.2f, 1.2f, 1.2f);
        box.Center = new Vector3(0, 0.6f, 0);
        bale.AddComponent<Grass_Bundle>();

        Assert.True(w.StepUntil(() => body.IsKinematic, 200));
        double frozenAt = e.Time.Now;
        Assert.InRange(frozenAt, freezesAfter, freezesAfter + 0.1);
        Assert.False(box.IsTrigger);
        // 0.15 s and then 0.1 s more bracket the 0.2 s delay: still solid at about 0.15, a trigger
        // by about 0.25.
        FieldKit.Run(w, 0.15f);
        Assert.False(box.IsTrigger);
        FieldKit.Run(w, 0.1f);
        Assert.True(box.IsTrigger);
        // Only on grass does the bale have time to sink, from 0.15 to about ground level, before
        // it freezes.
        if (floorTag == "Grass") Assert.InRange(bale.Transform.Position.Y, -0.02f, 0.05f);
        var rest = bale.Transform.Position;
        FieldKit.Run(w, 2f);
        Assert.Equal(rest, bale.Transform.Position);
    }

    [Fact]
    public void A_crop_the_harvester_reaches_plays_its_clip_and_is_gone_a_second_later()
    {
        var w = new TestWorld(1f / 50f);
        var e = w.Engine;
        var crop = FieldKit.Volume(e, "crop", "Pull_Obj", Vector3.Zero, Vector3.One);
        var stalk = e.CreateObject("Stalk", crop.Transform);
        var player = crop.AddComponent<ClipPlayer>();
        // The track finds its object by name, so it must match the child "Stalk". The clip lasts
        // half a second, so it is over before the crop goes.
        player.AddClip(new TransformClip("Bend", ClipWrap.Once, new ClipTrack("Stalk",
            TransformKey.Euler(0, Vector3.Zero), TransformKey.Euler(0.5f, new Vector3(-80, 0, 0)))));
        crop.AddComponent<Crop>();
        var visitor = FieldKit.Mover(e, "walker", "Player", new Vector3(0, 0, -5), Vector3.One);
        var header = FieldKit.Mover(e, "header", "Harvester", new Vector3(0, 0, -10), Vector3.One);
        w.Step();

        // The player goes in first and must not set off the clip; only the header does.
        visitor.GetComponent<Rigidbody>()!.MovePosition(Vector3.Zero);
        w.Step(3);
        Assert.False(player.IsPlaying);

        header.GetComponent<Rigidbody>()!.MovePosition(Vector3.Zero);
        w.Step(2);
        Assert.True(player.IsPlayingClip("Bend"));
        double hit = e.Time.Now;
        // A second pass of the header within the second plays it again; the crop still goes once.
        header.GetComponent<Rigidbody>()!.MovePosition(new Vector3(0, 0, -10));
        w.Step(3);
        header.GetComponent<Rigidbody>()!.MovePosition(Vector3.Zero);
        w.Step(3);
        Assert.True(w.StepUntil(() => !crop.IsLive, 100));
        // Measured from the first contact, since the second pass must not add a second of its own.
        Assert.InRange(e.Time.Now - hit, 0.98, 1.1);
        // Angles read back from 0 to 360, so the clip's -80 degrees shows as 280.
        Assert.True(stalk.Transform.LocalEulerAngles.X > 200f, "the clip bent the stalk");
        // Another 1.6 s, long enough for anything the second pass left pending to run against the
        // removed crop and show up as an error.
        w.Step(80);
        Assert.Empty(w.Errors);
    }
}
