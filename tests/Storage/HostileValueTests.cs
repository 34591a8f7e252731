/*
 * Boots the real game headless on save and settings files whose integers all carry one extreme
 * value. The test writes both files to a temp directory, opens them through the real stores, then
 * steps the engine through the main menu with its purchases, the sample scene and a level. Engine
 * and stores share one log, so a fault that any of them logs as an error fails the run. The menu
 * and the game manager are reached through statics, which are reset before the engine is built.
 */
using System.Text.Json;
using FieldDay.Game.Bots;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Storage;

/// <summary>Files that parse and hold the right kinds, but every value at an extreme: the game's own
/// screens (menu, garage, profile, a level) must come up and run on them without a fault.</summary>
[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public sealed class HostileValueTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private static readonly string[] SettingsInts =
    [
        "audio.master", "audio.music", "audio.effects", "audio.voice", "display.fullscreen", "display.width", "display.height",
        "display.placed", "display.x", "display.y", "display.vsync", "display.fpsCap", "camera.sensitivity", "camera.invertY",
        "game.pauseOnFocusLoss", "debug.adPlaceholders", ConsentService.AnsweredKey, ConsentService.GrantedKey,
    ];

    /// <summary>
    /// Integer keys may repeat, because Distinct drops duplicates before ToDictionary, which throws
    /// on them. The string keys get no such pass and must be unique. Serializing escapes control
    /// characters, so the file stays valid JSON whatever the text holds.
    /// </summary>
    private void Write(string file, IEnumerable<string> intKeys, int value, IEnumerable<(string Key, string Value)> strings)
    {
        var doc = new Dictionary<string, object>
        {
            ["version"] = 1,
            ["ints"] = intKeys.Distinct().ToDictionary(k => k, _ => value),
            ["strings"] = strings.ToDictionary(s => s.Key, s => s.Value),
        };
        File.WriteAllText(_dir.File(file), JsonSerializer.Serialize(doc));
    }

    /// <summary>
    /// Minus int.MinValue does not fit in an int, so code that negates or takes an absolute value
    /// is tested as well. The last text is well-formed up to a number beyond the range of a double.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, "")]
    [InlineData(-1, "\u202e\u0000\t")]
    [InlineData(0, "{{{{")]
    [InlineData(int.MaxValue, "[\"Huge\", null, 1e999]")]
    public void The_game_runs_from_files_of_extreme_values(int extreme, string text)
    {
        // The two text keys are left out because they are written as strings below. Numbers 0 to
        // 11 add three keys each.
        var progressKeys = SaveKeys.Plain.Where(k => k is not (SaveKeys.theName or SaveKeys.theCompany))
            .Concat(Enumerable.Range(0, 12).SelectMany(n => new[] { SaveKeys.LevelUnlocked(n), SaveKeys.isVehiclepurchased(n), SaveKeys.isDriverpurchased(n) }))
            .Concat([ConsentService.AnsweredKey, ConsentService.GrantedKey]);
        Write("prefs.json", progressKeys, extreme, [(SaveKeys.theName, text + new string('n', 5000)), (SaveKeys.theCompany, text)]);
        Write("settings.json", SettingsInts, extreme, [("game.subtitles", text), ("input.bindings", text)]);

        var sink = new MemoryLogSink();
        var log = new Log(sink);
        var clock = () => new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        using var prefs = new FilePreferences(_dir.Path, log, clock);
        using var store = new SettingsStore(_dir.Path, log, clock);
        Assert.Null(prefs.Notice); // sound files: the values are the game's to cope with
        Assert.Null(store.Notice);

        BotRunner.ResetStatics();
        Menu.instance = null;
        var engine = new Engine(log, prefs);
        GameScenes.Register(engine);
        var settings = SettingsService.Of(engine);
        settings.Store = store;
        settings.Load();
        var runner = new HeadlessRunner(engine);

        engine.Scenes.Load("MainMenu");
        runner.Step(5);
        var m = Menu.instance!;
        m.Menu_Funtion("Play");
        // "Yes" carries no item number, so the price call before it has to name the item being
        // bought.
        for (int k = 2; k <= 4; k++)
        {
            m.Truckpriceinfo(k);
            m.TruckbuyFunction("Yes");
            m.Driverpriceinfo(k);
            m.DriverbuyFunction("Yes");
        }
        m.VehicleSelFun("Right");
        m.DriverSelFun("Left");
        runner.Step(5);
        engine.Scenes.Load(GameScenes.SampleScene);
        runner.Step(5);
        // Set again right before the load, since the menu and sample scene have run in between and
        // the level must start from the extreme.
        prefs.SetInt(SaveKeys.Level_No, extreme);
        engine.Scenes.Load(GamePlayScene.Name);
        runner.Step(120);
        // Both stores write before the log is examined, so errors logged while saving count too.
        settings.Save();
        prefs.Flush();

        // An empty error list alone would also pass if the level had never started.
        Assert.True(GameManager.ins is { IsLive: true }, "the level did not come up");
        var errors = sink.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Take(5)));
        // What was read in range was written back in range.
        using var again = new SettingsStore(_dir.Path, new Log(), clock);
        Assert.Equal(again.Load(), again.Load().Clamped());
        BotRunner.ResetStatics();
    }
}
