/*
 * Checks a walking opponent and a farm animal in small worlds built by hand instead of a full
 * level. The walker test follows one Move_Body_Guard from idle, through the delayed start that Pro
 * requests, to its contact with the target and its rest on the point. The animal test pushes a
 * tagged body into a goat and reads the result from the animator's flags.
 */
using System.Numerics;
using FieldDay.Game.Field;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using FieldDay.Tests.Gameplay;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Field;

[Collection(GameStatics.Name)]
public class WalkerAndAnimalTests
{
    [Fact]
    public void The_walker_heads_for_its_target_with_its_body_a_step_ahead_and_fails_the_level_there()
    {
        var f = new GameplayFixture(level: 10).Ready();
        var e = f.Engine;
        // Cleared so that the Same check below can only pass if this guard registers itself during
        // its first step.
        Move_Body_Guard._ins = null;
        var walker = FieldKit.Mover(e, "opponent", "Untagged", new Vector3(0, 0, 0), Vector3.One);
        var guard = walker.AddComponent<Move_Body_Guard>();
        guard.Speed = 3f;
        guard.Target_Point = e.CreateObject("point").Transform;
        guard.Target_Point.Position = new Vector3(0, 0, 10);
        guard.Body_Guard = e.CreateObject("body");
        var wheels = Enumerable.Range(0, 4).Select(i => { var w = e.CreateObject($"wheel{i}"); w.AddComponent<CameraRotator>(); return w; }).ToArray();
        (guard.Wheel1, guard.Wheel2, guard.Wheel3, guard.Wheel4) = (wheels[0], wheels[1], wheels[2], wheels[3]);
        // The target stands at z 9, short of the point at z 10, so the level fails before the walk
        // is over.
        var target = FieldKit.Volume(e, "target", "Target", new Vector3(0, 0, 9), new Vector3(4, 2, 1));
        f.World.Step();
        Assert.Same(guard, Move_Body_Guard._ins);

        // Idle until told; Pro walks a tenth of a second later.
        f.World.Step(10);
        Assert.Equal(Vector3.Zero, walker.Transform.Position);
        guard.Pro();
        // 0.08 s falls short of the 0.1 s delay and the further 0.05 s makes 0.13 s, so the two
        // checks bracket the start.
        FieldKit.Run(f.World, 0.08f);
        Assert.False(guard.iswalk);
        FieldKit.Run(f.World, 0.05f);
        Assert.True(guard.iswalk);
        f.World.Step();
        float step = guard.Speed * f.Engine.Time.DeltaTime;
        Assert.Equal(walker.Transform.Position.Z + step, guard.Body_Guard.Transform.Position.Z, 4);
        // A dot product above 0.999 between unit vectors allows a heading error of about 2.5
        // degrees.
        Assert.True(Vector3.Dot(walker.Transform.Forward, Vector3.UnitZ) > 0.999f);
        f.World.Step(10);
        Assert.All(wheels, w => Assert.True(w.GetComponent<CameraRotator>()!.X > 0f, "the wheels spin up while walking"));

        Assert.True(f.World.StepUntil(() => f.Gm.Failed_Panel!.ActiveSelf, 400));
        Assert.False(target.ActiveSelf, "the target is spent by its own contact");
        Assert.Equal(LevelOutcome.Failed, f.Gm.Outcome);
        // Routines already waiting walk it on to the point, where body and walker rest together.
        f.World.Step(60);
        Assert.Equal(guard.Target_Point.Position, walker.Transform.Position);
        Assert.Equal(guard.Target_Point.Position, guard.Body_Guard.Transform.Position);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Player_Vehicle", false)]
    public void An_animal_dies_when_the_player_runs_into_it(string tag, bool dies)
    {
        var w = new TestWorld(1f / 50f);
        var e = w.Engine;
        var goat = e.CreateObject("goat");
        goat.AddComponent<BoxCollider>();
        var animator = goat.AddComponent<Animator>();
        // Both flags start true, so a death is seen to clear them and a survival to leave them
        // alone.
        animator.SetBool("Idle", true);
        animator.SetBool("Walk", true);
        goat.AddComponent<Animal_Script>().Animal = goat;
        var runner = e.CreateObject("runner");
        runner.Tag = tag;
        runner.Transform.Position = new Vector3(0, 0, -3);
        var body = runner.AddComponent<Rigidbody>();
        body.UseGravity = false;
        runner.AddComponent<BoxCollider>();
        w.Step();
        // The velocity is set again before each step so that nothing slows the runner. Forty steps
        // of 1/50 s at 4 units a second make 3.2 units, more than the 3 between the two centres.
        for (int i = 0; i < 40; i++) { body.Velocity = new Vector3(0, 0, 4); w.Step(); }
        Assert.Equal(dies, animator.GetBool("Die"));
        Assert.Equal(!dies, animator.GetBool("Idle"));
        Assert.Equal(!dies, animator.GetBool("Walk"));
    }
}
