using FieldDay.Platform;

namespace FieldDay.Game.Gameplay;

/// <summary>What the menu does after the "IsNext" handshake.</summary>
public enum NextAction
{
    /// <summary>"IsNext" was not 1: nothing to continue, "Level_No" untouched.</summary>
    None,

    /// <summary>Start <see cref="NextResult.Level"/> as if its level button had been pressed.</summary>
    StartLevel,

    /// <summary>The next number is past the last level (or below 0): show the mode panel instead.</summary>
    ShowModePanel,
}

/// <param name="Level">The new "Level_No" for <see cref="NextAction.StartLevel"/> and <see cref="NextAction.ShowModePanel"/>.</param>
public readonly record struct NextResult(NextAction Action, int Level)
{
    public static NextResult None => new(NextAction.None, 0);
}

/// <summary>
/// The rules of saved progress that more than one screen relies on. Each operation is one step the
/// menu or the level controller performs, so they can keep their own order and do their own UI around them.
/// </summary>
public static class Progress
{
    public const int LevelCount = 10;

    /// <summary>The numbered keys a file may hold for vehicles and drivers.</summary>
    private const int VehicleCount = 4, DriverCount = 4, PictureCount = 8;

    /// <summary>The ranges a loaded file is held to: what the game itself can write. A hand-edited
    /// or damaged value outside them (cash below zero, vehicle 7) would show as nonsense or stop a
    /// level's set-up, so it is brought to the nearest end, as out-of-range settings are.</summary>
    public static IReadOnlyList<(string Key, int Min, int Max)> Ranges { get; } = BuildRanges();

    private static (string, int, int)[] BuildRanges()
    {
        var list = new List<(string, int, int)>
        {
            (SaveKeys.Cash, 0, int.MaxValue),
            (SaveKeys.Level_No, 0, LevelCount),
            (SaveKeys.Vehicle_No, 0, VehicleCount),
            (SaveKeys.Driver_No, 0, DriverCount),
            (SaveKeys.IsNext, 0, 1),
            (SaveKeys.VehicleUnlocked, 1, VehicleCount),
            (SaveKeys.Icon_No, 0, PictureCount),
            (SaveKeys.Company_Icon_No, 0, PictureCount),
        };
        for (int k = 1; k <= VehicleCount; k++) list.Add((SaveKeys.isVehiclepurchased(k), 0, 1));
        for (int k = 1; k <= DriverCount; k++) list.Add((SaveKeys.isDriverpurchased(k), 0, 1));
        return list.ToArray();
    }

    /// <summary>Once, as progress is loaded: every stored value of <see cref="Ranges"/> outside its range
    /// is written back at the nearest end, with a log line each. Keys that are absent stay absent.</summary>
    /// <returns>How many values were brought into range.</returns>
    public static int ClampLoaded(IPreferences prefs, Log log)
    {
        int changed = 0;
        foreach (var (key, min, max) in Ranges)
        {
            if (!prefs.HasKey(key)) continue;
            int value = prefs.GetInt(key);
            int clamped = Math.Clamp(value, min, max);
            if (clamped == value) continue;
            prefs.SetInt(key, clamped);
            log.Warning($"progress: \"{key}\" was {value}, out of range; using {clamped}");
            changed++;
        }
        return changed;
    }

    /// <summary>
    /// Read "Cash", add, write "Cash", nothing in between. No floor: purchases check the balance first.
    /// The sum saturates at the int range instead of wrapping, so a huge balance can never flip into debt.
    /// </summary>
    /// <returns>The new balance.</returns>
    public static int AddCash(IPreferences prefs, int delta)
    {
        int cash = SaturatingAdd(prefs.GetInt(SaveKeys.Cash), delta);
        prefs.SetInt(SaveKeys.Cash, cash);
        return cash;
    }

    /// <summary>First-run step: write the "LevelUnlocked" marker = 1 when it does not exist. Returns whether it wrote.</summary>
    public static bool EnsureLevelUnlockedMarker(IPreferences prefs) => WriteIfMissing(prefs, SaveKeys.LevelUnlockedMarker, 1);

    /// <summary>First-run step: write "VehicleUnlocked" = 1 when it does not exist. Returns whether it wrote.</summary>
    public static bool EnsureVehicleUnlocked(IPreferences prefs) => WriteIfMissing(prefs, SaveKeys.VehicleUnlocked, 1);

    /// <summary>First-run step: when "Vehicle_No" does not exist, select vehicle 1 and mark it owned. Returns whether it wrote.</summary>
    public static bool EnsureVehicleNo(IPreferences prefs)
    {
        if (prefs.HasKey(SaveKeys.Vehicle_No)) return false;
        prefs.SetInt(SaveKeys.Vehicle_No, 1);
        prefs.SetInt(SaveKeys.isVehiclepurchased(1), 1);
        return true;
    }

    /// <summary>
    /// Vehicle-unlock tiers from "Cash" (in units, not thousands): tier 2 at 4, 3 at 8, 4 at 10, with
    /// "Cash" read anew for each test. A tier is written only when it is above the stored one, so the key
    /// is never lowered: taken literally, the three tests would rewrite a tier-4 player down to 2 once
    /// "Cash" fell back to 4..7.
    /// </summary>
    /// <returns>The stored tier afterwards.</returns>
    public static int ApplyVehicleUnlockTiers(IPreferences prefs)
    {
        RaiseTier(prefs, threshold: 4, tier: 2);
        RaiseTier(prefs, threshold: 8, tier: 3);
        RaiseTier(prefs, threshold: 10, tier: 4);
        return prefs.GetInt(SaveKeys.VehicleUnlocked);
    }

    /// <summary>
    /// The menu's side of the "IsNext" handshake. When "IsNext" is 1: "Level_No" += 1, then "IsNext" = 0;
    /// the result says whether to start that level (0 to 10) or show the mode panel (outside that range).
    /// Any other value leaves both keys untouched. The increment saturates, for the same reason as cash.
    /// </summary>
    public static NextResult TakeNextRequest(IPreferences prefs)
    {
        if (prefs.GetInt(SaveKeys.IsNext) != 1) return NextResult.None;

        int level = SaturatingAdd(prefs.GetInt(SaveKeys.Level_No), 1);
        prefs.SetInt(SaveKeys.Level_No, level);
        var result = level < 0 || level > LevelCount
            ? new NextResult(NextAction.ShowModePanel, level)
            : new NextResult(NextAction.StartLevel, level);
        prefs.SetInt(SaveKeys.IsNext, 0);
        return result;
    }

    /// <summary>
    /// The menu's creation steps on saved progress, in their order: marker, handshake, vehicle tier key,
    /// vehicle selection, unlock tiers. The menu hides bought vehicles' buy buttons between the last two;
    /// that reads keys only, so running the steps together is equivalent.
    /// </summary>
    public static NextResult ApplyMenuDefaults(IPreferences prefs)
    {
        EnsureLevelUnlockedMarker(prefs);
        var next = TakeNextRequest(prefs);
        EnsureVehicleUnlocked(prefs);
        EnsureVehicleNo(prefs);
        ApplyVehicleUnlockTiers(prefs);
        return next;
    }

    /// <summary>
    /// On a win: unlock level (<paramref name="lastStartedLevelNumber"/> + 1), the 1-based number the menu
    /// recorded when it started the level. Writes 1 only when the key reads 0, so winning again writes
    /// nothing. Returns whether it wrote.
    /// </summary>
    public static bool UnlockNextLevel(IPreferences prefs, int lastStartedLevelNumber)
    {
        string key = SaveKeys.LevelUnlocked(SaturatingAdd(lastStartedLevelNumber, 1));
        if (prefs.GetInt(key) != 0) return false;
        prefs.SetInt(key, 1);
        return true;
    }

    /// <summary>The win panel's "Next": the menu acts on this when it is created, so it is saved at once.</summary>
    public static void RequestNext(IPreferences prefs)
    {
        prefs.SetInt(SaveKeys.IsNext, 1);
        prefs.Save();
    }

    private static void RaiseTier(IPreferences prefs, int threshold, int tier)
    {
        if (prefs.GetInt(SaveKeys.Cash) >= threshold && prefs.GetInt(SaveKeys.VehicleUnlocked) < tier)
            prefs.SetInt(SaveKeys.VehicleUnlocked, tier);
    }

    private static bool WriteIfMissing(IPreferences prefs, string key, int value)
    {
        if (prefs.HasKey(key)) return false;
        prefs.SetInt(key, value);
        return true;
    }

    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
