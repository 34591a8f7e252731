using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Missions;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Scenes;

/// <summary>What the levels' scripted scenes show: cut-scene cameras, the characters who talk and
/// act, the goats and the cow with their paths, level 4's arrival volume, level 7's cue, level 8's
/// towing set, the objective markers, and the dialogue panel's speaker label and skip hint.
/// <see cref="Fill"/> dresses the elements of the level arrays the scene builder made (they stay
/// the same objects; content goes under them) and sets the active state each element must start
/// in. Everything stands near the level's start (<see cref="FarmLayout"/>), where the shots look.</summary>
public static class MissionSetPieces
{
    /// <summary>Cut-scene cameras outrank the chase camera while their element is active.</summary>
    public const int OpeningCameraPriority = 30;

    /// <summary>Elements each level array needs: the highest index any script or routine uses, plus one.</summary>
    public static readonly IReadOnlyList<int> MinObjects = [9, 7, 11, 10, 6, 6, 12, 12, 5, 16];

    /// <summary>Dresses the level arrays of <paramref name="gm"/>. Call it from the scene builder once
    /// the arrays, the players, the levels and the dialogue panel exist (inside the builder's batch,
    /// before the level controller wakes). Elements beyond an array's length are reported and skipped.</summary>
    public static void Fill(Engine e, GameManager gm)
    {
        var b = new Builder(e, gm);
        b.Level1();
        b.Level2();
        b.Level3();
        b.Level4();
        b.Level5();
        b.Level6();
        b.Level7();
        b.Level8();
        b.Level9();
        b.Level10();
        b.DialoguePanel();
        b.SkipControl();
        b.ArrivalHook();
    }

    private sealed class Builder
    {
        private readonly Engine _e;
        private readonly GameManager _gm;
        private readonly CharacterLook _driver;
        private readonly HashSet<int> _shortReported = new();

        private static readonly Rgba Burlap = new(186, 150, 98);
        private static readonly Rgba SnakeGreen = new(74, 112, 40);
        private static readonly Rgba Water = new(70, 130, 190, 200);

        public Builder(Engine e, GameManager gm)
        {
            _e = e;
            _gm = gm;
            // The cut-scenes' stand-in for the player looks like the walker who takes over from it,
            // and like the driver seated in the vehicle: the driver hired in the garage.
            _driver = Characters.Driver(e.Prefs.GetInt(SaveKeys.Driver_No));
        }

        private static readonly int[] BoardingOrder = [4, 2, 3, 5];

        private static CharacterLook Villager(int i) => Characters.Villagers[i % Characters.Villagers.Count];

        /// <summary>The vehicle the level controller switches on: the saved choice, or vehicle 1
        /// for a number the garage has none of.</summary>
        private int ChosenVehicle
        {
            get
            {
                int n = _e.Prefs.GetInt(SaveKeys.Vehicle_No);
                return n >= 1 && n <= Vehicles.Garage.Count ? n : 1;
            }
        }

        // ------------------------------------------------------------ level 1: the phone call

        public void Level1()
        {
            var l = FarmLayout.Levels[0];
            var w = l.WalkerStart.Position;
            var driverAt = w + new Vector3(-3f, 0, 2f);
            var farmerAt = w + new Vector3(-7.5f, 0, 8f);
            if (El(1, 0) is { } shot)
            {
                Shot(shot, w + new Vector3(1.5f, 1.8f, -2.5f), (driverAt + farmerAt) / 2 + new Vector3(0, 1.2f, 0), 46f);
                Title(shot, 1);
                State(shot, false);
            }
            GameObject? driverModel = null, farmerModel = null;
            if (El(1, 1) is { } driver)
            {
                driverModel = Person(driver, _driver, driverAt, w + new Vector3(0.5f, 0, -2f));
                State(driver, true);
            }
            if (El(1, 3) is { } farmer)
            {
                farmerModel = Person(farmer, Villager(2), farmerAt, driverAt);
                Fence(farmer, farmerAt + new Vector3(-1.5f, 0, 1.6f), farmerAt + new Vector3(3f, 0, 2.2f));
                State(farmer, true);
            }
            if (El(1, 4) is { } phones)
            {
                // A phone in each caller's right hand for as long as the call lasts.
                foreach (var model in new[] { driverModel, farmerModel })
                    if (model != null) Phone(phones, model);
                State(phones, false);
            }
            if (El(1, 7) is { } task)
            {
                Marker(task, l.Coupling!.Value.Position, clearRadius: 6f);
                State(task, false);
            }
        }

        // ------------------------------------------------------------ level 2: the snake

        public void Level2()
        {
            var w = FarmLayout.Levels[1].WalkerStart.Position;
            var a = w + new Vector3(-4.3f, 0, 3f);
            var b = w + new Vector3(-2.7f, 0, 3.5f);
            var feet = (a + b) / 2 + new Vector3(0.1f, 0, -0.35f);
            if (El(2, 0) is { } shot)
            {
                Shot(shot, w + new Vector3(-1.2f, 1.7f, -1.6f), feet + new Vector3(0, 1.0f, 0), 44f);
                Title(shot, 2);
                State(shot, false);
            }
            if (El(2, 1) is { } neighbour)
            {
                Person(neighbour, Villager(0), a, b);
                State(neighbour, true);
            }
            if (El(2, 2) is { } driver)
            {
                Person(driver, _driver, b, a);
                State(driver, true);
            }
            if (El(2, 3) is { } snake)
            {
                Snake(snake, feet);
                State(snake, true);
            }
            if (El(2, 6) is { } task)
            {
                Marker(task, FarmLayout.Levels[1].Coupling!.Value.Position, clearRadius: 6f);
                State(task, false);
            }
        }

        // ------------------------------------------------------------ level 3: the bag for the warehouse

        public void Level3()
        {
            var l = FarmLayout.Levels[2];
            var w = l.WalkerStart.Position;
            var boss = w + new Vector3(-5.2f, 0, 4f);
            var johnson = w + new Vector3(-3.8f, 0, 4.7f);
            if (El(3, 0) is { } first)
            {
                Shot(first, w + new Vector3(-1.2f, 1.8f, -0.6f), (boss + johnson) / 2 + new Vector3(0, 1.3f, 0), 44f);
                Title(first, 3);
                State(first, false);
            }
            if (El(3, 1) is { } pair)
            {
                Person(pair, Villager(3), boss, johnson);
                Person(pair, _driver, johnson, boss);
                State(pair, true);
            }
            // The second shot: Johnson and a helper carry the sacks out by the trailer.
            var trailer = l.Coupling!.Value.Position;
            var stack = trailer + new Vector3(-4f, 0, -2f);
            if (El(3, 5) is { } second)
            {
                Shot(second, trailer + new Vector3(-8.5f, 2.3f, -7.5f), stack + new Vector3(0.6f, 0.9f, 0.8f), 50f);
                State(second, false);
            }
            if (El(3, 2) is { } sacks)
            {
                Sacks(sacks, stack);
                State(sacks, false);
            }
            if (El(3, 6) is { } carrier)
            {
                Person(carrier, _driver, stack + new Vector3(1.2f, 0, 1.3f), stack, walk: true);
                State(carrier, false);
            }
            if (El(3, 7) is { } helper)
            {
                Person(helper, Villager(1), stack + new Vector3(-1.3f, 0, 1f), stack, work: true);
                State(helper, false);
            }
            if (El(3, 8) is { } task)
            {
                Marker(task, trailer, clearRadius: 6f);
                State(task, false);
            }
        }

        // ------------------------------------------------------------ level 4: the goats

        public void Level4()
        {
            var l = FarmLayout.Levels[3];
            var w = l.WalkerStart.Position;
            var v = l.VehicleStart.Position;
            // The arrival spot lies on the way from the walker's start to where the vehicle will stand.
            var arrival = Vector3.Lerp(w, v, 0.45f);
            ArrivalVolume(arrival);

            var farmerAt = arrival + new Vector3(1.2f, 0, 1.4f);
            var driverAt = arrival + new Vector3(-0.4f, 0, -0.3f);
            if (El(4, 0) is { } shot)
            {
                Shot(shot, arrival + new Vector3(3.6f, 1.8f, -2.4f), (farmerAt + driverAt) / 2 + new Vector3(0, 1.3f, 0), 44f);
                Title(shot, 4);
                State(shot, false);
            }
            if (El(4, 1) is { } talk)
            {
                Person(talk, Villager(0), farmerAt, driverAt);
                Person(talk, _driver, driverAt, farmerAt);
                State(talk, false);
            }

            // Behind the vehicle (it faces +X here) the trolley's tail lift comes down as a ramp; the
            // goats come from the pen beside it, up the ramp and onto the bed, each to the spot where
            // it then rides the haul, on the trolley of the vehicle the player chose (the bigger the
            // vehicle, the further back its hitch).
            var back = -Forward(l.VehicleStart.Heading);
            var side = Vector3.Cross(MathX.Up, back);
            var trolley = Implements.Trolley;
            var heading = MathX.Euler(0, l.VehicleStart.Heading, 0);
            float hitchZ = Vehicles.Garage[ChosenVehicle - 1].HitchRearPosition.Z;
            Vector3 OnTrolley(Vector3 p) => v + Vector3.Transform(p + new Vector3(0, 0, hitchZ), heading);
            var rampTop = OnTrolley(new Vector3(0, trolley.FloorTop, trolley.BedRear));
            var rampFoot = OnTrolley(new Vector3(0, 0, trolley.BedRear - 1.4f));
            var pen = rampFoot + back * 5f + side * 4f;
            Fence(null, pen + back * 2.5f - side * 2.5f, pen + back * 2.5f + side * 2.5f, 4);
            // Places in the pen, by element: the last to set off waits nearest the gate.
            var spots = new[] { new Vector2(-1.2f, 0.8f), new Vector2(-0.2f, 1.8f), new Vector2(1.3f, 0.9f), new Vector2(0.4f, -1f) };
            for (int k = 2; k <= 5; k++)
            {
                if (El(4, k) is not { } goat) continue;
                var start = pen + back * spots[k - 2].Y + side * spots[k - 2].X;
                // They go in 4, 2, 3, 5, the first furthest forward.
                int slot = Array.IndexOf(BoardingOrder, k);
                var onBed = OnTrolley(GoatLoad.Spot(trolley, slot).At);
                Goat(goat, GoatLoad.Coats[slot], start, [start, rampFoot + back * 2f + side * 1.2f, rampFoot, rampTop, onBed], 4);
                State(goat, true);
            }
            if (El(4, 6) is { } loading)
            {
                Shot(loading, rampFoot - side * 9.5f + back * 0.5f + new Vector3(0, 3f, 0), rampFoot + back * 1.2f + side * 1.5f + new Vector3(0, 0.6f, 0), 55f);
                State(loading, false);
            }
            var finish = l.FinishLine!.Value.Position;
            if (El(4, 7) is { } task)
            {
                Marker(task, finish, hover: 6f, clearRadius: 10f);
                State(task, false);
            }
            for (int k = 8; k <= 9; k++)
            {
                if (El(4, k) is not { } way) continue;
                Marker(way, Vector3.Lerp(v, finish, k == 8 ? 0.35f : 0.7f), clearRadius: 9f);
                State(way, false);
            }
        }

        // ------------------------------------------------------------ levels 5 and 6: orders for the field

        public void Level5() => TalkAndGo(5, shotElement: 1, talkElement: 2, taskElement: 3, Villager(3));

        public void Level6() => TalkAndGo(6, shotElement: 1, talkElement: 2, taskElement: 3, Villager(2));

        private void TalkAndGo(int level, int shotElement, int talkElement, int taskElement, CharacterLook farmer)
        {
            var l = FarmLayout.Levels[level - 1];
            var w = l.WalkerStart.Position;
            var farmerAt = w + new Vector3(-4.4f, 0, 3.6f);
            var driverAt = w + new Vector3(-2.9f, 0, 4.1f);
            if (El(level, shotElement) is { } shot)
            {
                Shot(shot, w + new Vector3(-1f, 1.75f, -1f), (farmerAt + driverAt) / 2 + new Vector3(0, 1.3f, 0), 44f);
                Title(shot, level);
                State(shot, false);
            }
            if (El(level, talkElement) is { } talk)
            {
                Person(talk, farmer, farmerAt, driverAt);
                Person(talk, _driver, driverAt, farmerAt);
                State(talk, false);
            }
            if (El(level, taskElement) is { } task)
            {
                Marker(task, l.Coupling!.Value.Position, clearRadius: 6f);
                State(task, false);
            }
        }

        // ------------------------------------------------------------ level 7: the cow and the water wheels

        public void Level7()
        {
            var l = FarmLayout.Levels[6];
            var w = l.WalkerStart.Position;
            var farmerAt = w + new Vector3(-4.6f, 0, 4.2f);
            var driverAt = w + new Vector3(-3.4f, 0, 3.3f);
            // The cow comes down from the pasture, stops by the farmers to listen and walks on.
            var byFarmers = w + new Vector3(-5.8f, 0, 6.6f);
            Vector3[] route =
            [
                w + new Vector3(-13f, 0, 16f), w + new Vector3(-10f, 0, 11f), byFarmers,
                w + new Vector3(-1f, 0, 7.5f), w + new Vector3(8f, 0, 8f), w + new Vector3(18f, 0, 14f),
            ];
            GameObject? cow = El(7, 3);
            if (cow != null)
            {
                var mover = Walker(cow, Animals.Build(_e, Animals.Cow, cow.Transform), route, 7, speed: 1.5f,
                    walk: "Cow_Walk", idle: "Cow_Idle", legSwing: 20f, strideRate: 1.3f);
                mover.MoveOnStart = true;
                cow.GetComponent<Animator>()!.SetBool("Cow_Idle", true);
                var cue = cow.AddComponent<CowTalkCue>();
                cue.Distance = Length(route, upTo: 2);
                State(cow, true);
            }
            if (El(7, 4) is { } shot)
            {
                var cam = Shot(shot, w + new Vector3(5f, 2.2f, 3f), byFarmers + new Vector3(0, 1.1f, 0), 55f);
                if (cow != null)
                {
                    var look = cam.GameObject.AddComponent<LookAtTarget>();
                    look.Target = cow.Transform;
                    look.Offset = new Vector3(0, 0.9f, 0);
                }
                Title(shot, 7);
                State(shot, false);
            }
            if (El(7, 5) is { } talk)
            {
                Person(talk, Villager(0), farmerAt, byFarmers);
                Person(talk, _driver, driverAt, farmerAt);
                State(talk, false);
            }
            // Two water wheels on the channel behind them, turned by the flow.
            for (int k = 6; k <= 7; k++)
            {
                if (El(7, k) is not { } wheel) continue;
                WaterWheel(wheel, w + new Vector3(k == 6 ? -9.5f : -12.5f, 1.35f, k == 6 ? 9f : 12.5f));
                State(wheel, true);
            }
            var orchard = l.TaskArea;
            if (El(7, 8) is { } task)
            {
                Marker(task, orchard, hover: 6f, clearRadius: 12f);
                State(task, false);
            }
            for (int k = 9; k <= 10; k++)
            {
                if (El(7, k) is not { } row) continue;
                Marker(row, orchard + new Vector3(k == 9 ? -8f : 8f, 0, k == 9 ? 6f : -6f), clearRadius: 6f);
                State(row, false);
            }
        }

        // ------------------------------------------------------------ level 8: the broken-down tractor

        public void Level8()
        {
            var l = FarmLayout.Levels[7];
            var w = l.WalkerStart.Position;
            var hitch = l.Coupling!.Value;
            var finish = l.FinishLine!.Value.Position;
            // Laid out for the way home: the tow leaves toward the finish, the broken tractor behind.
            var ahead = finish - hitch.Position;
            ahead.Y = 0;
            ahead = Vector3.Normalize(ahead);
            var bossAt = w + new Vector3(-4.4f, 0, 3.6f);
            var driverAt = w + new Vector3(-2.9f, 0, 4.1f);
            if (El(8, 0) is { } shot)
            {
                Shot(shot, w + new Vector3(-1f, 1.75f, -1f), (bossAt + driverAt) / 2 + new Vector3(0, 1.3f, 0), 44f);
                Title(shot, 8);
                State(shot, false);
            }
            if (El(8, 1) is { } boss)
            {
                Person(boss, Villager(3), bossAt, driverAt);
                State(boss, true);
            }
            if (El(8, 2) is { } driver)
            {
                Person(driver, _driver, driverAt, bossAt);
                State(driver, true);
            }

            // The broken tractor stands where the towing vehicle's rear will meet it.
            var broken = Vehicles.MediumGreen;
            // As far behind as the rope it comes home on, so the swap under the cover is unseen.
            float gap = TowRopeLength * 0.9f;
            var brokenAt = hitch.Position - ahead * (MathF.Abs(Vehicles.SmallRed.HitchRearPosition.Z) + gap + broken.HitchFrontPosition.Z);
            if (El(8, 4) is { } tractor)
            {
                var model = Vehicles.Build(_e, broken, tractor.Transform);
                Place(model, brokenAt, ahead);
                State(tractor, true);
            }
            if (El(8, 7) is { } owner)
            {
                // Frozen until the towing scene starts his animation: then he waves them off.
                Person(owner, Villager(2), brokenAt + Vector3.Cross(MathX.Up, ahead) * 4f - ahead * 2f, brokenAt);
                var anim = owner.GetComponent<Animator>()!;
                anim.SetBool("Call", true);
                anim.Enabled = false;
                State(owner, true);
            }
            if (El(8, 9) is { } mechanic)
            {
                var at = brokenAt + ahead * (broken.Length * 0.5f - 0.4f) + Vector3.Cross(ahead, MathX.Up) * 1.5f;
                Person(mechanic, Villager(1), at, brokenAt + ahead * (broken.Length * 0.3f));
                State(mechanic, true);
            }
            if (El(8, 8) is { } towShot)
            {
                var mid = (hitch.Position + brokenAt) / 2;
                Shot(towShot, mid + Vector3.Cross(MathX.Up, ahead) * 11f + ahead * 3f + new Vector3(0, 3f, 0), mid + new Vector3(0, 1f, 0), 50f);
                State(towShot, false);
            }
            for (int v = 0; v < _gm.lvl8_Tractor.Length && v < Vehicles.Garage.Count; v++)
            {
                var copy = _gm.lvl8_Tractor[v];
                var shape = Vehicles.Garage[v];
                var model = Vehicles.Build(_e, shape, copy.Transform);
                Place(model, hitch.Position, ahead);
                if (ModelBuilder.Find(model, VehicleParts.Seat) is { } seat)
                    Characters.Build(_e, _driver, seated: true, parent: seat);
                var rope = TowRope.Build(_e, TowRope.Default, copy.Transform);
                var from = ModelBuilder.Find(model, VehicleParts.HitchRear)?.Position ?? hitch.Position - ahead * 3f;
                var to = brokenAt + ahead * broken.HitchFrontPosition.Z + new Vector3(0, broken.HitchFrontPosition.Y, 0);
                TowRope.Fit(rope, from, to, 0.2f);
                State(copy, false);
            }
            if (El(8, 3) is { } task)
            {
                Marker(task, Vector3.Lerp(l.VehicleStart.Position, hitch.Position, 0.3f), clearRadius: 9f);
                State(task, false);
            }
            if (El(8, 5) is { } overTractor)
            {
                Marker(overTractor, brokenAt, hover: 5f);
                State(overTractor, false);
            }
            if (El(8, 10) is { } way)
            {
                Marker(way, Vector3.Lerp(l.VehicleStart.Position, hitch.Position, 0.65f), clearRadius: 9f);
                State(way, false);
            }
            if (El(8, 6) is { } home)
            {
                Marker(home, finish, hover: 6f, clearRadius: 8f);
                State(home, false);
            }
            if (El(8, 11) is { } waiting)
            {
                Person(waiting, Villager(3), finish + new Vector3(5f, 0, 2f), finish);
                State(waiting, false);
            }
            TowedTractor(broken);
        }

        private const float TowRopeLength = 5f;

        /// <summary>The broken tractor as it comes home: a vehicle of its own, rolling on its wheels
        /// behind whichever vehicle the player drives, on a tow link. Every vehicle's
        /// <c>Dummy_Tractor</c> is this one object, which the towing scene switches on.</summary>
        private void TowedTractor(VehicleShape shape)
        {
            var go = _e.CreateObject("Towed_Tractor", LevelRoot(8));
            // Tagged, so the towing vehicle does not count the tractor it tows as damage.
            go.Tag = "Towed";
            var model = Vehicles.Build(_e, shape, go.Transform);
            var body = go.AddComponent<Rigidbody>();
            body.Mass = 2500f;
            body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
            var box = go.AddComponent<BoxCollider>();
            box.Size = shape.BodySize;
            box.Center = shape.BodyCenter;
            Vehicles.AddController(go, model, shape);
            var tow = go.AddComponent<FieldDay.Game.Vehicle.TowedTractor>();
            tow.FrontHitch = shape.HitchFrontPosition;
            tow.RopeLength = TowRopeLength;
            tow.Rope = TowRope.Build(_e, TowRope.Default, go.Transform);
            State(go, false);
            foreach (var vehicle in _gm.Vehicles)
                if (vehicle.GetComponent<FieldDay.Game.Vehicle.Truck_Control>() is { } truck) truck.Dummy_Tractor = go;
        }

        // ------------------------------------------------------------ level 9: the swimming pool can wait

        public void Level9()
        {
            var l = FarmLayout.Levels[8];
            var w = l.WalkerStart.Position;
            var c = w + new Vector3(-4f, 0, 4f);
            var friendA = c + new Vector3(-0.9f, 0, 0.5f);
            var friendB = c + new Vector3(-1.1f, 0, -0.5f);
            var driverAt = c + new Vector3(0.8f, 0, -0.4f);
            if (El(9, 0) is { } shot)
            {
                Shot(shot, w + new Vector3(-8.5f, 1.75f, 1.2f), c + new Vector3(0, 1.3f, 0.3f), 46f);
                Title(shot, 9);
                State(shot, false);
            }
            if (El(9, 1) is { } friends)
            {
                Person(friends, Villager(3), friendA, driverAt);
                Person(friends, Villager(1), friendB, driverAt);
                Person(friends, _driver, driverAt, (friendA + friendB) / 2);
                State(friends, true);
            }
            if (El(9, 2) is { } task)
            {
                // Over the harvester, wherever the scene parked it, until the walker reaches it.
                var marker = Marker(task, l.VehicleStart.Position, hover: 6.5f, clearRadius: 5f);
                if (_gm.Vehicles.Length > 3) marker.Follow = _gm.Vehicles[3].Transform;
                marker.ClearedByWalker = true;
                marker.Walker = _gm.Players.Length > 0 ? _gm.Players[0].Transform : null;
                State(task, false);
            }
            for (int k = 3; k <= 4; k++)
            {
                if (El(9, k) is not { } field) continue;
                Marker(field, l.TaskArea + new Vector3(k == 3 ? -10f : 10f, 0, -12f), hover: 6f, clearRadius: 12f);
                State(field, false);
            }
        }

        // ------------------------------------------------------------ level 10: everyone gathers

        public void Level10()
        {
            var l = FarmLayout.Levels[9];
            var w = l.WalkerStart.Position;
            var c = w + new Vector3(-4.5f, 0, 5f);
            var driverAt = c + new Vector3(1.4f, 0, -1.2f);
            if (El(10, 4) is { } gathering)
            {
                Shot(gathering, w + new Vector3(-0.2f, 1.9f, -1.6f), c + new Vector3(0, 1.2f, 0), 52f);
                Title(gathering, 10);
                for (int i = 0; i < 5; i++)
                {
                    float a = MathF.PI * (0.15f + 0.2f * i);
                    var at = c + new Vector3(-MathF.Cos(a) * 2.2f, 0, MathF.Sin(a) * 1.6f);
                    Person(gathering, Villager(i), at, driverAt);
                }
                Person(gathering, _driver, driverAt, c);
                State(gathering, false);
            }
            if (El(10, 6) is { } task)
            {
                Marker(task, l.TaskArea, hover: 7f, clearRadius: 14f);
                State(task, false);
            }
            for (int k = 7; k <= 8; k++)
            {
                if (El(10, k) is not { } way) continue;
                Marker(way, Vector3.Lerp(l.VehicleStart.Position, l.TaskArea, k == 7 ? 0.33f : 0.66f), clearRadius: 10f);
                State(way, false);
            }
        }

        // ------------------------------------------------------------ panel, skip, hook

        /// <summary>A speaker label over the dialogue line, and the line itself in large type.</summary>
        public void DialoguePanel()
        {
            if (_gm.Text_Panel is not { } panel) return;
            if (_gm.Changed_text is { } line)
            {
                line.FontSize = MathF.Max(line.FontSize, 36f);
                line.Shadow = new Rgba(0, 0, 0, 160);
                line.GetComponent<UiRect>()?.Stretch(30, 42, 30, 12);
            }
            var speaker = NewUi<Label>(panel.Transform, "Speaker_text", r => r.Place(UiAnchor.TopLeft, new(30, 10), new(500, 32)));
            speaker.FontSize = 26f;
            speaker.Color = new Rgba(245, 190, 50);
            speaker.Alignment = TextAlign.Left;
            speaker.Text = "";
            _gm.Speaker_text = speaker;
        }

        /// <summary>The fast-forward control on the level controller, with its hint on the dialogue panel's canvas.</summary>
        public void SkipControl()
        {
            var canvas = _gm.Text_Panel?.GetComponentInParent<Canvas>() ?? Ui.CreateCanvas(_e, "Mission_Canvas", sortOrder: 21);
            var hint = NewUi<Label>(canvas.Transform, "Skip_Hint", r => r.Place(UiAnchor.BottomRight, new(-24, -196), new(320, 34)));
            hint.FontSize = 22f;
            hint.Color = new Rgba(255, 255, 255, 210);
            hint.Shadow = new Rgba(0, 0, 0, 180);
            hint.Alignment = TextAlign.Right;
            hint.Text = "Hold Enter to skip";
            hint.GameObject.SetActive(false);
            // Voices go through the voice volume.
            var voice = _gm.GameObject.GetComponent<AudioSource>() ?? _gm.GameObject.AddComponent<AudioSource>();
            voice.Bus = AudioBus.Voice;
            var skip = _gm.GameObject.GetComponent<OpeningSkip>() ?? _gm.GameObject.AddComponent<OpeningSkip>();
            skip.Manager = _gm;
            skip.Hint = hint;
            skip.Voice = voice;
        }

        /// <summary>The walker carries level 4's arrival hook.</summary>
        public void ArrivalHook()
        {
            if (_gm.Players.Length == 0) return;
            var walker = _gm.Players[0];
            if (walker.GetComponent<PlayerEnterHook>() == null) walker.AddComponent<PlayerEnterHook>();
        }

        private void ArrivalVolume(Vector3 at)
        {
            var volume = _e.CreateObject("Player_Enter", LevelRoot(4));
            volume.Tag = PlayerEnterHook.VolumeTag;
            volume.Transform.Position = at + new Vector3(0, 1f, 0);
            var box = volume.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(4.5f, 2f, 4.5f);
            // Shown on the ground, so the player knows where to walk while the vehicle is away.
            var spot = Markers.BuildCouplingSpot(_e, Markers.CouplingSpot, volume.Transform);
            spot.Transform.Position = at;
        }

        // ------------------------------------------------------------ pieces

        private GameObject? El(int level, int k)
        {
            var arr = _gm.ObjectsOf(level);
            if (k < arr.Length) return arr[k];
            if (_shortReported.Add(level))
                _e.Log.Warning($"lvl{level}_Object has {arr.Length} elements; its scripted scene needs {MinObjects[level - 1]}");
            return null;
        }

        private static void State(GameObject element, bool active) => element.SetActive(active);

        private Transform? LevelRoot(int level) => _gm.Levels.Length >= level ? _gm.Levels[level - 1].Transform : null;

        private static Vector3 Forward(float heading) => Vector3.Transform(MathX.Forward, MathX.Euler(0, heading, 0));

        private static Quaternion Facing(Vector3 from, Vector3 to)
        {
            var d = to - from;
            d.Y = 0;
            return d.LengthSquared() < 1e-6f ? Quaternion.Identity : MathX.LookRotation(d, MathX.Up);
        }

        private static void Place(GameObject model, Vector3 at, Vector3 forward)
            => model.Transform.SetPositionAndRotation(at, MathX.LookRotation(forward, MathX.Up));

        private Camera Shot(GameObject element, Vector3 eye, Vector3 look, float fieldOfView)
        {
            var go = _e.CreateObject("Shot_Camera", element.Transform);
            go.Transform.SetPositionAndRotation(eye, MathX.LookRotation(look - eye, MathX.Up));
            var cam = go.AddComponent<Camera>();
            cam.Priority = OpeningCameraPriority;
            cam.FieldOfView = fieldOfView;
            return cam;
        }

        /// <summary>The level's name typed out across the top of its first shot.</summary>
        private void Title(GameObject shot, int level)
        {
            var canvas = Ui.CreateCanvas(_e, "Title_Canvas", sortOrder: 19, parent: shot.Transform);
            canvas.Interactive = false;
            var label = NewUi<Label>(canvas.Transform, "Title", r => r.Place(UiAnchor.Top, new(0, 96), new(1000, 50)));
            label.FontSize = 36f;
            label.Color = Rgba.White;
            label.Shadow = new Rgba(0, 0, 0, 190);
            var typer = label.GameObject.AddComponent<TextTypeWritter>();
            typer.m_text = $"Level {level}: {FarmLayout.Levels[level - 1].Task}";
            typer.m_characterInterval = 0.05f;
        }

        private static T NewUi<T>(Transform parent, string name, Action<UiRect> place) where T : UiElement, new()
        {
            var go = Ui.CreateRect(parent, name, place);
            return go.AddComponent<T>();
        }

        /// <summary>A person standing at <paramref name="at"/> facing <paramref name="toward"/>, posed by
        /// the element's animator from "Idle", "Walk", "Call", "Hit" and "Work".</summary>
        private GameObject Person(GameObject element, CharacterLook look, Vector3 at, Vector3 toward, bool walk = false, bool work = false)
        {
            var model = Characters.Build(_e, look, parent: element.Transform);
            model.Transform.SetPositionAndRotation(at, Facing(at, toward));
            var anim = AnimatorOn(element);
            HumanPoses(anim, model);
            anim.SetBool("Idle", !walk && !work);
            if (walk) anim.SetBool("Walk", true);
            if (work) anim.SetBool("Work", true);
            return model;
        }

        private static Animator AnimatorOn(GameObject element) => element.GetComponent<Animator>() ?? element.AddComponent<Animator>();

        private static void HumanPoses(Animator a, GameObject model)
        {
            var armL = ModelBuilder.Require(model, BodyParts.ArmLeft);
            var armR = ModelBuilder.Require(model, BodyParts.ArmRight);
            var legL = ModelBuilder.Require(model, BodyParts.LegLeft);
            var legR = ModelBuilder.Require(model, BodyParts.LegRight);
            // A walk: legs and arms swing in opposition (negative pitch is forward).
            a.AddPose(new LimbSwing(legL, "Walk", MathX.Right, 28f, 1.4f, 0f));
            a.AddPose(new LimbSwing(legR, "Walk", MathX.Right, 28f, 1.4f, 0.5f));
            a.AddPose(new LimbSwing(armL, "Walk", MathX.Right, 20f, 1.4f, 0.5f));
            a.AddPose(new LimbSwing(armR, "Walk", MathX.Right, 20f, 1.4f, 0f));
            // Standing about: a slow sway of the arms.
            a.AddPose(new LimbSwing(armL, "Idle", MathX.Forward, 3f, 0.25f, 0f, 0.6f));
            a.AddPose(new LimbSwing(armR, "Idle", MathX.Forward, 3f, 0.25f, 0.5f, 0.6f));
            // On the phone (or waving): the right hand up by the head.
            a.AddPose(new BlendToPose(armR, "Call", armR.LocalRotation * MathX.Euler(-115f, 0, -25f), blendTime: 0.6f));
            // Striking at the snake: both arms up in front and down hard, again and again.
            a.AddPose(new LimbSwing(armL, "Hit", MathX.Right, 40f, 1.8f, 0f, 0.25f) { Offset = -95f });
            a.AddPose(new LimbSwing(armR, "Hit", MathX.Right, 40f, 1.8f, 0f, 0.25f) { Offset = -95f });
            // At work on an engine: hands forward, the right one turning a spanner.
            a.AddPose(new LimbSwing(armR, "Work", MathX.Right, 25f, 1.5f) { Offset = -70f });
            a.AddPose(new LimbSwing(armL, "Work", MathX.Right, 6f, 0.7f) { Offset = -55f });
        }

        /// <summary>An animal walking a route: the element carries the path mover (which moves it),
        /// the animator and its walk and graze poses; the model hangs under it.</summary>
        private PathMover Walker(GameObject element, GameObject model, Vector3[] route, int level, float speed,
            string walk, string idle, float legSwing, float strideRate)
        {
            element.Transform.Position = route[0];
            element.Transform.Rotation = Facing(route[0], route[1]);
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalRotation = Quaternion.Identity;
            var path = _e.CreateObject($"{element.Name}_Path", LevelRoot(level));
            var wp = path.AddComponent<WaypointPath>();
            wp.Smooth = true;
            foreach (var p in route) _e.CreateObject("Waypoint", path.Transform).Transform.Position = p;
            var mover = element.GetComponent<PathMover>() ?? element.AddComponent<PathMover>();
            mover.Path = wp;
            mover.Speed = speed;
            mover.TurnSpeed = 240f;
            var anim = AnimatorOn(element);
            string[] legs = BodyParts.AnimalLegs;
            float[] phase = [0f, 0.5f, 0.5f, 0f]; // diagonal pairs step together
            for (int i = 0; i < legs.Length; i++)
                anim.AddPose(new LimbSwing(ModelBuilder.Require(model, legs[i]), walk, MathX.Right, legSwing, strideRate, phase[i]));
            var neck = ModelBuilder.Require(model, BodyParts.Neck);
            anim.AddPose(new BlendToPose(neck, idle, neck.LocalRotation * MathX.Euler(32f, 0, 0), blendTime: 0.8f));
            return mover;
        }

        private void Goat(GameObject element, AnimalShape shape, Vector3 start, Vector3[] route, int level)
        {
            var model = Animals.Build(_e, shape, element.Transform);
            // Brisk enough for the last one to reach its place on the bed before the screen goes black.
            Walker(element, model, route, level, speed: 1.8f, walk: "Walk", idle: "Idle", legSwing: 26f, strideRate: 2.5f);
            element.Transform.Position = start;
            var box = element.GetComponent<BoxCollider>() ?? element.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.5f, 0.85f, shape.BodyLength + 0.3f);
            box.Center = new Vector3(0, 0.45f, 0.1f);
            element.GetComponent<Animator>()!.SetBool("Idle", true);
        }

        private static float Length(Vector3[] route, int upTo)
        {
            float d = 0;
            for (int i = 1; i <= upTo && i < route.Length; i++) d += Vector3.Distance(route[i - 1], route[i]);
            return d;
        }

        private void Phone(GameObject element, GameObject person)
        {
            var hand = ModelBuilder.Find(ModelBuilder.Require(person, BodyParts.ArmRight), "Hand");
            if (hand == null) return;
            var phone = ModelBuilder.Part(element.Transform, "Phone", Meshes.UnitBox, Palette.BlackPlastic, Vector3.Zero,
                localScale: new Vector3(0.05f, 0.11f, 0.02f));
            var follow = phone.AddComponent<FollowTransform>();
            follow.Target = hand;
            follow.Offset = new Vector3(0, -0.02f, 0.04f);
            phone.Transform.Position = hand.Position;
        }

        private void Snake(GameObject element, Vector3 at)
        {
            var skin = Palette.Solid(SnakeGreen);
            for (int i = 0; i < 9; i++)
            {
                float t = i / 8f;
                var p = at + new Vector3(0.5f * MathF.Sin(t * MathF.Tau), 0.05f, (t - 0.5f) * 1.1f);
                ModelBuilder.Part(element.Transform, "Coil", Meshes.UnitSphere, skin, Vector3.Zero, localScale: new Vector3(0.1f, 0.08f, 0.17f))
                    .Transform.Position = p;
            }
            ModelBuilder.Part(element.Transform, "Snake_Head", Meshes.UnitSphere, Palette.Solid(new Rgba(56, 88, 30)), Vector3.Zero,
                localScale: new Vector3(0.13f, 0.09f, 0.16f)).Transform.Position = at + new Vector3(0, 0.07f, 0.62f);
        }

        private void Sacks(GameObject element, Vector3 at)
        {
            var cloth = Palette.Solid(Burlap);
            for (int i = 0; i < 5; i++)
            {
                var p = at + new Vector3((i % 3 - 1) * 0.6f, 0.18f + (i / 3) * 0.34f, (i / 3) * 0.1f);
                ModelBuilder.Part(element.Transform, "Sack", Meshes.UnitSphere, cloth, Vector3.Zero, localScale: new Vector3(0.55f, 0.36f, 0.8f))
                    .Transform.Position = p;
            }
        }

        private void WaterWheel(GameObject element, Vector3 hub)
        {
            // The element is the wheel: its rotator turns it about its own X axis.
            element.Transform.Position = hub;
            var t = element.Transform;
            var wood = Palette.Solid(new Rgba(120, 86, 54));
            ModelBuilder.Part(t, "Rim", Meshes.Torus(1.2f, 0.07f), wood, Vector3.Zero, new Vector3(0, 0, 90f));
            for (int i = 0; i < 4; i++)
                ModelBuilder.Part(t, "Spoke", Meshes.UnitBox, wood, Vector3.Zero, new Vector3(i * 45f, 0, 0), new Vector3(0.08f, 2.4f, 0.08f));
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.Tau / 8;
                ModelBuilder.Part(t, "Paddle", Meshes.UnitBox, wood, new Vector3(0, MathF.Sin(a) * 1.2f, MathF.Cos(a) * 1.2f),
                    new Vector3(-a * MathX.Rad2Deg, 0, 0), new Vector3(0.5f, 0.05f, 0.3f));
            }
            ModelBuilder.Part(t, "Channel", Meshes.UnitBox, Palette.Solid(Water, lit: false), new Vector3(0, -1.2f, 0),
                localScale: new Vector3(0.7f, 0.1f, 3.2f));
            var rotator = element.GetComponent<CameraRotator>() ?? element.AddComponent<CameraRotator>();
            rotator.X = 12f;
            rotator.Enabled = false; // the first script sets them turning
        }

        private void Fence(GameObject? element, Vector3 from, Vector3 to, int level = 0)
        {
            var parent = element?.Transform ?? LevelRoot(level);
            if (parent == null) return;
            Fences.Between(parent, Fences.Wooden, parent.InverseTransformPoint(from), parent.InverseTransformPoint(to));
        }

        private TaskMarker Marker(GameObject element, Vector3 over, float hover = 4f, float clearRadius = 0f)
        {
            var arrow = Markers.BuildGuidanceArrow(_e, Markers.GuidanceArrow, element.Transform);
            arrow.Transform.SetPositionAndRotation(over + new Vector3(0, hover, 0), MathX.LookRotation(-MathX.Up, MathX.Forward));
            var marker = arrow.AddComponent<TaskMarker>();
            marker.HoverHeight = hover;
            marker.ClearRadius = clearRadius;
            return marker;
        }
    }
}
