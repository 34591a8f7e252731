/*
 * Creates the walking player and his camera, the on-foot controller with its HUD helpers, and
 * connects the GameManager to the scene's objects and buttons. Build calls these methods in a
 * fixed order, once the HUD, chase camera, GameManager and vehicles exist. BuildWalker makes the
 * pair that BuildOnFoot receives, BuildOnFoot sets _onFoot, and WireButtons then reads it. They
 * share the Builder's fields _hud, _gm and _chaseCamera, which hold null until Build assigns them.
 */
using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Field;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Missions;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Scenes;

public static partial class GamePlayScene
{
    /// <summary>The walker and its on-foot controls, and the level controller with every field filled in.</summary>
    private sealed partial class Builder
    {
        // ------------------------------------------------------------------ walker

        /// <summary>The one walker and the seated figure wear the hired driver's look.</summary>
        private CharacterLook HiredDriver => Characters.Driver(e.Prefs.GetInt(SaveKeys.Driver_No));

        /// <summary>
        /// Returns the walker and his camera as a pair because the camera is a separate object, not
        /// a child of the walker: FillManager takes only the walker, while BuildOnFoot hands both
        /// to the on-foot controller.
        /// </summary>
        private (GameObject Walker, GameObject Camera) BuildWalker()
        {
            var walker = Characters.Build(e, HiredDriver);
            walker.Name = "Player";
            walker.Tag = "Player";
            var body = walker.AddComponent<Rigidbody>();
            // Kinematic, so physics forces do not push or topple the walker; his movement has to
            // come from script.
            body.IsKinematic = true;
            var col = walker.AddComponent<BoxCollider>();
            col.Size = new Vector3(0.6f, 1.8f, 0.6f);
            // The centre is half the height, so the box runs from 0 to 1.8 above the walker's
            // origin. Change the height in Size and this must follow, or the box sinks below the
            // feet or floats above them.
            col.Center = new Vector3(0, 0.9f, 0);
            var animator = walker.AddComponent<Animator>();
            CharacterPoses.Add(animator, walker);
            var w = walker.AddComponent<Walker>();
            w.Animator = animator;
            var steps = walker.AddComponent<Footsteps>();
            steps.Walker = w;
            steps.Source = walker.AddComponent<AudioSource>();

            var camera = e.CreateObject("Walker_Camera");
            // The chase camera has the same priority, 10, but is built inactive, so priority alone
            // does not choose between the two.
            camera.AddComponent<Camera>().Priority = 10;
            camera.AddComponent<FootCamera>().Target = walker.Transform;
            w.CameraTransform = camera.Transform;
            return (walker, camera);
        }

        /// <summary>
        /// Needs the finished vehicle array and a chase camera that already carries its ChaseCamera
        /// component. It must run before WireButtons, which copies _onFoot.
        /// </summary>
        private void BuildOnFoot(GameObject[] vehicles, GameObject walker, GameObject walkerCamera)
        {
            var go = e.CreateObject("OnFoot");
            var controller = go.AddComponent<OnFootController>();
            controller.Walker = walker;
            controller.WalkerCamera = walkerCamera;
            controller.ControlsCanvas = _hud.OnFoot.GameObject;
            // One chase camera serves whichever vehicle the player gets into.
            var chase = _chaseCamera.GetComponent<ChaseCamera>()!;
            // The saved number counts from 1 and the array from 0. Clamping keeps a missing or
            // stale choice in range: with four vehicles, 0 becomes 1 and picks index 0, while 7
            // becomes 4 and picks index 3. An empty array would make Clamp throw, since its
            // minimum would exceed its maximum.
            int chosen = Math.Clamp(e.Prefs.GetInt(SaveKeys.Vehicle_No), 1, vehicles.Length);
            chase.Target = vehicles[chosen - 1].Transform;
            // The saved choice is only the first target; each entry moves the camera to the
            // vehicle that raised the event.
            controller.Entering += v => chase.Target = v.Transform;

            var hudObject = e.CreateObject("VehicleHud");
            var hud = hudObject.AddComponent<VehicleHud>();
            hud.InfoLabel = _hud.Info;
            var gauge = _hud.DashBoard.AddComponent<SpeedGauge>();
            gauge.Label = _hud.Speed;
            // The gauge gets the whole array rather than the chosen vehicle, because the player
            // may drive a different one from the saved choice.
            gauge.Vehicles = vehicles;

            var manager = go.AddComponent<OnFootManager>();
            manager.Controller = controller;
            manager.Hud = hud;
            // The level-3 walker earns the prompt at the end of his checkpoints; elsewhere it is on.
            manager.Check = true;
            _onFoot = controller;

            // Built in order of dependence: the guide needs the controller, and the objective line
            // and guidance HUD need both.
            var guide = _hud.Hud.GameObject.AddComponent<Guidance>();
            guide.Feet = controller;
            var objective = _hud.Hud.GameObject.AddComponent<ObjectiveHud>();
            objective.Line = _hud.Objective;
            objective.Feet = controller;
            objective.Guide = guide;
            GuidanceHud.Build(e, _hud, guide, controller);
        }

        /// <summary>
        /// Null until BuildOnFoot assigns it, despite the non-null type.
        /// </summary>
        private OnFootController _onFoot = null!;

        // ------------------------------------------------------------------ the level controller

        private void FillManager(GameObject[] vehicles, GameObject walker)
        {
            var gm = _gm;
            gm.Vehicles = vehicles;
            // The array holds the single walker; the driver's look is chosen when he is built, not
            // by an index into this array.
            gm.Players = [walker];
            gm.Star = _hud.Stars;
            gm.Win_Panel = _hud.WinPanel;
            gm.Failed_Panel = _hud.FailedPanel;
            gm.Win_Title = _hud.WinTitle;
            gm.Star_Row = _hud.StarRow;
            gm.Reward_Text = _hud.Reward;
            gm.Fail_Reason_Text = _hud.FailReason;
            gm.Pause_Panel = _hud.PausePanel;
            gm.Black_Panel = _hud.BlackPanel;
            gm.Black_Panel2 = _hud.BlackPanel2;
            gm.Text_Panel = _hud.TextPanel;
            gm.m_timerLabel = _hud.Timer;
            gm.Score = _hud.Cash;
            gm.Current = _hud.Current;
            gm.Changed_text = _hud.DialogueLine;
            gm.Speaker_text = _hud.Speaker;
            gm.Hopin_Canvas = _hud.OnFoot.GameObject;
            gm.DashBoard = _hud.DashBoard;
            gm.Tractor_Enter = _hud.GetIn.GameObject;
            // The same object that each vehicle's Enterable and Truck_Control hold, so switching
            // it on or off through one reference affects them all.
            gm.Vrig_Camera = _chaseCamera;
            gm.Start_Button = _hud.StartButton.GameObject;
            // Which engine layer leads: the vehicle's EngineSound reads these, and the level controller switches them.
            gm.Tractor_Sound = Switch("Tractor_Sound", active: false);
            // Idle starts on and the pulling layer above starts off, so the scene opens with the
            // engine flags at rest.
            gm.Tractor_Idle_Sound = Switch("Tractor_Idle_Sound", active: true);
            gm.Player_Sound = Loop("Player_Sound", Sounds.Horn, 0.8f, active: false);
            gm.lvl8_Tractor = PerVehicle("lvl8_Tractor");
            gm.lvl10_Tractor = PerVehicle("lvl10_Tractor");
        }

        /// <summary>
        /// Makes an empty object whose active flag is its whole content: it has no AudioSource, so
        /// it makes no sound itself.
        /// </summary>
        private GameObject Switch(string name, bool active)
        {
            var go = e.CreateObject(name);
            go.SetActive(active);
            return go;
        }

        /// <summary>The fast-forward control on the level controller, its hint on the HUD; voices go
        /// through the voice volume.</summary>
        private void SkipControl()
        {
            var skip = _gm.GameObject.AddComponent<OpeningSkip>();
            skip.Manager = _gm;
            skip.Hint = _hud.SkipHint;
            // Finds the voice-bus AudioSource that Build adds to the GameManager object before
            // this runs; without it the lookup would give nothing to control.
            skip.Voice = _gm.GameObject.GetComponent<AudioSource>();
        }

        /// <summary>
        /// Unlike Switch, this object carries a real looping source. The clip and settings are in
        /// place before the requested active state is applied.
        /// </summary>
        private GameObject Loop(string name, AudioClip clip, float volume, bool active)
        {
            var go = e.CreateObject(name);
            var s = go.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.PlayOnAwake = true;
            s.Volume = volume;
            go.SetActive(active);
            return go;
        }

        /// <summary>
        /// Makes four inactive, empty objects named by index, such as lvl8_Tractor[0] to
        /// lvl8_Tractor[3]. The count is fixed here and does not follow the garage's size, so a
        /// change to the number of vehicles must be made here too.
        /// </summary>
        private GameObject[] PerVehicle(string prefix)
            => Enumerable.Range(0, 4).Select(i =>
            {
                var go = e.CreateObject($"{prefix}[{i}]");
                go.SetActive(false);
                return go;
            }).ToArray();

        /// <summary>
        /// Call once per scene: the handlers are added with +=, so a second call would run each
        /// action twice per click.
        /// </summary>
        private void WireButtons()
        {
            var gm = _gm;
            _hud.Pause.OnClick += () => gm.Game_Fun("Pause");
            _hud.Resume.OnClick += () => gm.Game_Fun("Resume");
            _hud.PauseSettings.OnClick += () => PauseSettings.Open(gm);
            // The win, fail and pause panels each have their own button, but all send the same
            // command. The strings must match what Game_Fun expects, as the compiler cannot check
            // them.
            foreach (var b in new[] { _hud.WinRestart, _hud.FailRestart, _hud.PauseRestart }) b.OnClick += () => gm.Game_Fun("Restart");
            foreach (var b in new[] { _hud.WinMenu, _hud.FailMenu, _hud.PauseMenu }) b.OnClick += () => gm.Game_Fun("Menu");
            _hud.Next.OnClick += () => gm.Game_Fun("Next");
            _hud.StartButton.OnClick += () => gm.Game_Fun("Start");
            // This lambda reads _onFoot when clicked, whereas RigHint below copies it at once;
            // that copy is why BuildOnFoot has to come first.
            _hud.GetIn.OnClick += () => _onFoot.TryEnter();
            _hud.Brake.OnPointerDown += gm.BreakDown;
            _hud.Brake.OnPointerUp += gm.BreakUp;
            _hud.Throttle.OnPointerDown += gm.TractorRaceDown;
            _hud.Throttle.OnPointerUp += gm.TractorRaceUp;
            // Held with the mouse, Gas pushes the throttle as its key does, not only its sound and smoke.
            var input = InputSystem.Of(e);
            _hud.Throttle.OnPointerDown += () => input.HoldFromScreen(GameAction.Throttle, true);
            // Pairs with the press above: without the release, the throttle would stay held after
            // the button is let go.
            _hud.Throttle.OnPointerUp += () => input.HoldFromScreen(GameAction.Throttle, false);
            KeyHint.On(_hud.Throttle, "Gas", GameAction.Throttle);
            KeyHint.On(_hud.Brake, "Brake", GameAction.Brake);
            KeyHint.On(_hud.Horn, "Horn", GameAction.Horn);
            KeyHint.On(_hud.GetIn, "Get In", GameAction.Interact);
            KeyHint.On(_hud.StartButton, "Start", GameAction.Confirm);
            var onScreen = _hud.Hud.GameObject.AddComponent<OnScreenControls>();
            onScreen.Controls = [_hud.Brake.GameObject, _hud.Throttle.GameObject, _hud.Horn.GameObject];
            var rigs = _hud.Hud.GameObject.AddComponent<RigHint>();
            rigs.Line = _hud.RigHint;
            rigs.Feet = _onFoot;
            _hud.Horn.OnPointerDown += gm.PlayerDown;
            _hud.Horn.OnPointerUp += gm.PlayerUp;
            // HudKeys sits on an object of its own, outside the HUD's hierarchy, so hiding a HUD
            // panel does not switch it off.
            e.CreateObject("HudKeys").AddComponent<HudKeys>().Manager = gm;
        }
    }
}
