/*
 * Pins down the rules for saved progress: first-run defaults, vehicle unlock tiers, the request
 * for the next level that the game leaves for the menu, level unlocking and cash. The Progress
 * methods are static and work on whatever store they are given, so each test builds its own.
 * RecordingPreferences serves where the exact writes and their order matter, and its list is
 * cleared after set-up; MemoryPreferences serves where only the stored value counts. The last test
 * uses two FilePreferences on one folder to show that a request reaches the disk.
 */
using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Gameplay;

public sealed class ProgressTests
{
    /// <summary>
    /// The comparison is by sequence, so an extra key, a missing one or a changed order fails.
    /// </summary>
    [Fact]
    public void A_fresh_install_writes_exactly_the_four_first_run_keys_in_order()
    {
        var prefs = new RecordingPreferences();

        var next = Progress.ApplyMenuDefaults(prefs);

        Assert.Equal(NextResult.None, next);
        Assert.Equal(
            [("LevelUnlocked", (object)1), ("VehicleUnlocked", 1), ("Vehicle_No", 1), ("isVehiclepurchased1", 1)],
            prefs.Writes);
        // What the fresh menu shows: cash 0, vehicle 1, no profile, only level 1 by the scene.
        Assert.Equal(0, prefs.GetInt(SaveKeys.Cash));
        Assert.Equal("", prefs.GetString(SaveKeys.theName));
        Assert.Equal(0, prefs.GetInt(SaveKeys.LevelUnlocked(2)));
    }

    [Fact]
    public void Later_menu_creations_write_nothing_new()
    {
        var prefs = new RecordingPreferences();
        Progress.ApplyMenuDefaults(prefs);
        prefs.SetInt(SaveKeys.Vehicle_No, 3);   // the player chose another vehicle
        // Cleared after the player's choice is stored, so the list can hold only what the second
        // call writes. Resetting Vehicle_No to 1 would show up here.
        prefs.Writes.Clear();

        Progress.ApplyMenuDefaults(prefs);

        Assert.Empty(prefs.Writes);
        Assert.Equal(3, prefs.GetInt(SaveKeys.Vehicle_No));
    }

    /// <summary>
    /// The tiers begin at 4, 8 and 10, compared with the stored number as it is: 7 still gives tier
    /// 2 and 8 gives tier 3. Anything lower, debt included, stays at tier 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(7, 2)]
    [InlineData(8, 3)]
    [InlineData(9, 3)]
    [InlineData(10, 4)]
    [InlineData(1_000_000, 4)]
    [InlineData(-2000, 1)]
    public void Unlock_tiers_follow_cash_in_units(int cash, int tier)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SaveKeys.Cash, cash);
        Progress.ApplyMenuDefaults(prefs);
        Assert.Equal(tier, prefs.GetInt(SaveKeys.VehicleUnlocked));
    }

    /// <summary>
    /// Cash of 10 has already earned tier 4, and that stored tier is kept when cash falls.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(5)]   // would be tier 2 on its own
    public void Unlock_tiers_are_never_lowered_when_cash_drops(int laterCash)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SaveKeys.Cash, 10);
        Progress.ApplyMenuDefaults(prefs);
        prefs.SetInt(SaveKeys.Cash, laterCash);

        Assert.Equal(4, Progress.ApplyVehicleUnlockTiers(prefs));
    }

    [Fact]
    public void Unlock_tiers_read_cash_anew_for_each_test()
    {
        var prefs = new RecordingPreferences();
        Progress.EnsureVehicleUnlocked(prefs);
        // The first test sees 4 and gives tier 2, the second sees 8 and gives tier 3, and the
        // third sees 3 and leaves it there. A single read of 4 would end at tier 2. The set-up
        // call comes earlier so that it cannot use up a scripted value.
        prefs.ScriptReads(SaveKeys.Cash, 4, 8, 3); // cash changes between the three tests

        Assert.Equal(3, Progress.ApplyVehicleUnlockTiers(prefs));
    }

    /// <summary>
    /// Only a flag of exactly 1 is taken: the level goes up by one, without overflowing, and the
    /// flag is cleared. A new level from 0 to 10 starts; one outside that range shows the mode
    /// panel.
    /// </summary>
    [Theory]
    // Level_No, IsNext  -> action, Level_No after, IsNext after
    [InlineData(10, 1, NextAction.ShowModePanel, 11, 0)]
    [InlineData(3, 1, NextAction.StartLevel, 4, 0)]
    [InlineData(9, 1, NextAction.StartLevel, 10, 0)]
    [InlineData(-1, 1, NextAction.StartLevel, 0, 0)]      // 0 is not below 0: the level controller meets it later
    [InlineData(-2, 1, NextAction.ShowModePanel, -1, 0)]
    [InlineData(int.MaxValue, 1, NextAction.ShowModePanel, int.MaxValue, 0)]
    [InlineData(5, 0, NextAction.None, 5, 0)]
    [InlineData(5, 2, NextAction.None, 5, 2)]
    public void The_next_handshake(int levelNo, int isNext, NextAction action, int levelAfter, int isNextAfter)
    {
        var prefs = new RecordingPreferences();
        prefs.SetInt(SaveKeys.Level_No, levelNo);
        prefs.SetInt(SaveKeys.IsNext, isNext);
        prefs.Writes.Clear();

        var result = Progress.TakeNextRequest(prefs);

        Assert.Equal(action, result.Action);
        if (action != NextAction.None) Assert.Equal(levelAfter, result.Level);
        Assert.Equal(levelAfter, prefs.GetInt(SaveKeys.Level_No));
        Assert.Equal(isNextAfter, prefs.GetInt(SaveKeys.IsNext));
        if (action == NextAction.None) Assert.Empty(prefs.Writes);
        else Assert.Equal([(SaveKeys.Level_No, (object)levelAfter), (SaveKeys.IsNext, 0)], prefs.Writes);
    }

    /// <summary>
    /// The result says whether anything was written, so the repeated call for level 3 returns false
    /// and adds no write. Level 10 unlocks 11 like any other; there is no cap.
    /// </summary>
    [Fact]
    public void Winning_a_level_unlocks_the_next_once()
    {
        var prefs = new RecordingPreferences();

        Assert.True(Progress.UnlockNextLevel(prefs, 3));
        Assert.False(Progress.UnlockNextLevel(prefs, 3));
        Assert.True(Progress.UnlockNextLevel(prefs, 10));

        Assert.Equal([("LevelUnlocked4", (object)1), ("LevelUnlocked11", 1)], prefs.Writes);
    }

    /// <summary>
    /// Only zero counts as locked.
    /// </summary>
    [Fact]
    public void Unlocking_leaves_a_value_other_than_zero_alone()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SaveKeys.LevelUnlocked(5), 2);
        Assert.False(Progress.UnlockNextLevel(prefs, 4));
        Assert.Equal(2, prefs.GetInt(SaveKeys.LevelUnlocked(5)));
    }

    /// <summary>
    /// The sum is held within the range of int, and the value returned is the one stored, in a
    /// single write.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, 1000)]
    [InlineData(2500, -2000, 500)]
    [InlineData(500, -2000, -1500)]                         // no floor: purchases check first
    [InlineData(int.MaxValue - 10, 1000, int.MaxValue)]     // saturates instead of wrapping into debt
    [InlineData(int.MinValue + 5, -100, int.MinValue)]
    public void AddCash_is_read_add_write(int before, int delta, int after)
    {
        var prefs = new RecordingPreferences();
        prefs.SetInt(SaveKeys.Cash, before);
        prefs.Writes.Clear();

        Assert.Equal(after, Progress.AddCash(prefs, delta));
        Assert.Equal([(SaveKeys.Cash, (object)after)], prefs.Writes);
    }

    [Fact]
    public void Next_is_on_disk_before_the_menu_is_created()
    {
        // Declared first and so disposed last, after the menu's store has let go of the folder.
        using var dir = new TempDir();
        var clock = () => new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var game = new FilePreferences(dir.Path, new Log(), clock);
        game.SetInt(SaveKeys.Level_No, 10);
        game.Save();

        Progress.RequestNext(game); // no Tick, no Dispose: only its own save
        game.WaitForWrites();       // takes no snapshot of its own

        using var menu = new FilePreferences(dir.Path, new Log(), clock);
        var result = Progress.TakeNextRequest(menu);
        Assert.Equal(new NextResult(NextAction.ShowModePanel, 11), result);
        Assert.Equal(0, menu.GetInt(SaveKeys.IsNext));
    }
}
