using System.Numerics;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;

namespace FieldDay.Game.Levels;

/// <summary>A place on the farm: a world position on the ground and a heading in degrees (0 faces +Z).</summary>
public readonly record struct Pose(Vector3 Position, float Heading)
{
    public Pose(float x, float z, float heading) : this(new Vector3(x, 0, z), heading) { }
}

/// <summary>Where a level's pieces stand on the one farm: the vehicle's and the walker's starts,
/// the coupling spot (with the tag the vehicle script reacts to), the finish line and the task area.</summary>
public sealed record LevelLayout(
    Pose VehicleStart,
    Pose WalkerStart,
    Pose? Coupling,
    string? CouplingTag,
    Pose? FinishLine,
    Vector3 TaskArea)
{
    /// <summary>The farmyard starts most levels share: the vehicle by the yard, the walker a few steps from it.</summary>
    public static readonly Pose YardVehicle = new(x: 4, z: 0, heading: 0);
    public static readonly Pose YardWalker = new(x: 0, z: -8, heading: 0);

    /// <summary>A point on the ground, for a task area.</summary>
    public static Vector3 Ground(float x, float z) => new(x, 0, z);
}

/// <summary>The implement that waits in the yard, under a slot, until the vehicle couples it.</summary>
public sealed record StandingImplement(int Slot, string Model);

/// <summary>What the bot does before it walks to the vehicle.</summary>
public enum BotApproach { Walk, WalkCheckpoints, WalkToMeeting }

/// <summary>What the bot does once it is in the vehicle with the implement on.</summary>
public enum BotTask { CoverField, DriveRoute, DriveToFinishVolume, Tow, Contest }

/// <summary>How the bot plays the level: the approach, the task and, for a route, its points in order.</summary>
public sealed record BotPlan(BotApproach Approach, BotTask Task, IReadOnlyList<Vector3>? Route = null);

/// <summary>Everything one level is, in one place: where its pieces stand, how many elements its
/// object array holds and which start switched on, how its set pieces are dressed, its field,
/// how the bot plays it and the stages a won run passes. The scene builder, the level
/// controller's routines, the bot and the tests all read this record.</summary>
public sealed record LevelRecord
{
    /// <summary>1 to 10, as the player sees it.</summary>
    public required int Number { get; init; }
    public required string Task { get; init; }
    public required LevelLayout Layout { get; init; }

    /// <summary>Length of the level's object array: the highest slot any script addresses, plus one.</summary>
    public required int Elements { get; init; }

    /// <summary>Slots active when the scene is built; every other slot starts switched off.</summary>
    public required IReadOnlyList<int> StartActive { get; init; }

    /// <summary>The stages a won run passes, in order.</summary>
    public required IReadOnlyList<Stage> Story { get; init; }

    public required BotPlan Bot { get; init; }

    /// <summary>Puts the level's actors, shots and markers under its slots.</summary>
    public required Action<SetPieceKit> Dress { get; init; }

    public FieldPlan? Field { get; init; }

    /// <summary>Lays out what the level's work needs (its field, its routes, its contest ground)
    /// under its root and slots; null for a level with nothing of the kind.</summary>
    public Action<FieldWorkKit>? Lay { get; init; }

    /// <summary>The time of day the level is played at: the sun's angle and colour, the sky.</summary>
    public required TimeOfDay Sky { get; init; }

    /// <summary>The countryside around this level's place that belongs to it (the market's
    /// village, the orchard's wood); the farm everyone shares is <see cref="Farm.Scenery"/>.</summary>
    public IReadOnlyList<Scenery> Scenery { get; init; } = [];

    /// <summary>The slot the level's field work hangs under (the one its coupling, or the hand-over, switches on).</summary>
    public int? WorkSlot { get; init; }

    public StandingImplement? Standing { get; init; }

    /// <summary>The coupling spot appears only once the player is in the vehicle.</summary>
    public bool CouplingArmedByEntry { get; init; }

    /// <summary>The finish line hangs under this slot, so it counts only once the slot is on.</summary>
    public int? FinishUnder { get; init; }

    /// <summary>What crossing the finish line starts in place of winning there and then (level 7's
    /// closing scene, which wins at its end). Without one, a level's finish line wins it.</summary>
    public Func<Truck_Control, IEnumerator<Wait?>>? FinishScene { get; init; }

    /// <summary>What the walker is told while no vehicle stands in the level yet (the vehicle comes later).</summary>
    public string? OnFootObjective { get; init; }

    /// <summary>The objective in the vehicle with the implement on, where it follows the stages;
    /// without one it is <see cref="Task"/>.</summary>
    public Func<StageLog, string>? Objective { get; init; }

    /// <summary>For a level that puts the player in a vehicle of its own: what it drives, for reports.</summary>
    public string ForcedVehicle { get; init; } = "";

    /// <summary>Switches each element of a freshly built array to its starting state.</summary>
    public void ApplyStartStates(GameObject[] elements)
    {
        for (int k = 0; k < elements.Length; k++) elements[k].SetActive(false);
        foreach (int k in StartActive) elements[k].SetActive(true);
    }
}
