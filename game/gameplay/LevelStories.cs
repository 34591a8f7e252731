using FieldDay.Game.Levels;

namespace FieldDay.Game.Gameplay;

/// <summary>How each level's story goes when it is played the way it is told (its record's stage
/// list): the stages a win passes, in order. A run that wins by another path (the finish crossed before the tow, a field
/// won without its implement) has not played the level, and the bots and tests say so.</summary>
public static class LevelStories
{
    /// <summary>The stages of a won run of <paramref name="level"/> (1 to 10).</summary>
    public static IReadOnlyList<Stage> Of(int level) => LevelRecords.Of(level).Story;

    /// <summary>Whether a run's stages are exactly the level's story.</summary>
    public static bool Followed(int level, IReadOnlyList<Stage> passed) => Of(level).SequenceEqual(passed);

    /// <summary>Levels that put the player in a vehicle of their own, whatever the garage's choice:
    /// level 9 drives <c>Vehicles</c> element 3 (the harvester) and level 10's contest its own
    /// tractor. Empty for the others.</summary>
    public static string ForcedVehicle(int level) => LevelRecords.Of(level).ForcedVehicle;
}
