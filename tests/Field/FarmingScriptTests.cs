/*
 * Drives a FarmingScript with pieces of different tags and checks the bar, the win, the
 * by-products and the state of the spent piece. Each test builds its own Field, which wires the
 * controller to a slider, templates and a loader arm beside a level 1 fixture. Most tests call
 * OnTriggerEnter directly and step the world for anything timed; the last one lets the physics
 * deliver the contact. The controllers sit in static _ins fields, so the class joins the shared
 * statics collection.
 */
using System.Numerics;
using FieldDay.Game.Field;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using FieldDay.Tests.Gameplay;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Field;

[Collection(GameStatics.Name)]
public class FarmingScriptTests
{
    /// <summary>A field controller on its own volume beside the fixture's level, with a bar from 0
    /// to 100, every template and the loader arm it talks to.</summary>
    private sealed class Field
    {
        public readonly GameplayFixture F = new GameplayFixture(level: 1).Ready();
        public readonly FarmingScript Farm;
        public readonly Slider Bar;
        public readonly GameObject Seeds, Flower, Bundle, Bale, Piv;
        public readonly Material Ploughed = new(new Rgba(1, 2, 3)), Watered = new(new Rgba(4, 5, 6)), WetMud = new(new Rgba(7, 8, 9));
        public readonly UpDownHand Hand;
        private int _pieces;

        public Engine E => F.Engine;

        public Field()
        {
            var e = E;
            // Statics outlive a test, so instances from an earlier one are dropped before the new
            // components are added.
            FarmingScript._ins = null;
            UpDownHand._ins = null;
            var canvas = Ui.CreateCanvas(e, "hud");
            Bar = Ui.CreateSlider(canvas, "bar", 0f, 100f, 0f);
            Bar.GameObject.SetActive(false);
            var holder = e.CreateObject("templates");
            holder.SetActive(false);
            Seeds = FieldKit.Template(e, "seeds", holder.Transform);
            Flower = FieldKit.Template(e, "flower", holder.Transform);
            Bundle = FieldKit.Template(e, "bundle", holder.Transform);
            Bale = FieldKit.Template(e, "bale", holder.Transform);
            Piv = e.CreateObject("piv");
            Piv.Transform.Position = new Vector3(7, 3, 9);
            var handSlider = Ui.CreateSlider(canvas, "hand", 0f, 1f, 0f);
            Hand = e.CreateObject("hand").AddComponent<UpDownHand>();
            Hand.HandSlider = handSlider;

            // The unit-sized volume sits at (300, -50, 300) while pieces are laid at height 0 and
            // z 40, so the two do not touch and a piece is counted by a direct OnTriggerEnter.
            var go = FieldKit.Volume(e, "field", GameObject.DefaultTag, new Vector3(300, -50, 300), Vector3.One);
            go.AddComponent<AudioSource>();
            Farm = go.AddComponent<FarmingScript>();
            Farm.Field_Slider = Bar;
            Farm.Player = F.Truck.GameObject;
            Farm.col_Met_New = Ploughed;
            Farm.col_Met_Water = Watered;
            Farm.Water_Mud = WetMud;
            Farm.FinishCam = e.CreateObject("finishcam");
            Farm.FinishCam.SetActive(false);
            Farm.Seeds = Seeds;
            Farm.Flower_Obj = Flower;
            Farm.Bundle = Bundle;
            Farm.Bundle_Grass = Bale;
            Farm.Piv = Piv;
            F.World.Step();
        }

        /// <summary>A fresh piece of <paramref name="tag"/> entering the controller's volume.</summary>
        public GameObject Feed(string tag)
        {
            // Arguments are evaluated left to right, so name and x position share one number
            // before it goes up: piece0 at x 0, piece1 at x 1.
            var piece = FieldKit.Painted(E, $"piece{_pieces}", tag, new Vector3(_pieces++, 0, 40), new Material(Rgba.White));
            Farm.OnTriggerEnter(piece.GetComponent<BoxCollider>()!);
            return piece;
        }

        /// <summary>A piece of <paramref name="tag"/> laid out but not yet counted.</summary>
        public BoxCollider Lay(string tag) =>
            FieldKit.Painted(E, $"piece{_pieces}", tag, new Vector3(_pieces++, 0, 40), new Material(Rgba.White)).GetComponent<BoxCollider>()!;

        public bool Frozen => F.Body.IsKinematic;
    }

    /// <summary>
    /// The item count is the first whose sum reaches the threshold: 70 x 1.4 = 98 for Wet, 123 x
    /// 0.8 = 98.4 for Pull_Obj, 33 x 3 = 99 for Grass_Bundle. Hall takes 141 although 140 x 0.7 is
    /// 98 on paper, because the repeated float additions are expected to end just under it.
    /// </summary>
    [Theory]
    [InlineData("Hall", 0.7f, 98f, 141)]
    [InlineData("Wet", 1.4f, 98f, 70)]
    [InlineData("Pulling_Seed", 0.8f, 98f, 123)]
    [InlineData("Flower_Cut", 0.69f, 98f, 143)]
    [InlineData("Pull_Obj", 0.8f, 98f, 123)]
    [InlineData("Grass_Bundle", 3.0f, 98.5f, 33)]
    public void Each_kind_of_work_raises_the_bar_by_its_step_and_wins_at_its_threshold(string tag, float step, float threshold, int items)
    {
        var f = new Field();
        f.Feed(tag);
        Assert.Equal(step, f.Bar.Value);
        Assert.True(f.Bar.GameObject.ActiveSelf, "a counted piece shows the bar");
        for (int i = 1; i < items - 1; i++) f.Feed(tag);
        f.F.World.Step(60);
        Assert.True(f.Bar.Value < threshold);
        Assert.False(f.Frozen, "the vehicle froze before the threshold");
        Assert.Equal(LevelOutcome.Undecided, f.F.Gm.Outcome);

        f.Feed(tag);
        Assert.True(f.Bar.Value >= threshold);
        Assert.True(f.Frozen, "the winning piece freezes the vehicle");
        // The outcome follows the freeze by about half a second: still open after 0.45 s, won by
        // 0.55 s.
        FieldKit.Run(f.F.World, 0.45f);
        Assert.Equal(LevelOutcome.Undecided, f.F.Gm.Outcome);
        FieldKit.Run(f.F.World, 0.1f);
        Assert.Equal(LevelOutcome.Won, f.F.Gm.Outcome);
        Assert.False(f.Bar.GameObject.ActiveSelf, "the win hides the bar");
        Assert.Equal(tag == "Wet", f.Farm.FinishCam!.ActiveSelf);
        Assert.DoesNotContain(f.F.World.LogSink.Lines, l => l.Message.StartsWith("Finish called again"));

        // Every later piece at the threshold starts another win sequence: the controller keeps no latch.
        f.Feed(tag);
        FieldKit.Run(f.F.World, 0.6f);
        Assert.Contains(f.F.World.LogSink.Lines, l => l.Message.StartsWith("Finish called again"));
    }

    /// <summary>Counting is the per-frame work of a field level: once the first pieces have been
    /// counted, counting more (one a frame, the frames in between included) allocates nothing.
    /// Kinds that leave a by-product copy are left out: a copy is a new object by design.</summary>
    [Theory]
    [InlineData("Hall")]
    [InlineData("Wet")]
    [InlineData("Mud")]
    public void Counting_pieces_allocates_nothing_in_steady_play(string tag)
    {
        var f = new Field();
        var pieces = new BoxCollider[40];
        for (int i = 0; i < pieces.Length; i++) pieces[i] = f.Lay(tag);
        // Ten pieces go through unmeasured, to absorb one-time allocations such as those of first
        // calls.
        for (int i = 0; i < 10; i++)
        {
            f.Farm.OnTriggerEnter(pieces[i]);
            f.F.World.Step();
        }
        float bar = f.Bar.Value;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Thirty pieces are measured. Even all forty keep the bar well below 98 (40 x 1.4 = 56 for
        // Wet), so no win sequence falls into the measurement.
        for (int i = 10; i < pieces.Length; i++)
        {
            f.Farm.OnTriggerEnter(pieces[i]);
            f.F.World.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A collider is switched off when its piece is counted, so this shows that the zero was
        // not reached by counting nothing. Mud depends on this check, as it leaves the bar alone.
        Assert.False(pieces[^1].Enabled, "the last piece was not counted");
        if (tag != "Mud") Assert.True(f.Bar.Value > bar, "the measured pieces did not raise the bar");
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData("Hall")]
    [InlineData("Wet")]
    [InlineData("Mud")]
    [InlineData("Pulling_Seed")]
    [InlineData("Flower_Cut")]
    [InlineData("Pull_Obj")]
    [InlineData("Grass_Bundle")]
    public void A_piece_is_spent_by_its_count_and_leaves_its_look(string tag)
    {
        var f = new Field();
        var piece = f.Feed(tag);
        // These four stay in the scene with the collider off, which keeps them from being counted
        // again; the other three kinds are deactivated as a whole.
        bool keepsObject = tag is "Hall" or "Wet" or "Mud" or "Pulling_Seed";
        Assert.Equal(keepsObject, piece.ActiveSelf);
        if (keepsObject) Assert.False(piece.GetComponent<BoxCollider>()!.Enabled);
        var look = piece.GetComponent<MeshRenderer>()!.Material;
        switch (tag)
        {
            case "Hall": Assert.Same(f.Ploughed, look); break;
            case "Wet": Assert.Same(f.Watered, look); break;
            case "Mud":
                Assert.Same(f.WetMud, look);
                Assert.Equal(0f, f.Bar.Value);
                Assert.False(f.Bar.GameObject.ActiveSelf, "mud never shows the bar");
                break;
        }
    }

    /// <summary>Pulled pieces leave a bundle every sixth, loaded bales a stacked bale every third,
    /// counted on one shared counter.</summary>
    [Theory]
    [InlineData("PPPPPPPPPPPPP", 2, 0, 1)]
    [InlineData("GGGGGGG", 0, 2, 1)]
    [InlineData("GGPPPP", 1, 0, 0)]
    [InlineData("PPG", 0, 1, 0)]
    public void By_products_follow_the_shared_cycle(string sequence, int bundles, int bales, int counter)
    {
        // One counter runs over both kinds, and the kind of the current piece decides what is
        // made. In GGPPPP the two bales bring it to 2, so the fourth pulled piece is sixth
        // overall, makes a bundle and returns it to 0. In PPG the bale arrives third and is
        // stacked.
        var f = new Field();
        var pulled = new List<GameObject>();
        foreach (var c in sequence)
        {
            var p = f.Feed(c == 'P' ? "Pull_Obj" : "Grass_Bundle");
            if (c == 'P') pulled.Add(p);
        }
        Assert.Equal(bundles, FieldKit.Copies(f.E, f.Bundle));
        Assert.Equal(bales, FieldKit.Copies(f.E, f.Bale));
        Assert.Equal(counter, f.Farm.count_collect);
        foreach (var b in FieldKit.CopiesOf(f.E, f.Bale)) Assert.Equal(f.Piv.Transform.Position, b.Transform.Position);
        if (bundles > 0)
        {
            var first = FieldKit.CopiesOf(f.E, f.Bundle).First();
            // The bundle appears 1.5 above the piece that completed the cycle, which is index 3
            // among the pulled pieces when two bales came first and index 5 otherwise.
            var sixth = sequence == "GGPPPP" ? pulled[3] : pulled[5];
            Assert.Equal(sixth.Transform.Position + new Vector3(0, 1.5f, 0), first.Transform.Position);
        }
    }

    [Fact]
    public void Each_loaded_bale_lifts_the_loader_arm_a_third_and_the_third_drops_it()
    {
        var f = new Field();
        var seen = new List<float>();
        // The slider is read one frame after each bale, so the drop on the third shows as 0 rather
        // than 0.99.
        for (int i = 0; i < 3; i++)
        {
            f.Feed("Grass_Bundle");
            f.F.World.Step();
            seen.Add(f.Hand.HandSlider!.Value);
        }
        Assert.Equal([0.33f, 0.66f, 0f], seen);
    }

    /// <summary>The seed and flower routines settle the template, not the copy: copies made
    /// before the routine ends fall, later ones are placed.</summary>
    [Theory]
    [InlineData("Pulling_Seed", 0.1f, 0.3f)]
    [InlineData("Flower_Cut", 2f, 2.2f)]
    public void Later_copies_take_the_settled_template(string tag, float kinematicAt, float colliderAt)
    {
        var f = new Field();
        var template = tag == "Pulling_Seed" ? f.Seeds : f.Flower;
        var piece = f.Feed(tag);
        var early = FieldKit.CopiesOf(f.E, template).Single();
        Assert.Equal(piece.Transform.Position + new Vector3(0, tag == "Pulling_Seed" ? 0.1f : 0.5f, 0), early.Transform.Position);
        // Each change is bracketed in time. For seeds the body is still dynamic at 0.05 s,
        // kinematic by 0.15 s, and the box is a trigger by 0.35 s; for flowers the times are 1.95,
        // 2.05 and 2.25 s, and the box is disabled instead.
        FieldKit.Run(f.F.World, kinematicAt - 0.05f);
        Assert.False(template.GetComponent<Rigidbody>()!.IsKinematic);
        FieldKit.Run(f.F.World, 0.1f);
        Assert.True(template.GetComponent<Rigidbody>()!.IsKinematic);
        FieldKit.Run(f.F.World, colliderAt - kinematicAt);
        var box = template.GetComponent<BoxCollider>()!;
        Assert.True(tag == "Pulling_Seed" ? box.IsTrigger : !box.Enabled);

        f.Feed(tag);
        var late = FieldKit.CopiesOf(f.E, template).Single(c => c != early);
        // A copy has the template's state at the moment it was made: the first keeps its dynamic
        // body, the second starts out kinematic.
        Assert.False(early.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(late.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void A_piece_driven_over_twice_counts_once()
    {
        var f = new Field();
        // The controller's volume rides a kinematic body across a cell and back.
        var volume = f.Farm.GameObject;
        var body = volume.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        volume.Transform.Position = new Vector3(300, 0, 300);
        FieldKit.Painted(f.E, "cell", "Hall", new Vector3(300, 0, 306), new Material(Rgba.White));
        // The volume goes from z 300 to 312 and back in steps of 0.2. Both boxes are 1 long, so
        // they overlap while the volume is between 305 and 307, once in each direction.
        for (int i = 0; i <= 60; i++) { body.MovePosition(new Vector3(300, 0, 300 + i * 0.2f)); f.F.World.Step(); }
        for (int i = 60; i >= 0; i--) { body.MovePosition(new Vector3(300, 0, 300 + i * 0.2f)); f.F.World.Step(); }
        // The bar holds a single step because the first pass disabled the cell's collider, so the
        // way back finds nothing to enter.
        Assert.Equal(FarmingScript.HallStep, f.Bar.Value);
    }
}
