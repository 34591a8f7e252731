/*
 * Plays the built gameplay scene frame by frame, through key taps, panel literals and direct calls
 * on the level controller, and checks what is shown, heard and saved. A typical test builds a
 * PlayScene for a level, waits for the opening to hand over, gets in and presses Enter to start
 * the clock; each stage relies on the one before. World.Step runs frames, by default a sixtieth of
 * a second each, and StepUntil stops at a step limit and tells whether its condition came true.
 * Scene singletons such as GameManager.ins and OnFootManager._ins are static, so the tests share
 * one collection and run one after another.
 */
using System.Numerics;
using FieldDay.Game.Bots;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Gameplay;

/// <summary>The real gameplay scene, played headless through the input actions.</summary>
[Collection(GameStatics.Name)]
public class GameplaySceneTests
{
    /// <summary>The controls card sits where the dialogue box fades: it never shows over a line.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)] // the walker's checkpoints: lines while on foot
    [InlineData(9)]
    public void The_on_foot_controls_card_waits_while_a_line_is_on_screen(int level)
    {
        var p = new PlayScene(level);
        // The name is matched together with the parent canvas, and Single fails the test at once
        // if there is no such card or more than one.
        var hints = p.World.Engine.Objects.Single(o => o.Name == "Hints" && o.Transform.Parent?.GameObject == p.Gm.Hopin_Canvas);
        int both = 0, cardShown = 0;
        // 3600 frames are one minute of play, long enough for lines and the card to take turns.
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            p.World.Step();
            // ActiveInHierarchy is read because the card can also vanish through its parent canvas
            // while its own flag stays on.
            if (hints.ActiveInHierarchy && p.Gm.Text_Panel!.ActiveInHierarchy) both++;
            if (hints.ActiveInHierarchy) cardShown++;
        }
        Assert.Equal(0, both);
        // Without this check a card that never appears would satisfy the zero above and the test
        // would prove nothing.
        Assert.True(cardShown > 0, "the controls card never showed on foot");
    }

    [Fact]
    public void Level_one_from_the_walker_to_a_mounted_cutter()
    {
        var p = new PlayScene(1);
        p.WaitForHandOver();
        Assert.True(p.Gm.Hopin_Canvas!.ActiveSelf);
        Assert.False(p.Gm.Start_Button!.ActiveSelf);

        p.GetIn();
        Assert.True(p.Gm.Black_Panel2!.ActiveSelf); // cover at once
        // Getting in runs a timed sequence: button and driver at 0.2 s, coupling spot at 0.7 s,
        // cover gone at 1.2 s. The limits of 30, 60 and 60 frames follow that order, each counted
        // from the end of the wait before it.
        p.World.StepUntil(() => p.Gm.Start_Button.ActiveSelf, 30);
        Assert.True(p.Truck.Dummy_Driver!.ActiveSelf);
        var spot = p.Truck.Cutting_Machine_Position!;
        Assert.True(p.World.StepUntil(() => spot.ActiveSelf, 60));
        Assert.True(p.World.StepUntil(() => !p.Gm.Black_Panel2.ActiveSelf, 60));

        // A tap takes effect only when a frame reads it, so a step must come before the asserts.
        p.Keys.Tap(Key.Enter); // the start button
        p.World.Step();
        Assert.True(p.Gm.m_startTimer);
        Assert.True(p.Gm.DashBoard!.ActiveSelf);

        // The drive uses the real controls, so it gets a budget of 3600 frames, and a false result
        // means the truck did not arrive in time.
        Assert.True(p.DriveTo(spot.Transform.Position, 0.5f, 60 * 60), "never reached the coupling spot");
        // Waiting for both the mounted cutter and the lifted panel means the checks below see the
        // settled state: spot off, body back under physics, no damage from the coupling.
        Assert.True(p.World.StepUntil(() => p.Truck.Cutting_Machine!.ActiveSelf && !p.Gm.Black_Panel!.ActiveSelf, 120));
        Assert.False(spot.ActiveSelf);
        Assert.False(p.Truck.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(0, p.Truck.Demage);
        // The predicate matches any entry, so this demands an empty error list.
        Assert.DoesNotContain(p.World.Errors, _ => true);
    }

    [Fact]
    public void A_finished_level_shows_the_finish_shot_and_the_win_panel_and_next_starts_level_two()
    {
        var p = new PlayScene(1);
        p.WaitForHandOver();
        p.GetIn();
        // 90 frames are 1.5 s, past the end of the entry sequence at 1.2 s, so none of its steps
        // can overlap the finish.
        p.World.Step(90);
        // Called directly, so the test needs no field work; the stars, cash and unlock below come
        // from this call on an otherwise untouched level.
        p.Gm.Finish();
        p.World.Step(2);
        Assert.True(p.Truck.Finish_Camera!.ActiveSelf);
        // An active camera object is not enough: the renderer must also have picked that camera.
        Assert.Same(p.Truck.Finish_Camera.GetComponent<Camera>(), RenderWorld.Of(p.Engine).ActiveCamera);
        Assert.True(p.World.StepUntil(() => p.Gm.Win_Panel!.ActiveSelf, 60 * 6));
        Assert.Equal(3, p.Gm.Star.Count(s => s.ActiveSelf));
        Assert.Equal(1000, p.Engine.Prefs.GetInt(SaveKeys.Cash));
        // Finishing level 1 unlocks the level after it, under a key numbered from one.
        Assert.Equal(1, p.Engine.Prefs.GetInt(SaveKeys.LevelUnlocked(2)));

        p.Gm.Game_Fun("Next");
        // The menu takes the handshake and starts level 2 through its loading panel.
        p.World.Step();
        // One step carries out the pending load, which puts the menu, scene index 1, in charge
        // before it moves on to gameplay.
        Assert.Equal(1, p.Engine.Scenes.ActiveIndex);
        Assert.True(p.World.StepUntil(() => p.Engine.Scenes.ActiveName == GamePlayScene.Name, 60 * 5));
        Assert.Equal(2, p.Engine.Prefs.GetInt(SaveKeys.Level_No));
        // The reloaded scene has its own controller, so the static instance is read instead of
        // p.Gm. Saved levels count from one and levelnum from zero, so saved level 2 gives 1.
        Assert.Equal(1, GameManager.ins!.levelnum);
        // The menu has used up the flag; were it left at 1, the next visit to the menu could start
        // a level again.
        Assert.Equal(0, p.Engine.Prefs.GetInt(SaveKeys.IsNext));
    }

    [Theory]
    [InlineData("Restart", "GamePlay")]
    [InlineData("Menu", "MainMenu")]
    public void Panel_buttons_load_the_right_scene(string literal, string scene)
    {
        var p = new PlayScene(2);
        // The call only asks for the scene; the load happens in the step that follows. No
        // hand-over is awaited, so the buttons have to work from the scene's first state.
        p.Gm.Game_Fun(literal);
        p.World.Step();
        Assert.Equal(scene, p.Engine.Scenes.ActiveName);
    }

    /// <summary>The window's audio device keeps every clip it is handed, so a level load must
    /// hand it the clips it already has, not fresh copies of the same sounds.</summary>
    [Fact]
    public void Every_load_of_the_level_plays_the_same_synthesized_clips()
    {
        // Collects the clips in a fixed order, idle and load for each vehicle, then cutter, then
        // horn, so that two scenes can be compared position by position.
        AudioClip[] Clips(PlayScene p) =>
        [
            .. p.Gm.Vehicles.SelectMany(v => new[] { v.GetComponent<EngineSound>()!.Idle!.Clip!, v.GetComponent<EngineSound>()!.Load!.Clip! }),
            p.Gm.Vehicles[0].GetComponent<WorkSounds>()!.Cutter!.Clip!,
            p.Gm.Player_Sound!.GetComponent<AudioSource>()!.Clip!,
        ];
        var first = Clips(new PlayScene(1));
        var second = Clips(new PlayScene(5));
        // Ids are compared in order, so a clip synthesized anew or swapped with another would
        // fail. The list holds ten entries for four vehicles but six distinct ids: two for the
        // tractors, two for the harvester, one for the cutter and one for the horn.
        Assert.Equal(first.Select(c => c.Id), second.Select(c => c.Id));
        // Three tractors share one engine; the harvester has its own, deeper one.
        Assert.Equal(6, first.Select(c => c.Id).Distinct().Count());
    }

    [Fact]
    public void Running_out_of_time_shows_the_fail_panel()
    {
        var p = new PlayScene(2);
        p.WaitForHandOver();
        p.GetIn();
        p.World.Step(90);
        p.Keys.Tap(Key.Enter);
        // Frames grow to a quarter second only after the start, so the entry timings run at the
        // normal rate. Level 2's clock begins near 5:04, about 1216 such frames, which fits in the
        // limit of 1400.
        p.World.Runner.Dt = 0.25f;
        Assert.True(p.World.StepUntil(() => p.Gm.Failed_Panel!.ActiveSelf, 1400));
        // The last frame can overshoot zero, yet the label must stop at zeros and not show a
        // negative time.
        Assert.Equal("0 0 : 0 0", p.Gm.m_timerLabel!.Text);
    }

    [Fact]
    public void Getting_out_hides_the_driving_hud_and_driver_but_not_the_start_button()
    {
        var p = new PlayScene(6);
        p.WaitForHandOver();
        p.GetIn();
        // The wait matters: an exit within a second of the entry skips the game's exit hook, and
        // then the driver figure would stay visible.
        p.World.Step(90);
        Assert.True(p.Gm.Start_Button!.ActiveSelf);
        p.Keys.Tap(Key.E);
        p.World.Step(2);
        Assert.False(p.Feet.IsDriving);
        Assert.True(p.Walker.ActiveInHierarchy);
        Assert.False(p.Truck.Dummy_Driver!.ActiveSelf);
        Assert.False(p.Gm.DashBoard!.ActiveSelf);
        // Start was not pressed, so the level still waits for it and the button outlives the exit.
        Assert.True(p.Gm.Start_Button.ActiveSelf);
        Assert.True(p.Gm.Hopin_Canvas!.ActiveSelf);
    }

    [Theory]
    [InlineData(1, "Cutting_Machine_Position")]
    [InlineData(3, "Trolley_Position")]
    [InlineData(5, "Hall_Position")]
    [InlineData(6, "Planter_Position")]
    [InlineData(2, null)]
    [InlineData(9, null)]
    public void Getting_in_covers_shows_start_and_driver_then_the_coupling_spot_then_uncovers(int level, string? pose)
    {
        var p = new PlayScene(level);
        if (level == 9) { p.WaitForHandOver(); p.Gm.Vehicles[0].SetActive(true); } // level 9's opening keeps the tractor hidden
        else p.WaitForHandOver();
        OnFootManager._ins!.Check = true; // level 3 earns it on foot first; here only the entry counts
        // The four spots are looked up by field name so that the keys match the names in the test
        // data and a failure can name the spot.
        var spots = new[] { "Cutting_Machine_Position", "Trolley_Position", "Hall_Position", "Planter_Position" }
            .ToDictionary(n => n, n => (GameObject)typeof(Truck_Control).GetField(n)!.GetValue(p.Truck)!);
        p.GetIn();
        // Times are measured from the end of GetIn, so something shown during the entry itself is
        // noted at about zero.
        double t0 = p.Engine.Time.Now;
        var seen = new Dictionary<string, double>();
        // Keeps only the first moment a condition holds: a button up from 0.2 s onward stays
        // recorded as 0.2, however often it is noted again.
        void Note(string what, bool now) { if (now && !seen.ContainsKey(what)) seen[what] = Math.Round(p.Engine.Time.Now - t0, 2); }
        // Two seconds of frames reach well past the last event at 1.2 s. The state is noted before
        // each step, so the first pass sees the scene just as GetIn left it.
        for (int i = 0; i < 120; i++)
        {
            Note("cover", p.Gm.Black_Panel2!.ActiveSelf);
            Note("start", p.Gm.Start_Button!.ActiveSelf);
            Note("driver", p.Truck.Dummy_Driver!.ActiveSelf);
            Note("hints off", !p.Gm.Hopin_Canvas!.ActiveSelf);
            foreach (var (name, spot) in spots) Note(name, spot.ActiveSelf);
            // The cover is also off before it first appears, so its absence counts only once it
            // has been seen.
            Note("uncovered", seen.ContainsKey("cover") && !p.Gm.Black_Panel2.ActiveSelf);
            p.World.Step();
        }
        // Events can only be observed on frame boundaries, so each may come up to one frame late;
        // the small extra absorbs rounding.
        const double frame = 1.0 / 60 + 1e-6;
        Assert.InRange(seen["cover"], -frame, frame); // shown as the player got in
        Assert.InRange(seen["start"], 0.2, 0.2 + frame);
        Assert.InRange(seen["driver"], 0.2, 0.2 + frame);
        Assert.InRange(seen["uncovered"], 1.2, 1.2 + frame);
        foreach (var name in spots.Keys)
        {
            // The level's own spot must appear at 0.7 s and the other three not at all. Levels 2
            // and 9 have a null pose, so there no spot may appear.
            if (name == pose) Assert.InRange(seen[name], 0.7, 0.7 + frame);
            else Assert.False(seen.ContainsKey(name), $"{name} was armed in level {level}");
        }
    }

    [Fact]
    public void Entry_and_exit_within_a_second_skip_the_games_hooks()
    {
        var p = new PlayScene(2);
        p.WaitForHandOver();
        p.GetIn();
        // The driver comes in at 0.2 s, so 30 frames fall after that step but still inside the
        // second in which an exit is ignored.
        p.World.Step(30); // half a second: the driver figure is in
        Assert.True(p.Truck.Dummy_Driver!.ActiveSelf);
        p.Keys.Tap(Key.E);
        p.World.Step(2);
        Assert.False(p.Feet.IsDriving);           // the controller still lets the player out
        Assert.True(p.Truck.Dummy_Driver.ActiveSelf); // but the exit hook was skipped
        // These 1.5 s outlast the one-second window, so the next entry is not taken for a quick
        // repeat.
        p.World.Step(90);
        p.GetIn();                                 // a later entry reacts again
        // The cover goes up at the moment the entry hook runs, so seeing it right after GetIn
        // shows that the hook reacted.
        Assert.True(p.Gm.Black_Panel2!.ActiveSelf);
    }

    [Fact]
    public void The_get_in_button_and_key_need_the_check_flag()
    {
        var p = new PlayScene(2);
        p.WaitForHandOver();
        OnFootManager._ins!.Check = false;
        var v = p.Truck.Transform;
        // 2.6 units to the vehicle's left. From there its heading plus 90 degrees looks straight
        // at it, and minus 90 looks directly away; the height is set to the ground.
        var spot = v.Position - v.Right * 2.6f;
        p.Walker.GetComponent<Walker>()!.Teleport(new Vector3(spot.X, 0, spot.Z), ChaseCamera.HeadingOf(v) + 90f);
        p.World.Step(2);
        // Aiming is true with the flag off, so the hidden button and the ignored key can only be
        // due to the flag.
        Assert.True(p.Feet.IsAimingAtEnterable);
        Assert.False(p.Gm.Tractor_Enter!.ActiveSelf);
        p.Keys.Tap(Key.E);
        p.World.Step(2);
        Assert.False(p.Feet.IsDriving);
        OnFootManager._ins.Check = true;
        // Position and aim are unchanged, so the button appearing now is down to the flag alone.
        p.World.Step();
        Assert.True(p.Gm.Tractor_Enter.ActiveSelf);
        // Looking away hides it again.
        p.Walker.GetComponent<Walker>()!.Teleport(new Vector3(spot.X, 0, spot.Z), ChaseCamera.HeadingOf(v) - 90f);
        p.World.Step(2);
        Assert.False(p.Gm.Tractor_Enter.ActiveSelf);
    }

    [Fact]
    public void The_objective_line_follows_the_phase_of_the_level()
    {
        var p = new PlayScene(1);
        var hud = p.Engine.FindObjectOfType<ObjectiveHud>()!;
        Assert.Equal("", hud.Current()); // the opening plays
        p.WaitForHandOver();
        // The distance depends on where the walker stands, so only its form is checked: whole
        // metres, not kilometres.
        Assert.Matches(@"^Walk to the tractor and get in · \d+ m$", hud.Current());
        p.GetIn();
        // Waits until the button is up and the cover is gone, because the button appears a full
        // second before the cover lifts.
        p.World.StepUntil(() => p.Gm.Start_Button!.ActiveSelf && !p.Gm.Black_Panel2!.ActiveSelf, 120);
        Assert.Equal("Press Start", hud.Current());
        p.Keys.Tap(Key.Enter);
        p.World.Step(2);
        Assert.Matches(@"^Drive onto the yellow spot to couple the cutting machine · \d+ m$", hud.Current());
        Assert.True(p.DriveTo(p.Truck.Cutting_Machine_Position!.Transform.Position, 0.5f, 60 * 60));
        p.World.StepUntil(() => p.Truck.Cutting_Machine!.ActiveSelf && !p.Gm.Black_Panel!.ActiveSelf, 120);
        Assert.Matches(@"^Cut the field · \d+ m$", hud.Current());
    }

    /// <summary>
    /// The sounds are named with nameof because the test finds the objects by reflection; null
    /// means that the key stops no other loop.
    /// </summary>
    public static TheoryData<Key, string, string?, bool> HoldKeys => new()
    {
        // key held, the sound it starts, the sound it stops, whether the exhaust turns grey
        { Key.W, nameof(GameManager.Tractor_Sound), nameof(GameManager.Tractor_Idle_Sound), true },
        { Key.H, nameof(GameManager.Player_Sound), null, false },
    };

    /// <summary>The throttle swaps the idle for the engine under load and greys the exhaust; the
    /// horn sounds while held. Letting go undoes each. The level controller's two engine objects
    /// choose which of the vehicle's engine layers leads, so "heard" for them is that layer
    /// leading the crossfade.</summary>
    [Theory]
    [MemberData(nameof(HoldKeys))]
    public void Holding_a_driving_key_sounds_its_loop_and_letting_go_stops_it(Key key, string sounds, string? stops, bool greys)
    {
        var p = new PlayScene(2);
        p.GetInAndStart();
        GameObject Field(string name) => (GameObject)typeof(GameManager).GetField(name)!.GetValue(p.Gm)!;
        var engine = p.Truck.GetComponent<EngineSound>()!;
        // For the engine, three things must agree: the controller's object is active, the mix is
        // on that layer's side of 0.5 and the layer's source is sounding. At exactly 0.5 neither
        // layer counts as heard. Other sounds, such as the horn, need only their own source.
        bool Heard(string name) => name switch
        {
            nameof(GameManager.Tractor_Sound) => Field(name).ActiveSelf && engine.LoadMix > 0.5f && p.Sounding(engine.Load!.GameObject),
            nameof(GameManager.Tractor_Idle_Sound) => Field(name).ActiveSelf && engine.LoadMix < 0.5f && p.Sounding(engine.Idle!.GameObject),
            _ => p.Sounding(Field(name)),
        };
        // 40 frames, two thirds of a second, give the mix time to cross 0.5 in either direction.
        const int crossfade = 40;
        var smoke = p.Truck.Smoke_Black!.GetComponent<ParticleSystem>()!;
        // Kept for the horn, which must leave the exhaust colour as it was.
        var colourBefore = smoke.StartColor;
        Assert.True(p.Truck.Smoke_Black.ActiveSelf);
        Assert.False(Heard(sounds));
        if (stops != null) Assert.True(Heard(stops));

        p.Keys.Press(key);
        p.World.Step(crossfade);
        Assert.True(Field(sounds).ActiveSelf);
        Assert.True(Heard(sounds), $"{sounds} is not heard while {key} is held");
        if (stops != null) Assert.False(Heard(stops), $"{stops} still leads while {key} is held");
        Assert.Equal(greys ? GameManager.SmokeGrey : colourBefore, smoke.StartColor);

        p.Keys.Release(key);
        p.World.Step(crossfade);
        Assert.False(Heard(sounds));
        if (stops != null) Assert.True(Heard(stops));
        // After the throttle the colour must be the controller's white, not just whatever it was
        // before; after the horn it must be unchanged.
        Assert.Equal(greys ? GameManager.SmokeWhite : colourBefore, smoke.StartColor);
    }

    /// <summary>From the call of Finish: the chase camera gives way to the finish shot at once,
    /// the celebration plays from 1.5 s to 4.5 s, and the chase camera stays off under the win panel.</summary>
    [Fact]
    public void The_finish_shot_replaces_the_chase_camera_and_the_celebration_plays_for_three_seconds()
    {
        var p = new PlayScene(1);
        p.GetInAndStart();
        var chase = p.Gm.Vrig_Camera!;
        var particles = p.Truck.Finish_Particles!;
        Assert.True(chase.ActiveInHierarchy);
        p.Gm.Finish();
        double t0 = p.Engine.Time.Now;
        // Each time is set once, by ??=, at the first frame that shows the change. An end is noted
        // only after a beginning, so the particles being hidden before 1.5 s does not count as
        // their end.
        double? on = null, off = null, chaseOff = null;
        bool chaseBack = false;
        // The limit of 8 s of game time keeps a panel that never shows from hanging the loop; the
        // assert after it then fails.
        while (!p.Gm.Win_Panel!.ActiveSelf && p.Engine.Time.Now - t0 < 8)
        {
            p.World.Step();
            double t = p.Engine.Time.Now - t0;
            if (particles.ActiveInHierarchy) on ??= t;
            else if (on != null) off ??= t;
            if (!chase.ActiveInHierarchy) chaseOff ??= t;
            else if (chaseOff != null) chaseBack = true;
        }
        Assert.True(p.Gm.Win_Panel.ActiveSelf);
        const double frame = 1.0 / 60 + 1e-6;
        Assert.NotNull(chaseOff);
        Assert.InRange(chaseOff!.Value, 0, 2 * frame);
        Assert.False(chaseBack, "the chase camera came back during the finish");
        Assert.False(chase.ActiveInHierarchy);
        Assert.True(on != null, "the finish particles were never shown");
        Assert.InRange(on!.Value, 1.5, 1.5 + 2 * frame);
        Assert.NotNull(off);
        // Start and end are each seen up to a frame late, so their difference may miss three
        // seconds by a frame either way.
        Assert.InRange(off!.Value - on.Value, 3 - frame, 3 + frame);
    }

    /// <summary>
    /// There are two ways to fail: Failed_Fun stops the clock by its flag and leaves time and sound
    /// running, while Failed leaves the flag set and stops everything through a time scale of zero.
    /// </summary>
    [Theory]
    [InlineData(nameof(GameManager.Failed_Fun), 1f, false, false)]
    [InlineData(nameof(GameManager.Failed), 0f, true, true)] // time frozen, so the clock that still "runs" stands
    public void Failing_shows_the_panel_and_either_keeps_time_going_or_freezes_it(string operation, float scale, bool audioPaused, bool timerFlag)
    {
        var p = new PlayScene(2);
        p.GetInAndStart();
        p.World.Step(30);
        // The empty type list picks the overload without parameters, and Invoke then takes null
        // for the arguments.
        typeof(GameManager).GetMethod(operation, Type.EmptyTypes)!.Invoke(p.Gm, null);
        Assert.True(p.Gm.Failed_Panel!.ActiveSelf);
        Assert.Equal(LevelOutcome.Failed, p.Gm.Outcome);
        Assert.Equal(scale, p.Engine.Time.Scale);
        Assert.Equal(audioPaused, AudioSystem.Of(p.Engine).Paused);
        Assert.Equal(timerFlag, p.Gm.m_startTimer);
        float left = p.Gm.LeftTime;
        var at = p.Truck.Transform.Position;
        p.World.Step(60);
        // The remaining time must hold in both cases, once because the flag is off and once
        // because frames have no length.
        Assert.Equal(left, p.Gm.LeftTime);
        if (scale == 0f) Assert.Equal(at, p.Truck.Transform.Position); // nothing moves in frozen time
    }

    [Theory]
    [InlineData(0.001f)] // left from the pause panel
    [InlineData(0f)]     // left from a frozen fail
    public void Set_up_undoes_a_pause_left_by_the_scene_before(float scale)
    {
        // The callback runs on the engine before the scene is set up, so it stands for what an
        // earlier scene left behind.
        var p = new PlayScene(2, before: e =>
        {
            e.Time.Scale = scale;
            AudioSystem.Of(e).Paused = true;
        });
        Assert.Equal(1f, p.Engine.Time.Scale);
        Assert.False(AudioSystem.Of(p.Engine).Paused);
        p.World.Step(2);
        var engine = p.Truck.GetComponent<EngineSound>()!;
        // Restored flags alone would not show that sound came back, so the idle layer must really
        // be sounding.
        Assert.True(p.Gm.Tractor_Idle_Sound!.ActiveSelf && p.Sounding(engine.Idle!.GameObject), "the idle engine is not heard after set-up");
    }
}
