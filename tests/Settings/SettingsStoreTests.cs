/*
 * Tests SettingsStore against real files in a temporary folder: round trips, backups, damaged
 * files, and values that are out of range or of the wrong kind. Most tests write settings.json,
 * either through a store, through a raw FilePreferences or as plain text, and then open a new
 * store to load it. Each store is disposed before the next one opens the file, so what is loaded
 * came from disk. The fixed clock and the in-memory log sink let the tests check exact file names
 * and warnings.
 */
using System.Text.Json;
using FieldDay.Platform;
using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Settings;

/// <summary>
/// The test framework makes a new instance for each test case and disposes it afterwards, so each
/// case has its own folder and log.
/// </summary>
public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// Fixed so that the name of a file moved aside is known: this moment gives the ending
    /// corrupt-20250304T050607Z.
    /// </summary>
    private static readonly DateTime Clock = new(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc);
    private readonly TempDir _dir = new();
    private readonly MemoryLogSink _sink = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each call gives a new store over the same folder. The caller must dispose it.
    /// </summary>
    private SettingsStore Open() => new(_dir.Path, new Log(_sink), () => Clock);

    /// <summary>
    /// Holds values that come back unchanged from a round trip: volumes and sensitivity are whole
    /// hundredths, since the file keeps them as integers (0.35 as 35), and 144 is one of the
    /// accepted frame caps. The negative WindowX stands for a window on a monitor to the left.
    /// </summary>
    private static readonly GameSettings Edited = new()
    {
        MasterVolume = 0.35f, MusicVolume = 0f, EffectsVolume = 0.6f, VoiceVolume = 0.9f,
        Fullscreen = true, WindowWidth = 1600, WindowHeight = 900, WindowX = -1200, WindowY = 40,
        Vsync = false, FpsCap = 144, CameraSensitivity = 2.25f, InvertCameraY = true,
        SubtitleSize = SubtitleSize.Large, PauseOnFocusLoss = false, Ghost = false, ShowAdPlaceholders = true,
        BindingsJson = Bindings.Defaults().ToJson(),
        Quality = QualityPreset.Custom, RenderScale = 65, Shadows = ShadowQuality.High, ViewDistance = ViewDistance.Near,
        CropDensity = 40, AutoStep = 0,
    };

    [Fact]
    public void Settings_survive_a_round_trip_through_their_own_file_beside_the_progress()
    {
        // The progress is written to the same folder first, so the checks at the end can show that
        // neither file leaks into the other.
        using (var progress = new FilePreferences(_dir.Path, new Log(_sink), () => Clock))
        {
            progress.SetInt("Cash", 700);
            progress.Save();
        }
        // The using block ends before the file is looked at, as disposing the store completes the
        // save.
        using (var store = Open()) store.Save(Edited);

        Assert.True(File.Exists(_dir.File("settings.json")));
        // GameSettings compares by value, so this one check covers all its properties, including
        // ones added later.
        using (var store = Open()) Assert.Equal(Edited, store.Load());

        // A second save leaves the first as the backup, like the progress file.
        using (var store = Open()) store.Save(Edited with { MasterVolume = 0.5f });
        Assert.True(File.Exists(_dir.File("settings.json.bak")));
        using (var store = Open()) Assert.Equal(0.5f, store.Load().MasterVolume);

        // Two files, two stores: the progress is untouched by the settings and the other way round.
        using var again = new FilePreferences(_dir.Path, new Log(_sink), () => Clock);
        Assert.Equal(700, again.GetInt("Cash"));
        Assert.False(again.HasKey(SettingsStore.Master));
        Assert.DoesNotContain("Cash", File.ReadAllText(_dir.File("settings.json")));
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_and_the_window_is_left_for_the_system_to_place()
    {
        using var store = Open();
        var s = store.Load();
        Assert.Equal(GameSettings.Defaults, s);
        // Null means that no position was ever stored, which is different from 0, a real position
        // at the screen's edge.
        Assert.Null(s.WindowX);
        Assert.True(s.Vsync);
        Assert.True(s.PauseOnFocusLoss);
        Assert.True(s.Ghost);
        Assert.Equal(1f, s.CameraSensitivity);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    public void A_damaged_file_is_moved_aside_and_the_defaults_are_used(string damage)
    {
        File.WriteAllText(_dir.File("settings.json"), damage);

        // Loading doesn't throw on damage. With no backup to turn to, the result is the full set
        // of defaults.
        using (var store = Open()) Assert.Equal(GameSettings.Defaults, store.Load());

        Assert.True(File.Exists(_dir.File("settings.json.corrupt-20250304T050607Z")), "the damaged file was not kept aside");
        // The text is kept byte for byte as far as it can be read back, even when it is empty, so
        // a player's broken file can still be looked at.
        Assert.Equal(damage, File.ReadAllText(_dir.File("settings.json.corrupt-20250304T050607Z")));
        Assert.True(_sink.Contains(LogLevel.Warning, "settings.json"), "the damage was not logged");
    }

    [Fact]
    public void A_damaged_file_with_a_backup_comes_back_from_the_backup()
    {
        using (var store = Open())
        {
            store.Save(Edited);
            store.WaitForWrites(); // on disk before the next, so it becomes the backup
            store.Save(Edited with { FpsCap = 60 });
        }
        // The JSON is cut off in the middle, as after a write that stopped halfway. The expected
        // result is the first save, with a cap of 144 and not 60, because the second save turned
        // the first into the backup.
        File.WriteAllText(_dir.File("settings.json"), "{ \"version\": 1, \"ints\": ");
        using (var store = Open()) Assert.Equal(Edited, store.Load());
    }

    /// <summary>
    /// Each row gives a key, the raw integer in the file, how to read the setting and the value
    /// expected after loading. Volumes and sensitivity are hundredths, so 55 loads as 0.55 and 250
    /// is cut to 1. Frame caps go to the nearest accepted one: 75 becomes 60, 500 becomes 144, and
    /// 90, which is 30 away from both 60 and 120, goes up to 120.
    /// </summary>
    public static TheoryData<string, int, Func<GameSettings, object?>, object?> OutOfRange => new()
    {
        { SettingsStore.Master, 250, s => s.MasterVolume, 1f },
        { SettingsStore.Music, -40, s => s.MusicVolume, 0f },
        { SettingsStore.Voice, 55, s => s.VoiceVolume, 0.55f },
        { SettingsStore.Sensitivity, 5, s => s.CameraSensitivity, GameSettings.MinCameraSensitivity },
        { SettingsStore.Sensitivity, 9000, s => s.CameraSensitivity, GameSettings.MaxCameraSensitivity },
        { SettingsStore.Sensitivity, 150, s => s.CameraSensitivity, 1.5f },
        { SettingsStore.Width, 10, s => s.WindowWidth, GameSettings.MinWindowSide },
        { SettingsStore.Height, 999_999, s => s.WindowHeight, GameSettings.MaxWindowSide },
        { SettingsStore.FpsCap, -5, s => s.FpsCap, 0 },
        { SettingsStore.FpsCap, 75, s => s.FpsCap, 60 },
        { SettingsStore.FpsCap, 90, s => s.FpsCap, 120 },
        { SettingsStore.FpsCap, 500, s => s.FpsCap, 144 },
        { SettingsStore.FpsCap, 30, s => s.FpsCap, 30 },
        { SettingsStore.X, int.MinValue, s => s.WindowX, -GameSettings.MaxWindowOffset },
        { SettingsStore.RenderScale, 10, s => s.RenderScale, RenderQuality.MinRenderScale },
        { SettingsStore.RenderScale, 400, s => s.RenderScale, RenderQuality.MaxRenderScale },
        { SettingsStore.CropDensity, 0, s => s.CropDensity, RenderQuality.MinCropDensity },
        { SettingsStore.CropDensity, 60, s => s.CropDensity, 60 },
        { SettingsStore.AutoStep, 9, s => s.AutoStep, QualityLadder.Top },
        { SettingsStore.AutoStep, -2, s => s.AutoStep, 0 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Values_out_of_range_in_the_file_are_clamped_on_load(string key, int stored, Func<GameSettings, object?> read, object? expected)
    {
        // Written through FilePreferences under the settings file's name, because that accepts any
        // integer for a key.
        using (var raw = new FilePreferences(_dir.Path, new Log(_sink), () => Clock, SettingsStore.FileName))
        {
            raw.SetInt(key, stored);
            // Marks the window as placed. The X row needs a position to be read, where an unplaced
            // window would have null.
            raw.SetInt(SettingsStore.Placed, 1);
            raw.Save();
        }
        using var store = Open();
        Assert.Equal(expected, read(store.Load()));
        // Works out whether loading altered the value, since a warning naming the key is due only
        // then. Equals settles the integer settings. A float never equals a boxed int, so it is
        // multiplied by 100 first: 0.55 gives 55 and counts as unchanged, 1 gives 100 against a
        // stored 250 and counts as changed. The tolerance absorbs float rounding.
        bool changed = !Equals(expected, stored) && !(expected is float f && Math.Abs(f * 100 - stored) < 0.01);
        Assert.Equal(changed, _sink.Contains(LogLevel.Warning, key));
    }

    /// <summary>
    /// Covers text where a number belongs, unknown names, and a number where a name belongs. Names
    /// must match exactly: "off" in lower case is refused, and so is "2", which Enum.TryParse alone
    /// would accept as a number.
    /// </summary>
    [Theory]
    [InlineData("strings", SettingsStore.Master, "\"loud\"")]
    [InlineData("strings", SettingsStore.Subtitles, "\"Huge\"")]
    [InlineData("ints", SettingsStore.Subtitles, "2")]
    [InlineData("strings", SettingsStore.Quality, "\"Ultra\"")]
    [InlineData("strings", SettingsStore.Shadows, "\"off\"")]
    [InlineData("strings", SettingsStore.ViewDistance, "\"2\"")]
    [InlineData("strings", SettingsStore.RenderScale, "\"big\"")]
    public void An_entry_of_the_wrong_kind_keeps_its_default(string section, string key, string json)
    {
        // The section not under test is still written, but empty, so the bad entry is the only
        // thing wrong with the file.
        var other = section == "ints" ? "strings" : "ints";
        File.WriteAllText(_dir.File("settings.json"), $"{{ \"version\": 1, \"{section}\": {{ \"{key}\": {json} }}, \"{other}\": {{}} }}");
        using var store = Open();
        var s = store.Load();
        // Settings other than the bad one are checked as well, as one wrong entry must not disturb
        // its neighbours.
        Assert.Equal(GameSettings.Defaults.MasterVolume, s.MasterVolume);
        Assert.Equal(SubtitleSize.Medium, s.SubtitleSize);
        Assert.Equal(GameSettings.Defaults.CustomQuality, s.CustomQuality);
        Assert.Equal(GameSettings.Defaults.Quality, s.Quality);
    }

    [Fact]
    public void A_file_from_before_the_graphics_settings_keeps_its_values_and_gets_the_graphics_defaults()
    {
        // What an earlier version wrote: no graphics keys at all.
        File.WriteAllText(_dir.File("settings.json"),
            $"{{ \"version\": 1, \"ints\": {{ \"{SettingsStore.Master}\": 40, \"{SettingsStore.Vsync}\": 0 }}, \"strings\": {{ \"{SettingsStore.Subtitles}\": \"Small\" }} }}");
        using var store = Open();
        var s = store.Load();
        // The stored 40 loads as 0.4 and the 0 as false, so the keys that are present count even
        // though others are missing.
        Assert.Equal((0.4f, false, SubtitleSize.Small), (s.MasterVolume, s.Vsync, s.SubtitleSize));
        Assert.Equal(QualityPreset.Auto, s.Quality);
        Assert.Equal(GameSettings.Defaults.CustomQuality, s.CustomQuality);
        Assert.Equal(GameSettings.Defaults.AutoStep, s.AutoStep);
        Assert.False(_sink.Contains(LogLevel.Warning, "graphics"), "missing keys are not damage");
    }

    [Fact]
    public void The_file_reads_plainly_when_opened_by_hand()
    {
        using (var store = Open()) store.Save(Edited);
        using var doc = JsonDocument.Parse(File.ReadAllText(_dir.File("settings.json")));
        var ints = doc.RootElement.GetProperty("ints");
        // Shows the stored forms: hundredths for volume and sensitivity (2.25 as 225), 0 or 1 for
        // a switch, and the name for an enum, which keeps its meaning if the enum's members are
        // reordered.
        Assert.Equal(35, ints.GetProperty(SettingsStore.Master).GetInt32());
        Assert.Equal(225, ints.GetProperty(SettingsStore.Sensitivity).GetInt32());
        Assert.Equal(0, ints.GetProperty(SettingsStore.Vsync).GetInt32());
        Assert.Equal("Large", doc.RootElement.GetProperty("strings").GetProperty(SettingsStore.Subtitles).GetString());
    }
}
