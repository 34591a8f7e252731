/*
 * Plays level 10's contest in a real FieldScene by stepping the world and reading object flags,
 * positions and the outcome. Tests go through Open first, which drives the vehicle into the task
 * area and steps until Race2 is set, so they begin with the contest open and no key pressed. While
 * space is held, Race is on and the tractor moves toward smaller X; once it is released, the
 * opponent walks and drags the tractor toward larger X. The opponent is reached through the static
 * Move_Body_Guard._ins, which is read only after Open has built the scene.
 */
using System.Numerics;
using FieldDay.Game.Field;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Tests.Gameplay;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Field;

/// <summary>Level 10's tug of war in the real scene, from the contest trigger to either end.</summary>
[Collection(GameStatics.Name)]
public class TugOfWarTests
{
    /// <summary>
    /// Builds the scene with a vehicle number that starts at 1 and returns it with the contest
    /// open. It gives the trigger at most 120 steps, so a broken hand-over fails here and not in a
    /// later assertion.
    /// </summary>
    private static FieldScene Open(int vehicle = 1)
    {
        var s = new FieldScene(10, vehicle);
        // Pulling before the contest is open does nothing.
        s.Gm.RaceDown();
        Assert.False(s.Gm.Race);
        Assert.False(s.Gm.lvl10_Object[Level10.TugPull].ActiveSelf);
        // The hand-over shows the way to the contest.
        s.Objects(10)[6].SetActive(true);
        s.MoveVehicleTo(Level10.Layout.TaskArea);
        Assert.True(s.World.StepUntil(() => s.Gm.Race2, 120), "the contest trigger did not open the contest");
        return s;
    }

    /// <summary>
    /// The positions the tests keep from this are Vector3 values, so one stored before a step stays
    /// a snapshot while the tractor moves on.
    /// </summary>
    private static GameObject Tractor(FieldScene s) => s.Gm.lvl10_Tractor[s.Gm.Vehicle_num];

    [Theory]
    [InlineData(1, Level10.FirstVehicleExtra)]
    [InlineData(2, Level10.SecondVehicleExtra)]
    [InlineData(3, null)]
    [InlineData(4, null)]
    public void The_contest_swaps_the_players_vehicle_for_its_contest_tractor(int vehicle, int? extra)
    {
        var s = Open(vehicle);
        Assert.False(s.Gm.Vehicles[vehicle - 1].ActiveInHierarchy, "the player's own vehicle still stands in the contest");
        // Collects the indexes of the active tractors, so it demands exactly one: vehicle 3 must
        // give [2].
        Assert.Equal([vehicle - 1], s.Gm.lvl10_Tractor.Select((t, i) => (t, i)).Where(p => p.t.ActiveSelf).Select(p => p.i));
        Assert.True(s.Gm.lvl10_Object[Level10.ContestGround].ActiveSelf);
        // With a null extra both comparisons are false, so for vehicles 3 and 4 both extras must
        // be off.
        Assert.Equal(extra == Level10.FirstVehicleExtra, s.Gm.lvl10_Object[Level10.FirstVehicleExtra].ActiveSelf);
        Assert.Equal(extra == Level10.SecondVehicleExtra, s.Gm.lvl10_Object[Level10.SecondVehicleExtra].ActiveSelf);
        Assert.False(s.Gm.Vrig_Camera!.ActiveSelf);
        Assert.True(s.Gm.DashBoard!.ActiveSelf);
    }

    [Fact]
    public void Letting_go_after_a_pull_lets_the_opponent_drag_the_tractor_back()
    {
        var s = Open();
        var opponent = Move_Body_Guard._ins!;
        s.Keys.Press(Key.Space);
        s.World.Step(30);
        Assert.True(s.Gm.lvl10_Object[Level10.TugPull].ActiveSelf);
        Assert.False(s.Gm.lvl10_Object[Level10.TugDrag].ActiveSelf);

        s.Keys.Release(Key.Space);
        s.World.Step(2);
        Assert.False(s.Gm.Race);
        Assert.True(opponent.iswalk);
        Assert.True(opponent.Back_Particles!.ActiveSelf && !opponent.Front_Particles!.ActiveSelf);
        Assert.True(s.Gm.lvl10_Object[Level10.TugDrag].ActiveSelf);
        Assert.False(s.Gm.lvl10_Object[Level10.TugPull].ActiveSelf);
        var released = Tractor(s).Transform.Position;
        s.World.Step(60);
        Assert.True(Tractor(s).Transform.Position.X > released.X + 0.5f, "released, the opponent no longer drags the tractor");

        // And a second pull wins the ground back.
        s.Keys.Press(Key.Space);
        s.World.Step(60);
        // Measured against the point of release, not the dragged position, so the pull must regain
        // more than the half unit lost.
        Assert.True(Tractor(s).Transform.Position.X < released.X);
    }

    [Fact]
    public void Holding_the_pull_key_brings_the_tractor_home_and_the_opponent_cannot_undo_it()
    {
        var s = Open();
        var opponent = Move_Body_Guard._ins!;
        var start = Tractor(s).Transform.Position;
        s.Keys.Press(Key.Space);
        s.World.Step(30);
        Assert.True(s.Gm.Race);
        Assert.False(opponent.iswalk, "the opponent is held while the pull is on");
        Assert.True(opponent.Front_Particles!.ActiveSelf && !opponent.Back_Particles!.ActiveSelf);
        Assert.True(Tractor(s).Transform.Position.X < start.X, "the pull carries the tractor toward its line");

        Assert.True(s.World.StepUntil(() => s.Gm.Win_Panel!.ActiveSelf, 60 * 15), "the tractor never reached its finish line");
        Assert.Equal(LevelOutcome.Won, s.Gm.Outcome);

        // Let go: the opponent walks on to its own target, which no longer loses the contest.
        s.Keys.Release(Key.Space);
        s.World.Step(2);
        Assert.True(opponent.iswalk);
        // Waits for exact equality, so the opponent must land on its target and not just come near
        // it. Only then does the missing failed panel prove that arriving after a win changes
        // nothing.
        Assert.True(s.World.StepUntil(() => opponent.Transform.Position == opponent.Target_Point!.Position, 60 * 40));
        Assert.False(s.Gm.Failed_Panel!.ActiveSelf);
        Assert.Equal(LevelOutcome.Won, s.Gm.Outcome);
    }

    [Fact]
    public void Never_pulling_loses_the_contest_and_a_late_finish_does_not_win_it()
    {
        var s = Open();
        var opponent = Move_Body_Guard._ins!;
        var start = Tractor(s).Transform.Position;
        s.World.Step(60);
        Assert.True(opponent.iswalk, "released, the opponent advances");
        Assert.True(Tractor(s).Transform.Position.X > start.X, "and drags the tractor after it");
        // No key is ever pressed here; the opponent has 1,200 steps to arrive before the test
        // gives up.
        Assert.True(s.World.StepUntil(() => s.Gm.Failed_Panel!.ActiveSelf, 60 * 20), "the opponent never reached its target");
        Assert.Equal(LevelOutcome.Failed, s.Gm.Outcome);

        var finish = s.Engine.Objects.First(o => o.CompareTag("Target2"));
        Tractor(s).Transform.Position = finish.Transform.Position;
        s.World.Step(3);
        // The finish object switching off shows that the tractor's arrival was noticed. Without
        // this check, the missing win panel could just mean that the trigger never fired.
        Assert.False(finish.ActiveSelf);
        Assert.False(s.Gm.Win_Panel!.ActiveSelf);
        Assert.Equal(LevelOutcome.Failed, s.Gm.Outcome);
    }
}
