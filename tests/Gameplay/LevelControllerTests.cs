/*
 * Tests the level controller on a GameplayFixture: its clock and labels, panel buttons, saved
 * values, set-up, camera and brake rules. A fixture is made for a saved level number and Ready
 * sets it up; a scene callback or a swap of the preferences has to come before that. PressStart
 * then starts the clock, World.Step runs frames and Game_Fun takes the buttons' literals. Tests of
 * scene changes read the pending index without stepping, so the load itself does not happen.
 */
using System.Numerics;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Gameplay;

/// <summary>
/// One xUnit collection runs its tests one after another, which static state such as
/// GameManager.GamePlay_score needs.
/// </summary>
[Collection(GameStatics.Name)]
public class LevelControllerTests
{
    /// <summary>
    /// The expected labels are what shows after the first counted frame, not the full time the
    /// level starts with.
    /// </summary>
    [Theory]
    [InlineData(1, "0 5 : 1 4")]
    [InlineData(2, "0 5 : 0 4")]
    [InlineData(10, "0 5 : 0 4")]
    public void Countdown_starts_on_start_and_shows_the_spaced_digits(int level, string firstLabel)
    {
        var f = new GameplayFixture(level).Ready();
        string shown = f.Gm.m_timerLabel!.Text;
        f.World.Step(30);
        Assert.Equal(shown, f.Gm.m_timerLabel.Text); // nothing counts before "Start"
        Assert.Equal("0", f.Gm.Score!.Text); // but the cash is shown from the first frame
        // The cash changes after set-up, so the label can show 1234 only if it is read again from
        // the preferences.
        f.Engine.Prefs.SetInt(SaveKeys.Cash, 1234);
        f.PressStart();
        f.World.Step();
        Assert.Equal(firstLabel, f.Gm.m_timerLabel.Text);
        Assert.Equal("1234", f.Gm.Score.Text);
        Assert.Equal("0", f.Gm.Current!.Text);
        Assert.True(f.Gm.DashBoard!.ActiveSelf);
        Assert.False(f.Gm.Start_Button!.ActiveSelf);
        Assert.True(f.Truck.Smoke_Black!.ActiveSelf);
    }

    [Fact]
    public void Clock_cash_and_score_labels_follow_their_numbers_and_are_not_rebuilt_in_between()
    {
        var f = new GameplayFixture(1).Ready();
        f.PressStart();
        f.World.Step();
        Assert.Equal("0 5 : 1 4", f.Gm.m_timerLabel!.Text);
        // 60 frames are one second, so the shown time drops by exactly one.
        f.World.Step(60);
        Assert.Equal("0 5 : 1 3", f.Gm.m_timerLabel.Text);
        f.Engine.Prefs.SetInt(SaveKeys.Cash, 77);
        // The score is static and outlives a scene, unlike the cash, which lives in the
        // preferences.
        GameManager.GamePlay_score = 250;
        f.World.Step();
        Assert.Equal("77", f.Gm.Score!.Text);
        Assert.Equal("250", f.Gm.Current!.Text);

        // Within one shown second nothing changes, so the very same strings stay up.
        string clock = f.Gm.m_timerLabel.Text, cash = f.Gm.Score.Text;
        // Ten frames are a sixth of a second, too short to reach the next shown second here.
        // Assert.Same compares references, so even a new string with equal text would fail.
        f.World.Step(10);
        Assert.Same(clock, f.Gm.m_timerLabel.Text);
        Assert.Same(cash, f.Gm.Score.Text);
    }

    /// <summary>
    /// Tens and ones are split by a space and a zero ten is kept, so 5 gives "0 5" and 37 gives "3
    /// 7".
    /// </summary>
    [Theory]
    [InlineData(5, "0 5")]
    [InlineData(37, "3 7")]
    [InlineData(0, "0 0")]
    [InlineData(12, "1 2")]
    public void Two_digit_pattern(int value, string expected) => Assert.Equal(expected, GameManager.TwoDigits(value));

    [Fact]
    public void Running_out_of_time_shows_zeros_fails_once_and_stays_stopped()
    {
        // Quarter-second frames get through the clock of about 5:04 in some 1216 steps, within the
        // limit of 1300.
        var f = new GameplayFixture(2, dt: 0.25f).Ready();
        f.PressStart();
        Assert.True(f.World.StepUntil(() => f.Gm.Failed_Panel!.ActiveSelf, 1300));
        Assert.Equal("0 0 : 0 0", f.Gm.m_timerLabel!.Text);
        Assert.Equal(LevelOutcome.Failed, f.Gm.Outcome);
        // This failure leaves the time scale at 1, so the steps below have real length and the
        // remaining time stands still only because the timer flag is off.
        Assert.Equal(1f, f.Engine.Time.Scale);
        Assert.False(f.Gm.m_startTimer);
        float left = f.Gm.LeftTime;
        f.World.Step(10);
        Assert.Equal(left, f.Gm.LeftTime); // does not restart by itself
    }

    [Fact]
    public void Pause_slows_time_a_thousandfold_and_resume_restores_it()
    {
        var f = new GameplayFixture(2).Ready();
        f.PressStart();
        f.World.Step(60);
        f.Gm.Game_Fun("Pause");
        Assert.True(f.Gm.Pause_Panel!.ActiveSelf);
        Assert.True(AudioSystem.Of(f.Engine).Paused);
        float before = f.Gm.LeftTime;
        f.World.Step(600); // ten real seconds crawl by as a hundredth of a second or so
        // 600 frames of a sixtieth at a scale of 0.001 make 0.01 s; the range leaves room for
        // float rounding in the clock.
        Assert.InRange(before - f.Gm.LeftTime, 0.005f, 0.03f);
        f.Gm.Game_Fun("Resume");
        Assert.False(f.Gm.Pause_Panel.ActiveSelf);
        Assert.False(AudioSystem.Of(f.Engine).Paused);
        Assert.Equal(1f, f.Engine.Time.Scale);
        f.World.Step(60);
        // Counted from before the pause: about 0.01 s of crawl plus one full second after the
        // resume, so about 1.01.
        Assert.InRange(before - f.Gm.LeftTime, 0.99f, 1.04f);
    }

    /// <summary>
    /// The second value is the scene asked for: a name, "#" with a scene index, or null when no
    /// load may be requested.
    /// </summary>
    [Theory]
    [InlineData("Menu", "MainMenu", 1f, false)]
    [InlineData("Restart", "GamePlay", 1f, false)]
    [InlineData("Pause", null, 0.001f, true)]
    [InlineData("Setting", null, 0.001f, true)]
    [InlineData("SettingOff", null, 1f, false)]
    [InlineData("Resume", null, 1f, false)]
    [InlineData("Next", "#1", 1f, false)]
    [InlineData("menu", null, 1f, false)] // literals are exact; anything else does nothing
    [InlineData("", null, 1f, false)]
    public void Button_literals(string literal, string? sceneAsked, float timeScale, bool audioPaused)
    {
        var f = new GameplayFixture(3).Ready();
        f.Gm.Game_Fun(literal);
        Assert.Equal(timeScale, f.Engine.Time.Scale);
        Assert.Equal(audioPaused, AudioSystem.Of(f.Engine).Paused);
        // Read without a step, while the request is still waiting to be carried out.
        int? pending = f.Engine.Scenes.PendingIndex;
        if (sceneAsked == null) Assert.Null(pending);
        else if (sceneAsked.StartsWith('#')) Assert.Equal(int.Parse(sceneAsked[1..]), pending);
        else Assert.Equal(f.Engine.Scenes.IndexOf(sceneAsked), pending);
        var ads = (RecordingAdsService)RecordingAdsService.Of(f.Engine);
        // Only the literals that leave the level hide the banner; pausing and the settings must
        // not.
        bool hidesBanner = literal is "Menu" or "Restart" or "Next";
        Assert.Equal(hidesBanner, ads.Requests.Any(r => r.Request == AdRequest.HideTopRightBanner));
    }

    [Fact]
    public void Next_writes_the_handshake_and_saves_before_the_menu_exists()
    {
        var prefs = new RecordingPreferences();
        var f = new GameplayFixture(4);
        // Swapped before Ready, so that set-up and the button both work on the recorder.
        f.Engine.Prefs = prefs;
        f.Ready();
        f.Gm.Game_Fun("Next");
        Assert.Equal(1, prefs.GetInt(SaveKeys.IsNext));
        Assert.Equal(1, prefs.Saves);
        // The load is still pending, so the flag and the single save were done before the menu
        // could look for them.
        Assert.Equal(1, f.Engine.Scenes.PendingIndex);
    }

    /// <summary>
    /// Levels run from 1 to 10, so the data covers zero, one past the end and a negative number.
    /// The fallback applies to this play only: the stored number stays and a warning is logged.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(11, 1)]
    [InlineData(-3, 1)]
    public void Out_of_range_saved_level_plays_level_one_and_keeps_the_stored_value(int saved, int played)
    {
        var f = new GameplayFixture(saved).Ready();
        // levelnum counts from zero, so playing level 1 means 0.
        Assert.Equal(played - 1, f.Gm.levelnum);
        Assert.True(f.Gm.Levels[played - 1].ActiveSelf);
        Assert.Equal(saved, f.Engine.Prefs.GetInt(SaveKeys.Level_No));
        Assert.Contains(f.World.LogSink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Level_No"));
    }

    [Fact]
    public void Set_up_places_the_vehicle_from_the_markers_local_position_and_world_heading()
    {
        // A level root away from the origin, turned, with the marker turned inside it: the vehicle
        // takes the marker's local position as a world position, and its world heading.
        var f = new GameplayFixture(3, vehicle: 2, scene: s =>
        {
            // Index 2 is level 3. With this root the marker's world x would be near 120, but the
            // vehicle must stand at 20, the local value; its heading is the sum of both turns, 10
            // + 10 = 20.
            s.Gm.Levels[2].Transform.Position = new Vector3(100, 0, 0);
            s.Gm.Levels[2].Transform.EulerAngles = new Vector3(0, 10, 0);
            s.Gm.Levelposition[2].LocalPosition = new Vector3(20, 0.75f, 0);
            s.Gm.Levelposition[2].LocalEulerAngles = new Vector3(0, 10, 0);
        }).Ready();
        // The fixture counts vehicles from one and the array from zero, so vehicle 2 is index 1,
        // as is Vehicle_num.
        var v = f.Vehicles[1];
        Assert.True(v.ActiveSelf);
        Assert.False(f.Vehicles[0].ActiveSelf);
        Assert.Equal(20f, v.Transform.Position.X, 1);
        Assert.Equal(20f, v.Transform.EulerAngles.Y, 1);
        Assert.Equal(1, f.Gm.Vehicle_num);
        Assert.Equal(DisplayService.NeverSleep, DisplayService.Of(f.Engine).SleepTimeout);
    }

    [Fact]
    public void Level_four_starts_on_foot_with_the_vehicle_hidden_and_no_opening()
    {
        var f = new GameplayFixture(4).Ready();
        Assert.True(f.Gm.Players[0].ActiveSelf);
        Assert.True(f.Gm.Hopin_Canvas!.ActiveSelf);
        Assert.False(f.Vehicles[0].ActiveSelf);
        // Two seconds give an opening time to begin; the cover still being off shows that none
        // did.
        f.World.Step(120);
        Assert.False(f.Gm.Black_Panel!.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 21f, 8f)]
    [InlineData(false, 12f, 5f)]
    public void Chase_camera_distance_follows_the_flag_every_frame(bool far, float distance, float height)
    {
        var f = new GameplayFixture(1).Ready();
        // The flag is set after Ready, so the new distance and height can only come from the
        // per-frame update.
        f.Gm.Camera_Distance = far;
        f.World.Step();
        var cam = f.Gm.Vrig_Camera!.GetComponent<ChaseCamera>()!;
        Assert.Equal(distance, cam.Distance);
        Assert.Equal(height, cam.Height);
    }

    [Fact]
    public void Brake_drag_climbs_to_three_and_falls_back_one_step_a_frame()
    {
        var f = new GameplayFixture(2).Ready();
        var seen = new List<float>();
        f.Gm.BreakDown();
        // Drag is sampled after each step. Braking gives 1, 2, 3 and then holds at 3; from the
        // first frame after the release it gives 2, 1, 0 and holds at 0, so neither limit is
        // passed.
        for (int i = 0; i < 5; i++) { f.World.Step(); seen.Add(f.Body.Drag); }
        f.Gm.BreakUp();
        for (int i = 0; i < 4; i++) { f.World.Step(); seen.Add(f.Body.Drag); }
        Assert.Equal(new[] { 1f, 2f, 3f, 3f, 3f, 2f, 1f, 0f, 0f }, seen);
    }
}
