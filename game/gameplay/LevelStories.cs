using static FieldDay.Game.Gameplay.Stage;

namespace FieldDay.Game.Gameplay;

/// <summary>How each level's story goes when it is played the way it is told: the stages a win
/// passes, in order. A run that wins by another path (the finish crossed before the tow, a field
/// won without its implement) has not played the level, and the bots and tests say so.</summary>
public static class LevelStories
{
    private static readonly Stage[] Field = [OnFoot, InVehicle, Started, Coupled, Working, FieldDone, Won];

    private static readonly Stage[][] Stories =
    [
        /* 1 cut */ Field,
        /* 2 bale */ Field,
        /* 3 haul */ [OnFoot, WalkedCheckpoints, InVehicle, Started, Coupled, Checkpoints, Finish, Won],
        /* 4 goats */ [OnFoot, Meeting, GoatsLoaded, InVehicle, Started, Finish, Won],
        /* 5 plough */ Field,
        /* 6 sow */ Field,
        /* 7 orchard */ [OnFoot, InVehicle, Started, Finish, ClosingScene, Won],
        /* 8 tow */ [OnFoot, InVehicle, Started, Hitched, TowingScene, Towing, Finish, Won],
        /* 9 harvest: no implement to couple */ [OnFoot, InVehicle, Started, Working, FieldDone, Won],
        /* 10 tug of war */ [OnFoot, InVehicle, Started, Contest, Won],
    ];

    /// <summary>The stages of a won run of <paramref name="level"/> (1 to 10).</summary>
    public static IReadOnlyList<Stage> Of(int level)
    {
        if (level < 1 || level > Stories.Length) throw new ArgumentOutOfRangeException(nameof(level), level, "levels are 1 to 10");
        return Stories[level - 1];
    }

    /// <summary>Whether a run's stages are exactly the level's story.</summary>
    public static bool Followed(int level, IReadOnlyList<Stage> passed) => Of(level).SequenceEqual(passed);

    /// <summary>Levels that put the player in a vehicle of their own, whatever the garage's choice:
    /// level 9 drives <c>Vehicles</c> element 3 (the harvester) and level 10's contest its own
    /// tractor. Empty for the others.</summary>
    public static string ForcedVehicle(int level) => level switch
    {
        9 => "drives the harvester",
        10 => "pulls with the contest tractor",
        _ => "",
    };
}
