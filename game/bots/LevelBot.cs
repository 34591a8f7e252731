using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Field;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;

namespace FieldDay.Game.Bots;

/// <summary>Plays a level as a person would, through the input actions: waits through the
/// opening, walks to the vehicle, gets in, presses Start, couples, and then works the level's
/// task until it is won. It reads the scene only to decide where to go, as a player reads the
/// screen; every change it makes goes through the keys.</summary>
public sealed class LevelBot : Behaviour, IPlayingBot
{
    /// <summary>Where the bot is, for logs and for a watcher.</summary>
    public string Phase { get; private set; } = "waiting";

    /// <summary>The bot has finished its script (the level is decided, or it stopped after coupling).</summary>
    public bool Done { get; private set; }

    public string? Failure { get; private set; }

    /// <summary>The opening, the walk and the coupling are behind it: the level's own task is under way.</summary>
    public bool AtTask { get; private set; }

    /// <summary>Stop after the coupling instead of doing the task.</summary>
    public bool StopAfterCoupling;

    /// <summary>In the tug of war, hold the pull key; off, the bot lets the opponent win.</summary>
    public bool PullInContest = true;

    /// <summary>The input source to press keys on; none installs a fresh one (a helper that shares
    /// the keys with others, like the monkey, passes its own).</summary>
    public VirtualInput? Keys;

    private BotInput _hands = null!;

    public override void Start()
    {
        _hands = new BotInput(Keys ?? InputSystem.Of(Engine).UseVirtual());
        StartRoutine(Play());
    }

    public override void OnDestroy() => _hands?.ReleaseAll();

    private static GameManager Gm => GameManager.ins!;
    private static Truck_Control Truck => Truck_Control.ins!;
    private static bool Decided => GameManager.ins is { IsLive: true } gm && (gm.Outcome != LevelOutcome.Undecided || gm.Win_Panel is { ActiveSelf: true });

    private IEnumerator<Wait?> Play()
    {
        while (GameManager.ins is not { IsLive: true }) yield return null;
        int level = Gm.Level;
        foreach (var step in Script(level))
        {
            if (Failure != null || Decided) break;
            yield return step;
        }
        _hands.ReleaseAll();
        if (Failure == null && !StopAfterCoupling && !Decided) Fail("the script ended before the level was decided");
        Done = true;
    }

    /// <summary>Each level's phases, in order, built from the shared primitives below as the
    /// level's bot plan says.</summary>
    private IEnumerable<Wait?> Script(int level)
    {
        var record = LevelRecords.Of(level);
        var plan = record.Bot;
        var steps = new List<IEnumerable<Wait?>> { Opening() };
        switch (plan.Approach)
        {
            case BotApproach.WalkCheckpoints: steps.Add(WalkCheckpoints()); break;
            case BotApproach.WalkToMeeting:
                steps.Add(WalkTo(() => Engine.FindWithTag("Player_Enter"), "walking to the meeting point"));
                steps.Add(WaitUntil(() => Engine.FindWithTag("Player_Enter") == null && !Gm.Black_Panel!.ActiveSelf && Gm.Players[0].ActiveInHierarchy, 120, "waiting for the opening"));
                break;
        }
        steps.Add(GetIn());
        steps.Add(PressStart());
        steps.Add(Couple());
        steps.Add(Mark(() => AtTask = true));
        if (StopAfterCoupling)
        {
            steps.Add(WaitUntil(() => true, 1, "ready for the task"));
            return Chain(steps);
        }
        switch (plan.Task)
        {
            case BotTask.CoverField:
                steps.Add(CoverField(record.Field!));
                break;
            case BotTask.DriveRoute:
                // Through checkpoints when the route has more than its end.
                steps.Add(DriveRoute(plan.Route!, plan.Route!.Count > 1 ? "following the checkpoints" : "driving to the finish"));
                break;
            case BotTask.DriveToFinishVolume:
                steps.Add(DriveToVolume("Finish", "driving to the orchard"));
                break;
            case BotTask.Tow:
                steps.Add(DriveToVolume("Tractor_Attached", "driving to the hitch"));
                steps.Add(WaitUntil(() => !BodyFrozen && !Gm.Black_Panel!.ActiveSelf, 120, "towing scene"));
                steps.Add(DriveRoute(plan.Route!, "towing to the finish"));
                break;
            case BotTask.Contest:
                steps.Add(DriveToVolume("Tractor", "driving to the contest"));
                steps.Add(WaitUntil(() => Gm.Race2, 30, "waiting for the contest"));
                steps.Add(Contest());
                break;
        }
        steps.Add(WaitUntil(() => false, 60, "waiting for the win"));
        return Chain(steps);
    }

    private static IEnumerable<Wait?> Chain(List<IEnumerable<Wait?>> steps)
    {
        foreach (var s in steps)
            foreach (var w in s) yield return w;
    }

    // ------------------------------------------------------------------ primitives

    private static IEnumerable<Wait?> Mark(Action note)
    {
        note();
        yield break;
    }

    private IEnumerable<Wait?> Opening()
    {
        Phase = "opening";
        while (!Gm.Players[0].ActiveInHierarchy || Gm.Black_Panel!.ActiveSelf) yield return null;
    }

    /// <summary>Waits for a condition; the level counts as lost for the bot when it never comes.</summary>
    private IEnumerable<Wait?> WaitUntil(Func<bool> done, float timeout, string phase)
    {
        if (Decided) yield break;
        Phase = phase;
        double giveUp = Time.Now + timeout;
        while (!done())
        {
            if (Time.Now > giveUp) { Fail($"timed out {phase}"); yield break; }
            yield return null;
        }
    }

    /// <summary>Walks the on-foot character until it stands in the target (the target disappears
    /// once reached, as the game's volumes do).</summary>
    private IEnumerable<Wait?> WalkTo(Func<GameObject?> target, string phase)
    {
        Phase = phase;
        double giveUp = Time.Now + 90;
        while (target() is { } t)
        {
            if (Time.Now > giveUp) { Fail($"timed out {phase}"); yield break; }
            var walker = Gm.Players[0].Transform;
            if (Gm.Players[0].ActiveInHierarchy) _hands.WalkToward(walker.Position, t.Transform.Position, Camera(walker));
            else _hands.StopWalking();
            yield return null;
        }
        _hands.StopWalking();
    }

    private IEnumerable<Wait?> WalkCheckpoints()
    {
        var route = Engine.FindObjectOfType<WalkerRouteLayout>();
        if (route == null) yield break;
        GameObject? Next() => route.Checkpoints.Select(c => c.GameObject).FirstOrDefault(c => c.ActiveInHierarchy);
        // The first checkpoint lights a moment after the hand-over.
        foreach (var w in WaitUntil(() => Next() != null, 10, "waiting for the walker's checkpoints")) yield return w;
        foreach (var w in WalkTo(Next, "walking the checkpoints")) yield return w;
    }

    private IEnumerable<Wait?> GetIn()
    {
        var feet = Engine.FindObjectOfType<OnFootController>();
        if (feet == null) { Fail("no on-foot controller"); yield break; }
        Phase = "walking to the vehicle";
        double giveUp = Time.Now + 60;
        while (!feet.IsDriving)
        {
            if (Time.Now > giveUp) { Fail("could not get into the vehicle"); yield break; }
            var truck = Truck_Control.ins;
            var walker = Gm.Players[0].Transform;
            if (truck == null || !truck.IsLive) { yield return null; continue; }
            var door = truck.Transform.Position - truck.Transform.Right * 2.8f;
            var cam = Camera(walker);
            if (Vector3.Distance(Flat(walker.Position), Flat(door)) > 0.6f)
                _hands.WalkToward(walker.Position, door, cam);
            else
            {
                // At the door: face the vehicle, then get in when the button shows.
                _hands.WalkToward(walker.Position, truck.Transform.Position, cam);
                if (Gm.Tractor_Enter!.ActiveSelf) { _hands.StopWalking(); _hands.Tap(Key.E); }
            }
            yield return null;
        }
        _hands.StopWalking();
    }

    private IEnumerable<Wait?> PressStart()
    {
        Phase = "starting";
        while (!Gm.Start_Button!.ActiveSelf) yield return null;
        while (Gm.Black_Panel2!.ActiveSelf) yield return null;
        _hands.Tap(Key.Enter);
        yield return Wait.Seconds(0.2f);
    }

    private IEnumerable<Wait?> Couple()
    {
        var spot = CouplingSpot();
        if (spot == null) yield break;
        Phase = "driving to the coupling spot";
        double giveUp = Time.Now + 90;
        while (!BodyFrozen && spot.ActiveInHierarchy)
        {
            if (Time.Now > giveUp) { Fail("never reached the coupling spot"); yield break; }
            _hands.DriveToward(Truck.Transform, Car.Speed, spot.Transform.Position, 18f);
            yield return null;
        }
        _hands.ReleaseAll();
        Phase = "coupling";
        while (BodyFrozen || Gm.Black_Panel!.ActiveSelf) yield return null;
    }

    /// <summary>Drives into a trigger volume found by its tag, until the game reacts (the vehicle is
    /// frozen or the volume switched off).</summary>
    private IEnumerable<Wait?> DriveToVolume(string tag, string phase)
    {
        Phase = phase;
        var volume = Engine.FindWithTag(tag);
        if (volume == null) { Fail($"no {tag} volume"); yield break; }
        double giveUp = Time.Now + 150;
        foreach (var corner in Detour(Truck.Transform.Position, volume.Transform.Position))
            while (volume.ActiveInHierarchy && !BodyFrozen && _hands.DriveToward(Truck.Transform, Car.Speed, corner, 22f) > 4f)
            {
                if (Time.Now > giveUp) { Fail($"timed out {phase}"); yield break; }
                yield return null;
            }
        while (volume.ActiveInHierarchy && !BodyFrozen)
        {
            if (Time.Now > giveUp) { Fail($"timed out {phase}"); yield break; }
            _hands.DriveToward(Truck.Transform, Car.Speed, volume.Transform.Position, 22f);
            yield return null;
        }
        _hands.ReleaseAll();
    }

    /// <summary>Follows a chain of points: each is passed when the vehicle comes within a few metres.</summary>
    private IEnumerable<Wait?> DriveRoute(IReadOnlyList<Vector3> points, string phase)
    {
        Phase = phase;
        double giveUp = Time.Now + 200;
        var legs = new List<Vector3>();
        var from = Truck.Transform.Position;
        foreach (var p in points)
        {
            legs.AddRange(Detour(from, p));
            legs.Add(p);
            from = p;
        }
        foreach (var p in legs)
        {
            while (!BodyFrozen && _hands.DriveToward(Truck.Transform, Car.Speed, p, 24f) > 3f)
            {
                if (Time.Now > giveUp) { Fail($"timed out {phase}"); yield break; }
                yield return null;
            }
            if (BodyFrozen) break;
        }
        _hands.ReleaseAll();
    }

    /// <summary>Sweeps a field lane by lane. Lanes are spaced to the tool's working width and
    /// taken in two interleaved halves (0, n/2, 1, n/2+1, ...), so every turn at the headland is a
    /// wide loop rather than a U-turn tighter than the vehicle can make.</summary>
    private IEnumerable<Wait?> CoverField(FieldPlan plan)
    {
        // The work volume joins the implement on the next physics step after the coupling shows
        // it; measured before that, the lanes would be laid out for a tool of unknown width.
        foreach (var w in WaitUntil(() => WorkVolume(plan) != null, 3, "waiting for the work volume")) yield return w;
        if (Failure != null) yield break;
        Phase = "working the field";
        var tool = WorkVolume(plan);
        // The volume's sideways offset from the vehicle, in the vehicle's frame.
        float side = 0, width = plan.RowSpacing * 2;
        if (tool != null)
        {
            var v = Truck.Transform;
            side = Vector3.Dot(tool.Transform.Position - v.Position, v.Right);
            var box = tool.GetComponent<BoxCollider>();
            if (box != null) width = box.Size.X;
        }
        // Rows a lane reaches: a piece counts when its trigger overlaps the volume.
        int perLane = Math.Max(1, (int)MathF.Floor((width + 1.0f) / plan.RowSpacing));
        int lanes = (plan.Rows + perLane - 1) / perLane;
        var c = plan.Centre;
        float zMin = c.Z - plan.HalfSize.Y - 8f, zMax = c.Z + plan.HalfSize.Y + 8f;
        var order = new List<int>();
        int half = (lanes + 1) / 2;
        for (int k = 0; k < half; k++)
        {
            order.Add(k);
            if (k + half < lanes) order.Add(k + half);
        }
        bool north = Truck.Transform.Position.Z < c.Z;
        double giveUp = Time.Now + 290;
        for (int pass = 0; pass < 2; pass++)
            foreach (int lane in order)
            {
                int first = lane * perLane, last = Math.Min(plan.Rows - 1, first + perLane - 1);
                float x = (plan.PieceAt(first, 0).X + plan.PieceAt(last, 0).X) / 2f;
                // Steer the vehicle so that the tool, not the cab, runs down the lane.
                var forward = north ? Vector3.UnitZ : -Vector3.UnitZ;
                var right = new Vector3(forward.Z, 0, -forward.X);
                float vx = x - side * right.X;
                var a = new Vector3(vx, 0, north ? zMin : zMax);
                var b = new Vector3(vx, 0, north ? zMax : zMin);
                foreach (var w in FollowLine(a, b, giveUp)) yield return w;
                if (Failure != null) yield break;
                // The last piece froze the vehicle: the win follows.
                if (BodyFrozen)
                {
                    foreach (var w in WaitUntil(() => Decided || !BodyFrozen, 5, "finishing the field")) yield return w;
                    if (Decided || Failure != null) yield break;
                    Phase = "working the field";
                }
                north = !north;
            }
        if (!Decided) Fail("swept the whole field twice without winning");
    }

    /// <summary>Drives along a line from a to b, aiming at a point a few metres ahead of the
    /// vehicle's projection on it, so it settles onto the line after a turn.</summary>
    private IEnumerable<Wait?> FollowLine(Vector3 a, Vector3 b, double giveUp)
    {
        var dir = Vector3.Normalize(Flat(b - a));
        float len = Flat(b - a).Length();
        while (true)
        {
            if (Time.Now > giveUp) { Fail("ran out of time in the field"); yield break; }
            if (BodyFrozen) yield break;
            var p = Flat(Truck.Transform.Position);
            float s = Vector3.Dot(p - Flat(a), dir);
            if (s >= len - 1f) yield break;
            float ahead = Math.Clamp(s + 6f, 4f, len);
            var aim = Flat(a) + dir * ahead;
            // Before reaching the line's start, head for the start itself.
            if (s < 0) aim = Flat(a) + dir * 4f;
            _hands.DriveToward(Truck.Transform, Car.Speed, aim, 14f);
            yield return null;
        }
    }

    private IEnumerable<Wait?> Contest()
    {
        Phase = PullInContest ? "pulling" : "letting go";
        double giveUp = Time.Now + 120;
        while (!Decided)
        {
            if (Time.Now > giveUp) { Fail("the contest never ended"); yield break; }
            _hands.Hold(Key.Space, PullInContest);
            yield return null;
        }
        _hands.Hold(Key.Space, false);
    }

    // ------------------------------------------------------------------ reading the scene

    /// <summary>Buildings the bot drives round: solid and untagged, so touching one is damage.</summary>
    private static readonly string[] Buildings = ["Farmhouse", "Barn"];
    private const float Clearance = 6f;

    /// <summary>Corners to pass on the way from one point to another so that no building stands
    /// in between: for each building the straight line would cross, the corner of its widened
    /// footprint that makes the shortest clear way round.</summary>
    private List<Vector3> Detour(Vector3 from, Vector3 to)
    {
        var corners = new List<Vector3>();
        foreach (var name in Buildings)
        {
            var b = Engine.Find(name);
            if (b == null) continue;
            var box = Bounds3.Of(b);
            var a = new Vector2(from.X, from.Z);
            var c = new Vector2(to.X, to.Z);
            // Starting close to a building, a narrower berth has to do.
            float clear = Clearance;
            Vector2 min, max;
            while (true)
            {
                min = new Vector2(box.Min.X - clear, box.Min.Z - clear);
                max = new Vector2(box.Max.X + clear, box.Max.Z + clear);
                bool inside = a.X > min.X && a.X < max.X && a.Y > min.Y && a.Y < max.Y;
                if (!inside || clear <= 1f) break;
                clear -= 1f;
            }
            if (!Crosses(a, c, min, max)) continue;
            // A little past the widened box, so each leg clears it.
            Vector2[] options = [new(min.X - 0.5f, min.Y - 0.5f), new(min.X - 0.5f, max.Y + 0.5f), new(max.X + 0.5f, min.Y - 0.5f), new(max.X + 0.5f, max.Y + 0.5f)];
            Vector2? best = null;
            float bestLen = float.MaxValue;
            foreach (var o in options)
            {
                if (Crosses(a, o, min, max) || Crosses(o, c, min, max)) continue;
                float len = Vector2.Distance(a, o) + Vector2.Distance(o, c);
                if (len < bestLen) { bestLen = len; best = o; }
            }
            if (best is { } p) corners.Add(new Vector3(p.X, 0, p.Y));
        }
        return corners;
    }

    /// <summary>Whether the segment a–b passes through the box (slab test).</summary>
    private static bool Crosses(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        float t0 = 0, t1 = 1;
        var d = b - a;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? a.X : a.Y, dd = axis == 0 ? d.X : d.Y;
            float lo = axis == 0 ? min.X : min.Y, hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(dd) < 1e-6f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float ta = (lo - o) / dd, tb = (hi - o) / dd;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    private static Rigidbody Body => Truck.GetComponent<Rigidbody>()!;
    private static VehicleController Car => Truck.GetComponent<VehicleController>()!;
    private static bool BodyFrozen => Body.IsKinematic;

    private Transform Camera(Transform walker) => RenderWorld.Of(Engine).ActiveCamera?.Transform ?? walker;

    /// <summary>The field's counting volume, once its implement is mounted.</summary>
    private GameObject? WorkVolume(FieldPlan plan)
    {
        // Only the playing level's root is active, so the one rig found is this field's.
        var rig = Engine.FindObjectOfType<ImplementVolume>();
        return rig is { Farm: not null } && rig.Tool == plan.Tool && rig.Transform.Position != ImplementVolume.Parked ? rig.Farm.GameObject : null;
    }

    /// <summary>The coupling spot the entry hook armed, or the one the scene keeps live.</summary>
    private static GameObject? CouplingSpot()
    {
        var t = Truck;
        foreach (var spot in new[] { t.Cutting_Machine_Position, t.Trolley_Position, t.Hall_Position, t.Planter_Position, t.Bundle_Machine_Position })
            if (spot is { ActiveInHierarchy: true }) return spot;
        return null;
    }

    private void Fail(string why)
    {
        Failure = why;
        Phase = "failed: " + why;
        _hands.ReleaseAll();
        Log.Warning($"bot: {why}");
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
