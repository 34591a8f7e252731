/*
 * Plays whole levels, through PlayScene for the ordinary ones and FieldScene for the tug of war,
 * and reads the resulting numbers and sentences back off the HUD objects. A test brings the level
 * to an outcome, steps the world until the win or fail panel is active, then finds labels by
 * object name through the nested Level helper. Damage is either written straight into the vehicle
 * or earned by real collisions with HitAPost. The counts given to StepUntil are upper limits on
 * steps, not fixed delays.
 */
using System.Numerics;
using FieldDay.Game.Bots;
using FieldDay.Game.Field;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using FieldDay.Tests.Field;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Gameplay;

/// <summary>What the top bar, the win panel and the fail panel tell the player, read off the real
/// gameplay scene.</summary>
[Collection(GameStatics.Name)]
public class PanelNumbersTests
{
    /// <summary>What the panels show, found by the names the HUD gives its pieces.</summary>
    private static class Level
    {
        /// <summary>Drives at an untagged post a few metres ahead until the vehicle touches it, then
        /// takes the post away and puts the vehicle back where it was.</summary>
        public static void HitAPost(PlayScene l)
        {
            var (Truck, Engine, Keys, World, Body) = (l.Truck, l.Engine, l.Keys, l.World, l.Body);
            var t = Truck.Transform;
            // The pose is saved before the drive and restored at the end, so repeated calls in one
            // test start from the same spot.
            var (home, facing) = (t.Position, t.Rotation);
            var post = Engine.CreateObject("post");
            // The post stands seven units along the vehicle's own forward axis and shares its
            // rotation, so the 4-wide side of the box lies across the path.
            post.Transform.SetPositionAndRotation(home + t.Forward * 7f + Vector3.UnitY * 0.5f, facing);
            post.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 1);
            bool touched = false;
            post.AddComponent<Touch>().Touched = () => touched = true;
            Keys.Press(Key.W);
            Assert.True(World.StepUntil(() => touched, 300), "never reached the post");
            Keys.Release(Key.W);
            World.Step();
            Engine.Destroy(post);
            // Speed is cleared before the move; otherwise the vehicle would carry its motion from
            // the crash away from the restored pose.
            Body.Velocity = Vector3.Zero;
            t.SetPositionAndRotation(home, facing);
            World.Step(30);
        }

        /// <summary>
        /// Reads the text even when the label is hidden, so a test that cares about visibility has
        /// to ask Shown as well.
        /// </summary>
        public static string Text(GameObject panel, string label)
            => Find<Label>(panel, label).Text;

        /// <summary>
        /// Searches inactive children too, so hidden pieces are found. Single throws when no
        /// component of that type has the name, or when two do, so a renamed HUD piece fails
        /// loudly.
        /// </summary>
        public static T Find<T>(GameObject root, string name) where T : Component
        {
            var all = new List<T>();
            root.GetComponentsInChildren(all, includeInactive: true);
            return all.Single(c => c.GameObject.Name == name);
        }

        /// <summary>
        /// Counts the parents as well: a piece that is itself on but sits in a hidden panel is not
        /// shown. Ask only after the panel has opened.
        /// </summary>
        public static bool Shown(GameObject root, string name) => Find<UiRect>(root, name).GameObject.ActiveInHierarchy;
    }

    /// <summary>Reports the first collision with the post.</summary>
    private sealed class Touch : Behaviour
    {
        /// <summary>
        /// Invoked on each collision entry, whatever touched the post. HitAPost only sets a flag
        /// here, so repeated contacts change nothing.
        /// </summary>
        public Action? Touched;
        public override void OnCollisionEnter(Collision collision) => Touched?.Invoke();
    }

    [Fact]
    public void The_top_bar_shows_the_saved_cash_from_the_first_frame_and_the_reward_as_it_lands()
    {
        var l = new PlayScene(3, prefs: p => p.SetInt(SaveKeys.Cash, 2750));
        Assert.Equal("2750", l.Gm.Score!.Text);
        Assert.False(l.Gm.m_startTimer); // long before "Start"

        // An undamaged win pays 1000, so 2750 becomes 3750. The label is read one step after the
        // panel opens.
        l.Gm.Finish();
        Assert.True(l.World.StepUntil(() => l.Gm.Win_Panel!.ActiveSelf, 60 * 6));
        l.World.Step();
        Assert.Equal("3750", l.Gm.Score.Text);
    }

    [Theory]
    [InlineData(0, 3, "+1000$")]
    [InlineData(1, 2, "+500$")]
    [InlineData(2, 1, "+100$")]
    public void The_win_panel_shows_the_reward_beside_the_stars(int damage, int stars, string reward)
    {
        var l = new PlayScene(3);
        l.World.Step();
        // Damage must be in place before Finish. Two is the highest that can still win, since a
        // third hit fails the level.
        l.Truck.Demage = damage;
        l.Gm.Finish();
        Assert.True(l.World.StepUntil(() => l.Gm.Win_Panel!.ActiveSelf, 60 * 6));

        var panel = l.Gm.Win_Panel!;
        Assert.Equal("Level Complete!", Level.Text(panel, "Title"));
        Assert.Equal(stars, l.Gm.Star.Count(s => s.ActiveInHierarchy));
        Assert.True(Level.Shown(panel, "Reward_Text"));
        Assert.Equal(reward, Level.Text(panel, "Reward_Text"));
    }

    /// <summary>Level 10 up to the open contest, as the contest trigger starts it.</summary>
    private static FieldScene OpenContest(int vehicle)
    {
        var s = new FieldScene(10, vehicle);
        // Object 6 is switched on before the vehicle is moved, so it is already there when the
        // vehicle arrives in the task area.
        s.Objects(10)[6].SetActive(true);
        s.MoveVehicleTo(Level10.Layout.TaskArea);
        Assert.True(s.World.StepUntil(() => s.Gm.Race2, 120), "the contest never opened: " + string.Join(" | ", s.World.Errors.Take(3)));
        Assert.False(s.Gm.Black_Panel!.ActiveSelf);
        return s;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]  // saved numbers the scene has no vehicle for play vehicle 1
    [InlineData(0)]
    [InlineData(-3)]
    public void Winning_the_tug_of_war_says_so_instead_of_showing_stars_whatever_vehicle_number_was_saved(int saved)
    {
        var s = OpenContest(saved);
        Assert.True(s.Gm.lvl10_Tractor[0].ActiveInHierarchy);
        Assert.False(s.Gm.Vehicles[0].ActiveSelf);

        // The key stays held for the whole pull; without it the opponent wins, as the losing test
        // shows.
        s.Keys.Press(Key.Space);
        Assert.True(s.World.StepUntil(() => s.Gm.Win_Panel!.ActiveSelf, 60 * 15), "the contest tractor never reached its line");
        var panel = s.Gm.Win_Panel!;
        Assert.Equal("You won the tug of war!", Level.Text(panel, "Title"));
        Assert.False(Level.Shown(panel, "StarSlot1"));
        Assert.False(Level.Shown(panel, "Reward_Text"));
        Assert.DoesNotContain(s.Gm.Star, star => star.ActiveInHierarchy);
        Assert.Empty(s.World.Errors);
    }

    [Fact]
    public void Losing_the_tug_of_war_says_so_on_the_fail_panel()
    {
        var s = OpenContest(1);
        Assert.True(s.World.StepUntil(() => s.Gm.Failed_Panel!.ActiveSelf, 60 * 20), "the opponent never reached its target");
        Assert.Equal("The other tractor won the tug of war.", Level.Text(s.Gm.Failed_Panel!, "Fail_Reason_Text"));
        Assert.True(Level.Shown(s.Gm.Failed_Panel!, "Fail_Reason_Text"));
    }

    [Fact]
    public void Running_out_of_time_says_so_on_the_fail_panel()
    {
        var l = new PlayScene(2);
        l.GetInAndStart();
        // A coarse step of 0.25 s lets 1400 steps cover 350 s of game time. It is set after the
        // start, so the opening still runs at the normal step.
        l.World.Runner.Dt = 0.25f;
        Assert.True(l.World.StepUntil(() => l.Gm.Failed_Panel!.ActiveSelf, 1400));
        Assert.Equal("Time ran out.", Level.Text(l.Gm.Failed_Panel!, "Fail_Reason_Text"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_damage_count_stops_once_the_level_is_decided(bool won)
    {
        var l = new PlayScene(2);
        l.GetInAndStart();
        Level.HitAPost(l);
        Assert.Equal(1, l.Truck.Demage);
        if (won)
        {
            l.Gm.Finish();
        }
        else
        {
            Level.HitAPost(l);
            Level.HitAPost(l);
            Assert.True(l.Gm.Failed_Panel!.ActiveSelf);
            Assert.Equal("The vehicle took too much damage.", Level.Text(l.Gm.Failed_Panel, "Fail_Reason_Text"));
        }
        // One when the level was won after a single hit, three when it was lost.
        int decidedAt = l.Truck.Demage;
        l.Gm.Failed_Panel!.SetActive(false); // so a second fail would show it again

        Level.HitAPost(l);
        Assert.Equal(decidedAt, l.Truck.Demage);
        Assert.Equal(decidedAt.ToString(), l.Truck.Demage_Text!.Text);
        Assert.False(l.Gm.Failed_Panel.ActiveSelf);
        if (won)
        {
            // The reward is the one the win earned: one hit, two stars.
            Assert.True(l.World.StepUntil(() => l.Gm.Win_Panel!.ActiveSelf, 60 * 6));
            Assert.Equal(2, l.Gm.Star.Count(s => s.ActiveInHierarchy));
            // Had the late hit counted, two hits would have left one star and 100.
            Assert.Equal(500, l.Engine.Prefs.GetInt(SaveKeys.Cash));
        }
    }
}
