using System.Numerics;
using FieldDay.Game.Bots;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;

namespace FieldDay.Tests.Support;

/// <summary>The real gameplay scene as the game loads it (build list and all), with the store
/// filled first, played headless through the input actions.</summary>
public sealed class PlayScene
{
    public readonly TestWorld World = new(1f / 60f);
    public readonly VirtualInput Keys;
    public Engine Engine => World.Engine;
    public GameManager Gm => GameManager.ins!;

    /// <param name="prefs">Fills the store before the scene loads.</param>
    /// <param name="before">Runs on the engine before the scene loads: what the scene before left behind.</param>
    public PlayScene(int level, int vehicle = 1, Action<IPreferences>? prefs = null, Action<Engine>? before = null)
    {
        BotRunner.ResetStatics();
        Keys = InputSystem.Of(Engine).UseVirtual();
        before?.Invoke(Engine);
        GameScenes.Register(Engine);
        Engine.Prefs.SetInt(SaveKeys.Level_No, level);
        Engine.Prefs.SetInt(SaveKeys.Vehicle_No, vehicle);
        prefs?.Invoke(Engine.Prefs);
        Menu.levelnum = level;
        Engine.Scenes.Load(GamePlayScene.Name);
        World.Step();
    }

    public GameObject Walker => Gm.Players[0];
    public Truck_Control Truck => Truck_Control.ins!;
    public Rigidbody Body => Truck.GetComponent<Rigidbody>()!;
    public VehicleController Car => Truck.GetComponent<VehicleController>()!;
    public OnFootController Feet => Engine.FindObjectOfType<OnFootController>()!;

    public void WaitForHandOver() => Assert.True(World.StepUntil(() => Walker.ActiveInHierarchy && !Gm.Black_Panel!.ActiveSelf, 60 * 90), "no hand-over: " + string.Join(" | ", World.Errors.Take(5)));

    /// <summary>Stands the walker beside the driver's door, facing the vehicle, and presses the interact key.</summary>
    public void GetIn()
    {
        var v = Truck.Transform;
        var spot = v.Position - v.Right * 2.6f;
        Walker.GetComponent<Walker>()!.Teleport(new Vector3(spot.X, 0, spot.Z), ChaseCamera.HeadingOf(v) + 90f);
        World.Step(2);
        Assert.True(Feet.IsAimingAtEnterable, "the walker does not aim at the vehicle");
        Assert.True(Gm.Tractor_Enter!.ActiveSelf, "the get-in button is not shown");
        Keys.Tap(Key.E);
        World.Step();
        Assert.True(Feet.IsDriving, "the interact key did not get the player in");
    }

    /// <summary>Waits for the hand-over, gets in beside the driver's door and presses Start.</summary>
    public void GetInAndStart()
    {
        WaitForHandOver();
        GetIn();
        Assert.True(World.StepUntil(() => Gm.Start_Button!.ActiveSelf && !Gm.Black_Panel2!.ActiveSelf, 240), "not in the vehicle");
        Keys.Tap(Key.Enter);
        World.Step();
        Assert.True(Gm.m_startTimer);
    }

    /// <summary>Whether the sound source on this object has a voice playing.</summary>
    public bool Sounding(GameObject go)
    {
        var source = go.GetComponent<AudioSource>();
        return AudioSystem.Of(Engine).Voices.Any(v => v.Source == source && !v.Paused);
    }

    /// <summary>Drives toward a point with the throttle and steering keys, as a person would.</summary>
    public bool DriveTo(Vector3 target, float arrive, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            var t = Truck.Transform;
            var to = target - t.Position;
            to.Y = 0;
            if (to.Length() < arrive) { ReleaseAll(); return true; }
            if (Body.IsKinematic) { ReleaseAll(); return true; } // a volume took over
            float want = MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg;
            float err = ChaseCamera.DeltaAngle(ChaseCamera.HeadingOf(t), want);
            Set(Key.D, err > 4f);
            Set(Key.A, err < -4f);
            Set(Key.W, MathF.Abs(err) < 70f);
            Set(Key.S, MathF.Abs(err) >= 70f);
            World.Step();
        }
        ReleaseAll();
        return false;
    }

    private void Set(Key k, bool down) { if (down) Keys.Press(k); else Keys.Release(k); }
    private void ReleaseAll() { foreach (var k in new[] { Key.W, Key.A, Key.S, Key.D }) Keys.Release(k); }
}
