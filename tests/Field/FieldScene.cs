using System.Numerics;
using FieldDay.Game.Bots;
using FieldDay.Game.Field;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Field;

/// <summary>The real gameplay scene with its field pieces, for one level: the level controller,
/// the vehicles and the field work as the game builds them. The vehicle can be coupled straight
/// away and swept over the field rows as a kinematic body.</summary>
public sealed class FieldScene
{
    public const float Dt = 1f / 60f;
    public readonly TestWorld World = new(Dt);
    public Engine Engine => World.Engine;
    public GameManager Gm => GameManager.ins!;
    public Truck_Control Truck => Truck_Control.ins!;
    public Rigidbody Body => Truck.GetComponent<Rigidbody>()!;
    public int Level { get; }
    public readonly VirtualInput Keys;

    public FieldScene(int level, int vehicle = 1)
    {
        Level = level;
        BotRunner.ResetStatics();
        Keys = InputSystem.Of(Engine).UseVirtual();
        GameScenes.Register(Engine);
        Engine.Prefs.SetInt(SaveKeys.Level_No, level);
        Engine.Prefs.SetInt(SaveKeys.Vehicle_No, vehicle);
        Menu.levelnum = level;
        World.LoadScene("FieldPlay", GamePlayScene.Build);
        World.Step(2);
    }

    public GameObject[] Objects(int level) => Gm.ObjectsOf(level);

    public FarmingScript Farm => Engine.Objects.Select(o => o.GetComponent<FarmingScript>()).First(f => f != null && f.IsActiveAndEnabled)!;

    /// <summary>Couples the level's implement as the coupling volume would, then takes the vehicle
    /// out of physics so the test moves it.</summary>
    public void Couple()
    {
        var t = Truck;
        IEnumerator<Wait?>? routine = Level switch
        {
            1 => t.Cutting_Machine_Fun(),
            2 => t.Bundle_Machine_Fun(),
            5 => t.Hall_FUn(),
            6 => t.Planter_FUn(),
            _ => null,
        };
        if (routine != null)
        {
            Body.IsKinematic = true;
            t.StartRoutine(routine);
            World.Step(120);
        }
        else
        {
            // Level 9 has no coupling: the harvester is handed over with the walker.
            Objects(9)[LevelRecords.Of(9).WorkSlot!.Value].SetActive(true);
            World.Step(2);
        }
        Body.IsKinematic = true;
        World.Step(2);
    }

    /// <summary>Drives the work part of the implement along every row of the field (north, then
    /// back south), as a kinematic body moved each frame. Stops early once the level is decided.</summary>
    public void Sweep(FieldPlan plan, float speed = 5f, int rowsPerPass = 1, Func<bool>? stop = null)
    {
        var mount = Engine.Objects.Select(o => o.GetComponent<ImplementVolume>()).First(m => m != null && m.IsActiveAndEnabled)!;
        var vehicle = Truck.Transform;
        SetPose(vehicle.Position, 0f);
        World.Step(2);
        var anchor = mount.Anchor!;
        var offset = anchor.Position - vehicle.Position;
        float halfZ = plan.HalfSize.Y + 4f;
        bool north = true;
        for (int row = 0; row < plan.Rows; row += rowsPerPass)
        {
            float x = plan.PieceAt(row, 0).X + (rowsPerPass - 1) * plan.RowSpacing / 2f;
            float heading = north ? 0f : 180f;
            var turn = MathX.Euler(0, heading, 0);
            var off = Vector3.Transform(offset, turn);
            float z0 = plan.Centre.Z + (north ? -halfZ : halfZ), z1 = plan.Centre.Z + (north ? halfZ : -halfZ);
            SetPose(new Vector3(x, 0, z0) - off, heading);
            World.Step(2);
            int frames = (int)(MathF.Abs(z1 - z0) / (speed * Dt));
            for (int f = 0; f <= frames; f++)
            {
                var p = new Vector3(x, 0, z0 + (z1 - z0) * f / frames) - off;
                Body.MovePosition(new Vector3(p.X, vehicle.Position.Y, p.Z));
                World.Step();
                if (stop?.Invoke() == true) return;
            }
            north = !north;
        }
    }

    /// <summary>Carries the (kinematic) vehicle to a point a metre a frame.</summary>
    public void MoveVehicleTo(Vector3 at)
    {
        Body.IsKinematic = true;
        var from = Truck.Transform.Position;
        int frames = Math.Max(1, (int)(Vector3.Distance(from, at) / 1f));
        for (int f = 1; f <= frames; f++)
        {
            Body.MovePosition(Vector3.Lerp(from, at, (float)f / frames));
            World.Step();
        }
        World.Step(2);
    }

    private void SetPose(Vector3 at, float heading)
    {
        Truck.Transform.SetPositionAndRotation(at with { Y = Truck.Transform.Position.Y }, MathX.Euler(0, heading, 0));
    }
}
