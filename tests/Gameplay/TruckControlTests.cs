/*
 * Checks how the vehicle reacts to trigger volumes and collisions. Most tests hand OnTriggerEnter
 * a volume made by the fixture, so nothing has to be driven there; the damage test uses real
 * impacts. The timeline theory takes rows from Couplings, each expectation written as a condition,
 * an @ and seconds. Timeline fires the trigger, steps the world and notes when each condition
 * first holds, asking Holds, which turns the condition's name into a look at the scene and uses
 * LevelArray for level objects. A new kind of condition must therefore be taught to Holds.
 */
using System.Numerics;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Gameplay;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here because
/// the current vehicle is reached through a static, Truck_Control.ins.
/// </summary>
[Collection(GameStatics.Name)]
public class TruckControlTests
{
    /// <summary>
    /// Seconds per step, and so also the resolution of the timeline: a wait of 0.5 s takes ten
    /// steps.
    /// </summary>
    private const float Dt = 0.05f;

    /// <summary>Feeds the vehicle a trigger entry, then steps frames and notes, for each named
    /// condition, the game time (from the entry) at which it first held.</summary>
    private static Dictionary<string, double> Timeline(GameplayFixture f, string tag, float seconds, params string[] conditions)
    {
        var volume = f.Volume(tag);
        double t0 = f.Engine.Time.Now;
        f.Truck.OnTriggerEnter(volume);
        var seen = new Dictionary<string, double>();
        // Keeps only the first time a condition holds; a later change back is ignored. Rounding to
        // hundredths removes the noise of adding up many small steps.
        void Check()
        {
            foreach (var c in conditions)
                if (!seen.ContainsKey(c) && Holds(f, volume.GameObject, c)) seen[c] = Math.Round(f.Engine.Time.Now - t0, 2);
        }
        // Checked once before any step, so a time of 0 means the effect happened inside the
        // trigger call itself.
        Check();
        // Runs the full time even when all conditions have been seen, so errors raised late in a
        // routine still reach the caller's check.
        for (int i = 0; i < seconds / Dt; i++) { f.World.Step(); Check(); }
        return seen;
    }

    /// <summary>
    /// A name with "on:" or "off:" compares an object's own active flag, not its parents'. After
    /// the prefix come the fixed names, then level objects such as lvl3[9], and anything else is
    /// taken as a public field of Truck_Control, so "on:Trolley" reads Trolley. Names without a
    /// prefix are states of the body, the animators or the game manager, and an unknown one throws.
    /// </summary>
    private static bool Holds(GameplayFixture f, GameObject volume, string c)
    {
        var gm = f.Gm;
        var t = f.Truck;
        if (c.StartsWith("on:") || c.StartsWith("off:"))
        {
            bool on = c.StartsWith("on:");
            var name = c[(c.IndexOf(':') + 1)..];
            GameObject target = name switch
            {
                "black" => gm.Black_Panel!,
                "volume" => volume,
                "dashboard" => gm.DashBoard!,
                "vrig" => t.Vrig_Camera!,
                "farmer" => t.Dummy_Farmer!,
                "driver" => t.Dummy_Driver!,
                "win" => gm.Win_Panel!,
                _ when name.StartsWith("lvl") => LevelArray(gm, name),
                _ => (GameObject)typeof(FieldDay.Game.Vehicle.Truck_Control).GetField(name)!.GetValue(t)!,
            };
            return target.ActiveSelf == on;
        }
        // The animator conditions need one flag set and its opposite clear, so a machine told to
        // do both at once does not pass.
        return c switch
        {
            "frozen" => f.Body.IsKinematic,
            "released" => !f.Body.IsKinematic,
            "farcam" => gm.Camera_Distance,
            "Open" => f.AnimatorOf(t.Cutting_Machine).GetBool("Open") && !f.AnimatorOf(t.Cutting_Machine).GetBool("Close"),
            "Hall_Up" => f.AnimatorOf(t.Hall).GetBool("Hall_Up") && !f.AnimatorOf(t.Hall).GetBool("Hall_Down"),
            "won" => gm.Outcome == LevelOutcome.Won,
            "contest" => gm.Race2,
            _ => throw new ArgumentException(c),
        };
    }

    /// <summary>
    /// For "lvl3[9]" the bracket is at 4, which gives the field lvl3_Object and the index 9. The
    /// field is found by name, so renaming the array in GameManager breaks this only when the test
    /// runs.
    /// </summary>
    private static GameObject LevelArray(GameManager gm, string name)
    {
        // "lvl3[9]" → element 9 of lvl3_Object
        int open = name.IndexOf('[');
        var field = name[..open] + "_Object";
        int index = int.Parse(name[(open + 1)..^1]);
        return ((GameObject[])typeof(GameManager).GetField(field)!.GetValue(gm)!)[index];
    }

    /// <summary>
    /// Each row holds the trigger's tag, the level to build and the expected conditions, with
    /// seconds counted from the trigger entry. The same object may appear twice, as the cover does
    /// with on:black@0 and off:black@1, because each condition keeps its own first time.
    /// </summary>
    public static TheoryData<string, int, string[]> Couplings => new()
    {
        { "Cutting_machine_Attched", 1, new[] { "on:black@0", "frozen@0", "off:volume@0", "released@0.5", "off:lvl1[5]@0.5", "on:Cutting_Machine@0.5", "on:lvl1[6]@1", "on:lvl1[8]@1", "off:black@1", "Open@1.5" } },
        { "Bundle_Machine_Position", 2, new[] { "on:black@0", "frozen@0", "released@0.5", "on:Bundle_Machine@0.5", "on:lvl2[5]@1", "off:black@1" } },
        { "Trolly_Attached", 3, new[] { "on:black@0", "released@0.5", "on:Trolley@0.5", "on:Wheat@0.5", "farcam@1", "on:lvl3[9]@1", "on:lvl3[10]@1", "off:black@1" } },
        { "Hall_Attched", 5, new[] { "on:black@0", "released@0.5", "on:Hall@0.5", "off:black@0.5", "Hall_Up@1", "on:lvl5[4]@1", "on:lvl5[5]@1" } },
        { "Planter_Attached", 6, new[] { "on:black@0", "released@0.5", "on:Planter@0.5", "off:black@0.5", "on:lvl6[4]@1", "on:lvl6[5]@1" } },
        // The towing scene lifts the cover 0.5 s after the hitch calls it, after its own zero-second first step.
        { "Tractor_Attached", 8, new[] { "on:black@0", "frozen@0", "released@0.2", "off:black@0.95" } },
        { "Finish", 7, new[] { "frozen@0", "off:volume@0", "off:dashboard@0.5", "on:lvl7[2]@0.5", "off:vrig@0.5", "on:lvl7[0]@0.5", "on:lvl7[1]@5", "on:lvl7[11]@7", "won@13" } },
        { "Tractor", 10, new[] { "on:black@0", "frozen@0", "off:volume@0", "on:lvl10[0]@0.5", "on:lvl10[15]@0.6", "on:lvl10[5]@0.6", "off:black@1.1", "contest@1.1" } },
    };

    [Theory]
    [MemberData(nameof(Couplings))]
    public void Trigger_starts_its_routine_on_the_timeline(string tag, int level, string[] expected)
    {
        var f = new GameplayFixture(level, dt: Dt).Ready();
        f.World.Step(60); // let the opening hand over first; it uses the same cover
        var conditions = expected.Select(e => e[..e.IndexOf('@')]).ToArray();
        // What a step switches off must be on before, or the condition would hold from the start.
        foreach (var c in conditions.Where(c => c.StartsWith("off:") && c is not "off:volume" and not "off:black"))
        {
            var name = c[4..];
            // Only these names can be prepared. An "off:" condition for any other object needs its
            // own arm, because LevelArray expects a bracketed index.
            GameObject target = name switch
            {
                "dashboard" => f.Gm.DashBoard!,
                "vrig" => f.Truck.Vrig_Camera!,
                _ => LevelArray(f.Gm, name),
            };
            target.SetActive(true);
        }
        // Fourteen seconds leaves room for the latest expectation, the win 13 s after the finish
        // on level 7.
        var seen = Timeline(f, tag, 14f, conditions);
        foreach (var e in expected)
        {
            var name = e[..e.IndexOf('@')];
            // The invariant culture keeps "0.5" readable on a machine that uses a decimal comma.
            double at = double.Parse(e[(e.IndexOf('@') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(seen.ContainsKey(name), $"{tag}: '{name}' never held");
            // A wait resumes on the first frame at or after its time; allow that one frame.
            Assert.True(seen[name] >= at - 1e-6 && seen[name] <= at + Dt + 1e-6, $"{tag}: '{name}' held at {seen[name]} s, expected {at} s");
        }
        Assert.Empty(f.World.Errors);
    }

    [Fact]
    public void Coupling_places_the_vehicle_on_the_pose()
    {
        var f = new GameplayFixture(1, dt: Dt).Ready();
        var pose = f.Truck.Cutting_Machine_Position!;
        pose.Transform.EulerAngles = new Vector3(0, 90, 0); // across the vehicle's heading
        pose.SetActive(true);
        f.Truck.OnTriggerEnter(f.Volume("Cutting_machine_Attched"));
        // Eleven steps are 0.55 s, one step past the moment at which this coupling releases the
        // vehicle.
        f.World.Step(11);
        Assert.True(Vector3.Distance(pose.Transform.Position, f.Truck.Transform.Position) < 0.2f);
        Assert.Equal(90f, f.Truck.Transform.EulerAngles.Y, 1);
    }

    /// <summary>
    /// Nothing is stepped between the trigger and the checks, so the win has to come from the call
    /// itself. The vehicle is frozen on all five levels; the volume disappears only where the line
    /// wins and stays active elsewhere.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(8, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void Finish_line_wins_levels_three_four_and_eight_at_once_and_only_stops_the_vehicle_elsewhere(int level, bool wins)
    {
        var f = new GameplayFixture(level, dt: Dt).Ready();
        if (level == 4)
        {
            // Level 4 has no vehicle until the walker meets the farmer and the goats are loaded.
            Assert.False(f.Vehicles[0].ActiveSelf);
            f.Gm.lvl4_CutSeen_Fun();
            // Allows up to 60 s of game time, 1200 steps, and waits for the cover to go as well as
            // for the vehicle to appear.
            Assert.True(f.World.StepUntil(() => f.Vehicles[0].ActiveSelf && !f.Gm.Black_Panel!.ActiveSelf, (int)(60 / Dt)), "level 4's opening never handed the vehicle over");
            // The fixture is pointed at the vehicle that is now live; otherwise the trigger and
            // the frozen check would not be sure to concern the one just handed over.
            f.Truck = FieldDay.Game.Vehicle.Truck_Control.ins!;
            f.Body = f.Truck.GetComponent<Rigidbody>()!;
            Assert.Same(f.Vehicles[0], f.Truck.GameObject);
        }
        var volume = f.Volume("Finish");
        f.Truck.OnTriggerEnter(volume);
        Assert.True(f.Body.IsKinematic);
        Assert.Equal(wins, f.Gm.Outcome == LevelOutcome.Won);
        Assert.Equal(!wins, volume.GameObject.ActiveSelf);
    }

    [Fact]
    public void Checkpoint_spends_the_volume_spawns_the_effect_above_it_and_chimes()
    {
        var f = new GameplayFixture(3).Ready();
        var volume = f.Volume("Checkpoint");
        volume.Transform.Position = new Vector3(7, 3, 9);
        var effect = f.Truck.CheckPoint_Particles!.Name;
        // Counts by prefix, so it takes in the effect's own template as well as clones. The last
        // check can then demand exactly one more object.
        int before = f.Engine.Objects.Count(o => o.Name.StartsWith(effect));
        f.Truck.OnTriggerEnter(volume);
        Assert.False(volume.GameObject.ActiveSelf);
        var clone = f.Engine.Objects.Single(o => o.Name == effect + "(Clone)");
        // One unit above the volume: a height of 3 becomes 4. The clone has no parent, so
        // switching the volume off does not hide it.
        Assert.Equal(new Vector3(7, 4, 9), clone.Transform.Position);
        Assert.Null(clone.Transform.Parent);
        f.World.Step();
        var played = ((SilentAudioBackend)AudioSystem.Of(f.Engine).Backend).Played;
        Assert.Contains(played, p => p.Clip == f.Truck.Checkpoint_Sound!.Name);
        Assert.Equal(before + 1, f.Engine.Objects.Count(o => o.Name.StartsWith(effect)));
    }

    [Fact]
    public void Work_areas_close_and_open_the_cutter_switch_effects_and_hide_their_markers_for_good()
    {
        var f = new GameplayFixture(1).Ready();
        var area = f.Volume("Area_indicator", markers: 4);
        var cutter = f.AnimatorOf(f.Truck.Cutting_Machine);
        // Switched on by hand first, so that finding it off after the exit proves the exit did it.
        f.Truck.Cutting_Particles!.SetActive(true);
        f.Truck.OnTriggerEnter(area);
        Assert.True(cutter.GetBool("Close"));
        Assert.False(cutter.GetBool("Open"));
        // The markers are hidden through their renderers while their objects stay active, and the
        // two checks keep those apart.
        Assert.All(area.Transform.Children, c => Assert.False(c.GetComponent<MeshRenderer>()!.Enabled));
        Assert.All(area.Transform.Children, c => Assert.True(c.GameObject.ActiveSelf));
        f.Truck.OnTriggerExit(area);
        Assert.True(cutter.GetBool("Open"));
        Assert.False(cutter.GetBool("Close"));
        Assert.False(f.Truck.Cutting_Particles.ActiveSelf);

        var plough = f.Volume("Area_indicator2", markers: 4);
        f.Truck.OnTriggerEnter(plough);
        Assert.True(f.AnimatorOf(f.Truck.Hall).GetBool("Hall_Down"));
        f.Truck.OnTriggerExit(plough);
        Assert.True(f.AnimatorOf(f.Truck.Hall).GetBool("Hall_Up"));

        var sowing = f.Volume("Area_indicator3", markers: 4);
        f.Truck.Seed_Particles!.SetActive(true);
        f.Truck.OnTriggerEnter(sowing);
        f.Truck.OnTriggerExit(sowing);
        Assert.False(f.Truck.Seed_Particles.ActiveSelf);

        // A work area short of markers stops at the first missing one, after hiding the ones it has.
        var thin = f.Volume("Area_indicator3", markers: 2);
        // The handler is called directly, so its exception reaches this assertion.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Truck.OnTriggerEnter(thin));
        Assert.All(thin.Transform.Children, c => Assert.False(c.GetComponent<MeshRenderer>()!.Enabled));
    }

    [Fact]
    public void Untagged_collisions_count_damage_and_the_third_fails_the_level()
    {
        // The finer step keeps the moves short: at 8 units a second the vehicle covers 0.16 units
        // a step, against 0.4 at the 0.05 s used elsewhere.
        var f = new GameplayFixture(2, dt: 0.02f).Ready();
        // The test sets the body moving itself; the driving controller would hold it at rest.
        f.Truck.GetComponent<VehicleController>()!.Enabled = false;
        var start = f.Truck.Transform.Position;
        // Three untagged posts and one tagged one, each hit by driving at it.
        var walls = new List<GameObject>();
        // All four posts share one place six units ahead and start inactive; the loop below shows
        // them one at a time.
        for (int i = 0; i < 4; i++)
        {
            var wall = f.Engine.CreateObject($"post{i}");
            if (i == 1) wall.Tag = "Fence";
            wall.Transform.Position = start + new Vector3(0, 0.5f, 6);
            wall.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 1);
            wall.SetActive(false);
            walls.Add(wall);
        }
        var damage = new List<int>();
        foreach (var wall in walls)
        {
            f.Truck.Transform.Position = start;
            f.Truck.Transform.Rotation = Quaternion.Identity;
            wall.SetActive(true);
            // Sixty steps of 0.02 s at this speed would carry the vehicle 9.6 units, more than
            // enough to meet the post.
            f.Body.Velocity = new Vector3(0, 0, 8);
            f.World.Step(60);
            wall.SetActive(false);
            // One step with the post gone separates this contact from the next one.
            f.World.Step();
            damage.Add(f.Truck.Demage);
        }
        // The second post is the tagged one, so the count stays at 1 there and reaches 3 only at
        // the fourth.
        Assert.Equal(new[] { 1, 1, 2, 3 }, damage);
        Assert.Equal("3", f.Truck.Demage_Text!.Text);
        Assert.True(f.Gm.Failed_Panel!.ActiveSelf);
        // One effect for each hit that counted, and none for the tagged post.
        Assert.Equal(3, f.Engine.Objects.Count(o => o.Name == f.Truck.CheckPoint_Particles!.Name + "(Clone)"));
    }
}
