using System.Diagnostics;
using System.Numerics;
using FieldDay.Game.Field;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;

namespace FieldDay.Bench;

/// <summary>A field level of the real gameplay scene, every piece laid out, the coupled implement
/// swept row after row over it by a kinematic vehicle: frames per second headless, and bytes
/// allocated per frame while driving over the field and counting (the copies of by-product
/// templates that the rules make are counted apart: a copy is a new object by design).</summary>
public static class FieldBench
{
    private const float Dt = 1f / 60f;
    private const float Speed = 5f;

    /// <summary>Drives the vehicle's work part along the field's rows, north then south, one row a
    /// pass, in the physics step as a bot would.</summary>
    private sealed class RowDriver : Behaviour
    {
        public Rigidbody Body = null!;
        public FieldPlan Plan = null!;
        public Vector3 PartOffset;
        public int Row;
        private float _z;
        private bool _north = true;
        private bool _started;

        public override void FixedUpdate()
        {
            float half = Plan.HalfSize.Y + 4f;
            if (!_started) { _z = -half; _started = true; }
            _z += Speed * TimeState.FixedStep;
            if (_z > half)
            {
                _z = -half;
                _north = !_north;
                Row = (Row + 1) % Plan.Rows;
            }
            float heading = _north ? 0f : 180f;
            var turn = MathX.Euler(0, heading, 0);
            var at = new Vector3(Plan.PieceAt(Row, 0).X, 0, Plan.Centre.Z + (_north ? _z : -_z)) - Vector3.Transform(PartOffset, turn);
            Body.MovePosition(at with { Y = Body.Position.Y });
            Body.MoveRotation(turn);
        }
    }

    private readonly record struct Figures(int Level, int Pieces, double Fps, double BytesPerFrame, double SteadyBytesPerFrame, int Counted, int Copies);

    private static Figures Measure(int level, int frames)
    {
        var record = LevelRecords.Of(level);
        var plan = record.Field!;
        GameManager.ins = null;
        Truck_Control.ins = null;
        OnFootManager._ins = null;
        MyPathManager._instance = null;
        UpDownHand._ins = null;
        CameraRotator._ins = null;
        var engine = new Engine(new Log(new MemoryLogSink()));
        InputSystem.Of(engine).UseVirtual();
        GameScenes.Register(engine);
        engine.Prefs.SetInt(SaveKeys.Level_No, level);
        engine.Prefs.SetInt(SaveKeys.Vehicle_No, 1);
        Menu.levelnum = level;
        engine.Scenes.Add("FieldBench", e =>
        {
            GamePlayScene.Build(e);
            var gm = e.Objects.First(o => o.GetComponent<GameManager>() != null).GetComponent<GameManager>()!;
            FieldSetPieces.Fill(e, gm, gm.Levels, level);
        });
        engine.Scenes.Load("FieldBench");
        var runner = new HeadlessRunner(engine, Dt);
        runner.Step(3);
        var gm = GameManager.ins!;
        var truck = Truck_Control.ins!;
        var body = truck.GetComponent<Rigidbody>()!;

        // Couple as the coupling volume does, then hand the vehicle to the bot.
        body.IsKinematic = true;
        IEnumerator<Wait?>? couple = level switch
        {
            1 => truck.Cutting_Machine_Fun(),
            2 => truck.Bundle_Machine_Fun(),
            5 => truck.Hall_FUn(),
            6 => truck.Planter_FUn(),
            _ => null,
        };
        if (couple != null) truck.StartRoutine(couple);
        else gm.ObjectsOf(level)[record.WorkSlot!.Value].SetActive(true);
        runner.Step(120);
        body.IsKinematic = true;
        truck.Transform.Rotation = Quaternion.Identity;
        runner.Step(2);
        var mount = engine.Objects.Select(o => o.GetComponent<ImplementVolume>()).First(m => m is { IsActiveAndEnabled: true })!;
        var farm = mount.Farm!;
        var driver = truck.GameObject.AddComponent<RowDriver>();
        driver.Body = body;
        driver.Plan = plan;
        driver.PartOffset = mount.Anchor!.Position - truck.Transform.Position;
        // Start well away from the threshold's reach: the field is swept, but the bar never wins,
        // so the whole run is the steady work of a level in play.
        farm.Field_Slider!.MinValue = -1_000_000f;
        farm.Field_Slider.Value = -1_000_000f;

        // Warm up until the JIT has settled, then lay the field out afresh for the measured run.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1_500) runner.Step();
        ResetField(engine, plan.Tag);
        driver.Row = 0;
        runner.Step(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        int countedBefore = Spent(engine, plan.Tag);
        int copiesBefore = Copies(engine);
        // First the clock, with nothing else in the loop.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        runner.Step(frames);
        double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        // Then the same work again, frame by frame: a frame that made a copy is not steady state.
        long steadyBytes = 0;
        int steadyFrames = 0;
        for (int i = 0; i < frames; i++)
        {
            int copies = Copies(engine);
            long b = GC.GetAllocatedBytesForCurrentThread();
            engine.Tick(Dt);
            long used = GC.GetAllocatedBytesForCurrentThread() - b;
            if (Copies(engine) == copies) { steadyBytes += used; steadyFrames++; }
        }
        return new Figures(level, plan.Pieces, frames / seconds, (double)bytes / frames,
            steadyFrames == 0 ? 0 : (double)steadyBytes / steadyFrames, Spent(engine, plan.Tag) - countedBefore, Copies(engine) - copiesBefore);
    }

    /// <summary>Puts every counted piece back: its object shown and its collider on again.</summary>
    private static void ResetField(Engine e, string tag)
    {
        foreach (var o in e.Objects)
        {
            if (!o.CompareTag(tag)) continue;
            o.SetActive(true);
            if (o.GetComponent<BoxCollider>() is { } box) box.Enabled = true;
        }
    }

    // Counted pieces are the ones whose collider the rule disabled or whose object it put away.
    private static int Spent(Engine e, string tag)
    {
        int n = 0;
        foreach (var o in e.Objects)
            if (o.CompareTag(tag) && (!o.ActiveSelf || o.GetComponent<BoxCollider>() is { Enabled: false })) n++;
        return n;
    }

    private static int Copies(Engine e)
    {
        int n = 0;
        var objects = e.Objects;
        for (int i = 0; i < objects.Count; i++) if (objects[i].Name.EndsWith("(Clone)", StringComparison.Ordinal)) n++;
        return n;
    }

    public static void Run(Results r)
    {
        r.Note("field", "the real gameplay scene, one field level, the coupled implement swept row by row at 5 m/s by a kinematic vehicle, 1/60 s frames");
        foreach (int level in new[] { 5, 1 })
        {
            var f = Measure(level, 6_000);
            r.Target("field", $"field.level{f.Level}.fps", f.Fps, "frames/s", Bound.AtLeast, 2000,
                $"{f.Pieces} pieces, {f.Counted} counted, {f.Copies} by-product copies in the run");
            r.Target("field", $"field.level{f.Level}.bytes_per_frame", f.SteadyBytesPerFrame, "B", Bound.Exactly, 0,
                $"frames without a by-product copy; {f.BytesPerFrame:0.##} B averaged over the whole run, copies included");
        }
    }
}
