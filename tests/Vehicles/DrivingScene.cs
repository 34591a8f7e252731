using System.Numerics;
using FieldDay.Game.Bots;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Vehicles;

/// <summary>The real gameplay scene with the player in the chosen vehicle, parked on open ground.</summary>
internal sealed class DrivingScene
{
    public const float Dt = 1f / 60f;
    public readonly TestWorld World = new(Dt);
    public readonly VirtualInput Keys;
    public Truck_Control Truck => Truck_Control.ins!;
    public VehicleController Car => Truck.GetComponent<VehicleController>()!;
    public readonly ChaseCamera Chase;

    /// <summary>The walker, handed over and on foot.</summary>
    public readonly GameObject Walker;

    public DrivingScene(int vehicle, bool getIn = true)
    {
        BotRunner.ResetStatics();
        var e = World.Engine;
        Keys = InputSystem.Of(e).UseVirtual();
        GameScenes.Register(e);
        e.Prefs.SetInt(SaveKeys.Level_No, 1);
        e.Prefs.SetInt(SaveKeys.Vehicle_No, vehicle);
        Menu.levelnum = 1;
        e.Scenes.Load(GamePlayScene.Name);
        World.Step();
        var gm = GameManager.ins!;
        var walker = gm.Players[0];
        Assert.True(World.StepUntil(() => walker.ActiveInHierarchy && !gm.Black_Panel!.ActiveSelf, 60 * 90), "no hand-over");
        Walker = walker;
        Chase = gm.Vrig_Camera!.GetComponentInChildren<ChaseCamera>(includeInactive: true)!;
        if (!getIn) return;
        var v = Truck.Transform;
        var door = v.Position - v.Right * 2.6f;
        walker.GetComponent<Walker>()!.Teleport(new Vector3(door.X, 0, door.Z), ChaseCamera.HeadingOf(v) + 90f);
        World.Step(2);
        Keys.Tap(Key.E);
        World.Step();
        Assert.True(World.StepUntil(() => gm.Start_Button!.ActiveSelf && !gm.Black_Panel2!.ActiveSelf, 120), "not in the vehicle");
        Keys.Tap(Key.Enter);
        World.Step();

        // Open flat ground: nothing solid in a broad strip ahead, the width of a turning circle.
        var start = new Vector3(-220f, 0f, -260f);
        var clear = new List<Collider>();
        PhysicsWorld.Of(e).OverlapBox(start + new Vector3(0, 3f, 80f), new Vector3(20f, 2.8f, 110f), Quaternion.Identity, clear, ignore: v);
        Assert.Empty(clear);
        Place(start, 0f);
        World.Step(30);
    }

    /// <summary>Puts the vehicle somewhere at rest, as a reset would.</summary>
    public void Place(Vector3 at, float yaw)
    {
        Car.Transform.SetPositionAndRotation(at, MathX.Euler(0f, yaw, 0f));
        Car.Body!.Velocity = Vector3.Zero;
    }

    /// <summary>Holds a key (or none) until the condition holds; the game time it took.</summary>
    public float TimeUntil(Func<bool> done, Key? hold, float maxSeconds)
    {
        if (hold is { } k) Keys.Press(k);
        int frames = 0;
        while (!done() && frames < maxSeconds / Dt)
        {
            World.Step();
            frames++;
        }
        if (hold is { } r) Keys.Release(r);
        return frames * Dt;
    }

    /// <summary>Keeps a speed with the throttle key alone, as a player feathering it would.</summary>
    private void Cruise(float kmh) { if (Car.SpeedKmh < kmh) Keys.Press(Key.W); else Keys.Release(Key.W); }

    /// <summary>Full right lock at walking pace: the diameter of the circle the vehicle's
    /// centre draws over a whole turn; then the steering let go: how long the wheels take to
    /// come back within half a degree of straight, and whether they ever swung past it.</summary>
    public (float Diameter, float Centring, bool Flipped) TurningCircleAndReturn(float walkingKmh)
    {
        Keys.Press(Key.D);
        for (int i = 0; i < 240; i++) { Cruise(walkingKmh); World.Step(); }
        var path = new List<Vector3>();
        float turned = 0f, last = ChaseCamera.HeadingOf(Car.Transform);
        for (int i = 0; i < 60 * 60 && turned < 360f; i++)
        {
            Cruise(walkingKmh);
            World.Step();
            float h = ChaseCamera.HeadingOf(Car.Transform);
            turned += MathF.Abs(ChaseCamera.DeltaAngle(last, h));
            last = h;
            path.Add(Car.Transform.Position);
        }
        Assert.True(turned >= 360f, $"turned only {turned}°");
        float diameter = 0f;
        foreach (var a in path)
            foreach (var b in path)
                diameter = MathF.Max(diameter, Vector3.Distance(a, b));

        Keys.Release(Key.D);
        float sign = MathF.Sign(Car.SteerAngle);
        bool flipped = false;
        int frames = 0;
        while (MathF.Abs(Car.SteerAngle) > 0.5f && frames < 120)
        {
            Cruise(walkingKmh);
            World.Step();
            frames++;
            flipped |= MathF.Sign(Car.SteerAngle) == -sign;
        }
        for (int i = 0; i < 30; i++) { World.Step(); flipped |= MathF.Sign(Car.SteerAngle) == -sign; }
        Keys.Release(Key.W);
        return (diameter, frames * Dt, flipped);
    }

    /// <summary>A full-lock turn at a brisk pace: the most the view's heading trails the
    /// vehicle's once the turn is steady; then the steering let go: how far the view swings
    /// past the vehicle's heading.</summary>
    public (float Lag, float Overshoot) CameraInATurn(float kmh)
    {
        for (int i = 0; i < 300; i++) { Cruise(kmh); World.Step(); }
        Keys.Press(Key.D);
        float lag = 0f;
        for (int i = 0; i < 180; i++)
        {
            Cruise(kmh);
            World.Step();
            if (i >= 90) lag = MathF.Max(lag, -Error());
        }
        Keys.Release(Key.D);
        float overshoot = 0f;
        for (int i = 0; i < 120; i++)
        {
            Cruise(kmh);
            World.Step();
            overshoot = MathF.Max(overshoot, Error());
        }
        Keys.Release(Key.W);
        return (lag, overshoot);
    }

    /// <summary>Signed view heading less vehicle heading, degrees (right positive).</summary>
    private float Error() => ChaseCamera.DeltaAngle(ChaseCamera.HeadingOf(Car.Transform), ChaseCamera.HeadingOf(Chase.Transform));
}

