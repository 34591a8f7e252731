using System.Numerics;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Missions;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Tests.Support;

/// <summary>The gameplay scene from the game's own builder, for one level. Without the levels'
/// dressing (the default) each level element gets the stand-ins its scripts drive: an animator,
/// the goats' and the cow's path movers, the goats' colliders and level 7's wheel rotators.</summary>
public sealed class GameplayFixture
{
    public TestWorld World { get; }
    public Engine Engine => World.Engine;
    public GameManager Gm = null!;
    public Truck_Control Truck = null!;   // null in a level that starts without a vehicle
    public Rigidbody Body = null!;
    public GameObject[] Vehicles = null!;

    private readonly Action<GameplayFixture>? _scene;
    private readonly GameplayOptions _options;

    /// <param name="scene">Runs at the end of the scene build, inside its batch (before the level
    /// controller wakes): more content for the scene, as a scene builder would add it.</param>
    /// <param name="dressing">Build the levels' set pieces too, instead of the bare stand-ins.</param>
    /// <param name="fields">Build the field work, routes and contest ground too.</param>
    public GameplayFixture(int level = 1, int vehicle = 1, Action<IPreferences>? prefs = null, float dt = 1f / 60f,
        Action<GameplayFixture>? scene = null, bool dressing = false, bool fields = false)
    {
        _scene = scene;
        _options = new GameplayOptions(Dressing: dressing, Fields: fields, Voices: false);
        FieldDay.Game.Bots.BotRunner.ResetStatics();
        World = new TestWorld(dt);
        Engine.Prefs.SetInt(SaveKeys.Level_No, level);
        Engine.Prefs.SetInt(SaveKeys.Vehicle_No, vehicle);
        prefs?.Invoke(Engine.Prefs);
        Menu.levelnum = level;
        // The build list the game has: splash, menu, then the gameplay scene.
        Engine.Scenes.Add("Splash", _ => { });
        Engine.Scenes.Add("Menu", _ => { }, "MainMenu");
        World.LoadScene(GamePlayScene.Name, Build);
    }

    public GameObject Obj(string name) => Engine.Objects.First(o => o.Name == name);

    private void Build(Engine e)
    {
        GamePlayScene.Build(e, _options);
        var gm = e.Objects.Select(o => o.GetComponent<GameManager>()).First(g => g != null)!;
        Gm = gm;
        Vehicles = gm.Vehicles;
        if (!_options.Dressing) StandIns(gm);
        _scene?.Invoke(this);
    }

    /// <summary>What the dressing would put on the elements the scripted scenes drive.</summary>
    private static void StandIns(GameManager gm)
    {
        foreach (var level in LevelRecords.All)
            foreach (var element in gm.ObjectsOf(level.Number))
                if (element.GetComponent<Animator>() == null) element.AddComponent<Animator>();
        for (int i = Level4.GoatA; i <= Level4.GoatD; i++)
        {
            gm.lvl4_Object[i].AddComponent<PathMover>();
            gm.lvl4_Object[i].AddComponent<BoxCollider>();
        }
        gm.lvl7_Object[Level7.Cow].AddComponent<PathMover>();
        foreach (int i in new[] { Level7.NearWheel, Level7.FarWheel }) gm.lvl7_Object[i].AddComponent<CameraRotator>().Enabled = false;
        gm.lvl8_Object[Level8.Owner].GetComponent<Animator>()!.Enabled = false;
        // The towed tractor the towing scene switches on.
        var towed = gm.Engine.CreateObject("towed");
        towed.SetActive(false);
        foreach (var v in gm.Vehicles) v.GetComponent<Truck_Control>()!.Dummy_Tractor = towed;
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
