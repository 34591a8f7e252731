using System.Numerics;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Missions;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Gameplay;

/// <summary>Tests that touch the game's static instances run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStatics
{
    public const string Name = "game statics";
}

/// <summary>A gameplay scene built from plain objects: every field of the level controller and
/// the vehicle script filled, level arrays long enough for every index the scripts use.</summary>
public sealed class GameplayFixture
{
    public TestWorld World { get; }
    public Engine Engine => World.Engine;
    public GameManager Gm = null!;
    public Truck_Control Truck = null!;   // null in a level that starts without a vehicle
    public Rigidbody Body = null!;
    public GameObject[] Vehicles = null!;

    private readonly Action<GameplayFixture>? _scene;

    /// <param name="scene">Runs at the end of the scene build, inside its batch (before the level
    /// controller wakes): more content for the scene, as a scene builder would add it.</param>
    public GameplayFixture(int level = 1, int vehicle = 1, Action<IPreferences>? prefs = null, float dt = 1f / 60f,
        Action<GameplayFixture>? scene = null)
    {
        _scene = scene;
        FieldDay.Game.Bots.BotRunner.ResetStatics();
        World = new TestWorld(dt);
        Engine.Prefs.SetInt(SaveKeys.Level_No, level);
        Engine.Prefs.SetInt(SaveKeys.Vehicle_No, vehicle);
        prefs?.Invoke(Engine.Prefs);
        Menu.levelnum = level;
        // The build list the game has: splash, menu, then the gameplay scene.
        Engine.Scenes.Add("Splash", _ => { });
        Engine.Scenes.Add("Menu", _ => { }, "MainMenu");
        World.LoadScene("GamePlay", Build);
    }

    public GameObject Obj(string name) => Engine.Objects.First(o => o.Name == name);

    private static GameObject Make(Engine e, string name, bool active = true, Transform? parent = null)
    {
        var go = e.CreateObject(name, parent);
        if (!active) go.SetActive(false);
        return go;
    }

    private static GameObject[] Many(Engine e, string prefix, int count, bool active)
        => Enumerable.Range(0, count).Select(i => Make(e, $"{prefix}{i}", active)).ToArray();

    private static Label Text(Engine e, string name) => Make(e, name).AddComponent<Label>();

    private void Build(Engine e)
    {
        // The vehicles first, so the level controller finds their scripts.
        Vehicles = new GameObject[4];
        for (int v = 0; v < 4; v++)
        {
            var go = Make(e, $"vehicle{v}", active: false);
            go.Transform.Position = new Vector3(0, 0.75f, 0);
            var body = go.AddComponent<Rigidbody>();
            body.Constraints = RigidbodyConstraints.FreezeRotation;
            go.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 4);
            go.AddComponent<AudioSource>();
            var t = go.AddComponent<Truck_Control>();
            t.Dummy_Driver = Make(e, $"driver{v}", false, go.Transform);
            t.Cutting_Machine = Implement(e, "cutter", go);
            t.Hall = Implement(e, "hall", go);
            t.Bundle_Machine = Implement(e, "baler", go);
            t.Trolley = Implement(e, "trolley", go);
            t.Planter = Implement(e, "planter", go);
            t.Wheat = Make(e, "wheat", false, go.Transform);
            foreach (var pose in new[] { "Cutting_Machine_Position", "Hall_Position", "Trolley_Position", "Planter_Position" })
            {
                var p = Make(e, $"{pose}{v}", active: false);
                p.Transform.Position = new Vector3(20 + v, 0.75f, 30);
                p.Transform.EulerAngles = new Vector3(0, 90, 0);
                typeof(Truck_Control).GetField(pose)!.SetValue(t, p);
            }
            t.Seed_Particles = Make(e, "seed", false, go.Transform);
            t.Cutting_Particles = Make(e, "cutting", false, go.Transform);
            t.Finish_Particles = Make(e, "finishfx", false, go.Transform);
            t.Finish_Camera = Make(e, "finishcam", false, go.Transform);
            t.Smoke_Black = Make(e, "smoke", false, go.Transform);
            t.Smoke_Black.AddComponent<ParticleSystem>();
            t.Vrig_Camera = Make(e, "vrig", true, go.Transform);
            t.Dummy_Farmer = Make(e, "farmer", false, go.Transform);
            t.Goat = Make(e, "goats", false, go.Transform);
            t.Dummy_Tractor = Make(e, "towed", false, go.Transform);
            t.CheckPoint_Particles = Make(e, "ckfx", false);
            t.Checkpoint_Sound = AudioClip.Silent("checkpoint", 0.5f);
            t.Hit_Sound = AudioClip.Silent("hit", 0.3f);
            t.Demage_Text = Text(e, "damage");
            Vehicles[v] = go;
        }

        var gmObject = Make(e, "GameManager");
        gmObject.AddComponent<AudioSource>();
        var gm = gmObject.AddComponent<GameManager>();
        gm.Levels = Many(e, "level", 10, false);
        gm.Vehicles = Vehicles;
        gm.Players = new[] { Make(e, "walker") };
        gm.Star = Many(e, "star", 3, false);
        gm.Levelposition = Enumerable.Range(0, 10).Select(i =>
        {
            var m = Make(e, $"start{i}");
            m.Transform.LocalPosition = new Vector3(i * 10, 0.75f, 0);
            m.Transform.EulerAngles = new Vector3(0, i * 10, 0);
            return m.Transform;
        }).ToArray();
        gm.Playerposition = Enumerable.Range(0, 10).Select(i => Make(e, $"walkerstart{i}").Transform).ToArray();
        gm.Win_Panel = Make(e, "win", false);
        gm.Failed_Panel = Make(e, "failed", false);
        gm.Pause_Panel = Make(e, "pause", false);
        gm.Black_Panel = Make(e, "black", false);
        gm.Black_Panel2 = Make(e, "black2", false);
        gm.Text_Panel = Make(e, "text", false);
        gm.m_timerLabel = Text(e, "timer");
        gm.m_timerLabel.Text = "scene text";
        gm.Score = Text(e, "score");
        gm.Current = Text(e, "current");
        gm.Changed_text = Text(e, "line");
        gm.Hopin_Canvas = Make(e, "hopin");
        gm.DashBoard = Make(e, "dashboard", false);
        gm.Tractor_Enter = Make(e, "getin", false);
        var cam = Make(e, "chasecam");
        cam.AddComponent<ChaseCamera>();
        gm.Vrig_Camera = cam;
        gm.Tractor_Sound = Make(e, "loadsound", false);
        gm.Tractor_Idle_Sound = Make(e, "idlesound");
        gm.Player_Sound = Make(e, "playersound", false);
        gm.Start_Button = Make(e, "start", false);
        var arrays = new[] { "lvl1_Object", "lvl2_Object", "lvl3_Object", "lvl4_Object", "lvl5_Object", "lvl6_Object", "lvl7_Object", "lvl8_Object", "lvl9_Object", "lvl10_Object", "lvl8_Tractor", "lvl10_Tractor" };
        foreach (var name in arrays)
            typeof(GameManager).GetField(name)!.SetValue(gm, Many(e, name + "_", 16, false));
        // What the scripted scenes drive on their elements: an animator on each, the goats' and
        // the cow's path movers, the goats' colliders, level 7's rotators; and a clip per line.
        foreach (var name in arrays)
            foreach (var element in (GameObject[])typeof(GameManager).GetField(name)!.GetValue(gm)!)
                element.AddComponent<Animator>();
        for (int i = 2; i <= 5; i++)
        {
            gm.lvl4_Object[i].AddComponent<PathMover>();
            gm.lvl4_Object[i].AddComponent<BoxCollider>();
        }
        gm.lvl7_Object[3].AddComponent<PathMover>();
        foreach (int i in new[] { 6, 7 }) gm.lvl7_Object[i].AddComponent<CameraRotator>().Enabled = false;
        gm.lvl8_Object[7].GetComponent<Animator>()!.Enabled = false;
        MissionVoices.LoadAll(gm, null);
        Gm = gm;
        _scene?.Invoke(this);
    }

    private static GameObject Implement(Engine e, string name, GameObject vehicle)
    {
        var go = Make(e, name, false, vehicle.Transform);
        go.AddComponent<Animator>();
        return go;
    }

    /// <summary>After set-up: find the selected vehicle's script and body.</summary>
    public GameplayFixture Ready()
    {
        World.Step(2);
        Truck = Truck_Control.ins!;
        Body = Truck?.GetComponent<Rigidbody>()!;
        return this;
    }

    /// <summary>Presses the HUD's start button as the player would after getting in.</summary>
    public void PressStart()
    {
        Gm.Start_Button!.SetActive(true);
        Gm.Game_Fun("Start");
    }

    /// <summary>A trigger volume with a tag, at a place away from the vehicle, for feeding the vehicle's handlers.</summary>
    public BoxCollider Volume(string tag, int markers = 0)
    {
        var go = Engine.CreateObject($"volume:{tag}");
        go.Tag = tag;
        go.Transform.Position = new Vector3(500, 0, 500);
        var c = go.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        for (int i = 0; i < markers; i++)
            Engine.CreateObject($"marker{i}", go.Transform).AddComponent<MeshRenderer>();
        return c;
    }

    public Animator AnimatorOf(GameObject? go) => go!.GetComponent<Animator>()!;
}
