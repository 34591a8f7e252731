using System.Numerics;

namespace FieldDay.Game.Scenes;

/// <summary>A place on the farm: a world position and a heading in degrees (0 faces +Z).</summary>
public readonly record struct Pose(Vector3 Position, float Heading)
{
    public Pose(float x, float z, float heading) : this(new Vector3(x, 0, z), heading) { }
}

/// <summary>Where each level's pieces stand on the one farm. Levels are numbered 1 to 10; the
/// vehicle starts in the yard, the walker a few steps from it, and the task lies a short, clear
/// drive away.</summary>
public sealed record LevelLayout(
    int Number,
    string Task,
    Pose VehicleStart,
    Pose WalkerStart,
    Pose? Coupling,
    string? CouplingTag,
    Pose? FinishLine,
    Vector3 TaskArea);

public static class FarmLayout
{
    /// <summary>The farmyard, where every level's vehicle starts.</summary>
    public static readonly Vector3 Yard = new(0, 0, 0);

    public static readonly IReadOnlyList<LevelLayout> Levels =
    [
        new(1, "Cut the field", new(4, 0, 0), new(0, -8, 0), new(0, 26, 0), "Cutting_machine_Attched", null, new(0, 0, 80)),
        new(2, "Bale the cut grass", new(4, 0, 0), new(0, -8, 0), new(-20, 26, -90), "Bundle_Machine_Position", null, new(-80, 0, 80)),
        new(3, "Haul the wheat to the market", new(4, 0, 0), new(0, -8, 0), new(12, 22, 180), "Trolly_Attached", new(150, 10, 90), new(150, 0, 10)),
        new(4, "Bring the goats to the other farm", new(-120, -50, 90), new(-128, -60, 0), null, null, new(-40, -60, 90), new(-150, 0, -60)),
        new(5, "Plough the rice field", new(4, 0, 0), new(0, -8, 0), new(20, 30, 90), "Hall_Attched", null, new(80, 0, 80)),
        new(6, "Sow the field", new(4, 0, 0), new(0, -8, 0), new(20, -20, 90), "Planter_Attached", null, new(80, 0, -80)),
        new(7, "Water the orchard", new(4, 0, 0), new(0, -8, 0), null, null, new(-80, -80, 180), new(-80, 0, -80)),
        new(8, "Tow the broken-down tractor", new(4, 0, 0), new(0, -8, 0), new(0, -100, 0), "Tractor_Attached", new(0, -20, 0), new(0, 0, -120)),
        new(9, "Harvest the wheat", new(4, 0, 0), new(0, -8, 0), null, null, null, new(0, 0, 160)),
        new(10, "Win the tug of war", new(4, 0, 0), new(0, -8, 0), null, null, null, new(-150, 0, 60)),
    ];
}
