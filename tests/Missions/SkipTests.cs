using FieldDay.Game.Missions;
using FieldDay.Platform;
using FieldDay.Tests.Gameplay;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Missions;

[Collection(GameStatics.Name)]
public class SkipTests
{
    [Fact]
    public void Holding_skip_plays_the_opening_four_times_faster_step_for_step_and_lets_go_at_the_hand_over()
    {
        // A frame of 0.025 s is 0.1 s of game time at four times the speed: the tables' waits stay whole frames.
        var f = MissionScene.Build(1, dt: 0.025f);
        var input = InputSystem.Of(f.Engine).UseVirtual();
        var skip = f.Gm.GetComponent<OpeningSkip>()!;
        var rec = new SceneRecorder(f, 1);
        double t0 = rec.Now;
        rec.Run(0.05);
        Assert.True(skip.Hint!.GameObject.ActiveSelf, "the hint shows while the opening plays");
        Assert.Equal("Hold Enter to skip", skip.Hint.Text);

        input.Press(Key.Enter);
        double realStart = f.Engine.Time.UnscaledNow;
        rec.Run(0.1);
        Assert.Equal(OpeningSkip.FastScale, f.Engine.Time.Scale);
        var voice = f.Gm.GetComponent<AudioSource>()!;
        Assert.True(voice.Mute, "no point hearing four lines at once");
        rec.Run(40, () => !f.Gm.CutScenePlaying);
        Assert.False(voice.Mute);
        // Handed over: normal speed again although the key is still down, and the hint is gone.
        Assert.Equal(1f, f.Engine.Time.Scale);
        Assert.InRange(f.Engine.Time.UnscaledNow - realStart, 4.5, 5.6); // about 20 s of opening in a quarter of the time
        rec.Run(1);
        Assert.Equal(1f, f.Engine.Time.Scale);
        Assert.False(skip.Hint.GameObject.ActiveSelf);

        var level1 = OpeningTimelineTests.Timelines.Single(row => (string)row[0] == "1");
        rec.AssertTimeline(t0, (string[])level1[2], frame: 0.1);
        Assert.Empty(f.World.Errors);
    }

    [Fact]
    public void Skip_wants_a_fresh_press_and_never_overrides_the_pause()
    {
        var f = MissionScene.Build(2);
        var input = InputSystem.Of(f.Engine).UseVirtual();
        var skip = f.Gm.GetComponent<OpeningSkip>()!;
        var time = f.Engine.Time;
        input.Press(Key.Enter); // still down from choosing the level
        f.World.Step(10);
        Assert.True(f.Gm.CutScenePlaying);
        Assert.Equal(1f, time.Scale);

        input.Release(Key.Enter);
        f.World.Step();
        input.Press(GamepadButton.A);
        f.World.Step();
        Assert.Equal(OpeningSkip.FastScale, time.Scale);
        f.World.Step();
        Assert.Equal("Hold A to skip", skip.Hint!.Text);

        f.Gm.Game_Fun("Pause");
        f.World.Step(20);
        Assert.Equal(0.001f, time.Scale);
        Assert.False(skip.Hint.GameObject.ActiveSelf);
        f.Gm.Game_Fun("Resume");
        f.World.Step();
        Assert.Equal(OpeningSkip.FastScale, time.Scale); // still held, so on again
        input.Release(GamepadButton.A);
        f.World.Step();
        Assert.Equal(1f, time.Scale);
        Assert.False(f.Gm.GetComponent<AudioSource>()!.Mute);
        Assert.True(skip.Hint.GameObject.ActiveSelf);
    }
}
