using FieldDay.Desktop;
using FieldDay.Desktop.Scenes;
using FieldDay.Game.Bots;
using FieldDay.Game.Frontend;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using FieldDay.Tests.Gameplay;
using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

/// <summary>The statistics question as the window's start-up sets it up: the stores in a data
/// folder, the settings read the way the window reads them, and the game's own first scenes (the
/// splash asks for "Game_Started", the menu asks the question).</summary>
[Collection(GameStatics.Name)]
public sealed class ConsentTests : IDisposable
{
    private const string StartedLine = "analytics: Game_Started";
    private readonly TempDir _dir = new();
    private readonly MemoryLogSink _sink = new();
    private readonly Func<DateTime> _clock = () => new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    public void Dispose() => _dir.Dispose();

    /// <summary>One run of the game over the data folder, up to the menu's first frames.</summary>
    private sealed class Run : IDisposable
    {
        public readonly FilePreferences Progress;
        public readonly SettingsStore Store;
        public readonly Engine Engine;
        public readonly HeadlessRunner Runner;
        public readonly VirtualInput Input;

        public Run(ConsentTests t, bool resetSettings = false)
        {
            var log = new Log(t._sink);
            Progress = new FilePreferences(t._dir.Path, log, t._clock);
            Store = new SettingsStore(t._dir.Path, log, t._clock);
            BotRunner.ResetStatics();
            Menu.instance = null;
            Engine = new Engine(log, Progress);
            DesktopScenes.Register(Engine, null);
            GameWindow.LoadSettings(Engine, Store, resetSettings);
            Input = InputSystem.Of(Engine).UseVirtual();
            Input.SetWindow(1280, 720);
            Input.MoveMouse(-100, -100);
            Runner = new HeadlessRunner(Engine, 1f / 60f);
            Engine.Scenes.Load(0);
            Runner.Step(3); // the splash, then the menu
            Assert.True(Menu.instance is { IsLive: true }, "the menu did not come up");
        }

        public ConsentDialog Dialog => Menu.instance!.Consent!;

        public void Press(string button)
        {
            var buttons = new List<Button>();
            Dialog.Panel.GetComponentsInChildren(buttons);
            Input.Click(UiSystem.Of(Engine).CenterOf(buttons.Single(b => b.GameObject.Name == button)));
            Runner.Step(2);
            Input.MoveMouse(-100, -100);
        }

        public void Dispose()
        {
            SettingsService.Of(Engine).Save();
            Progress.Dispose();
            Store.Dispose();
        }
    }

    private int StartedLines => _sink.Lines.Count(l => l.Message == StartedLine);

    [Theory]
    [InlineData("Deny", false, 0)]
    [InlineData("Allow", true, 1)]
    public void Game_started_is_written_only_after_a_yes_and_nothing_before_the_answer(string button, bool granted, int lines)
    {
        using (var run = new Run(this))
        {
            Assert.True(run.Dialog.IsOpen);
            run.Runner.StepSeconds(5f);
            Assert.Equal(0, StartedLines); // the splash asked, but the question is still open

            run.Press(button);
            Assert.False(run.Dialog.IsOpen);
            Assert.Equal(lines, StartedLines);

            // A later start of the splash in the same run writes no second line.
            run.Engine.Scenes.Load(0);
            run.Runner.Step(3);
            Assert.Equal(lines, StartedLines);
        }

        // Kept with the settings, not the progress.
        using (var progress = new FilePreferences(_dir.Path, new Log(), _clock))
            Assert.False(progress.HasKey(ConsentService.AnsweredKey));
        using var settings = new SettingsStore(_dir.Path, new Log(), _clock);
        Assert.Equal(granted, settings.Load().AnalyticsConsent);

        // The next run asks nothing, and writes its line at once only after a yes.
        using var next = new Run(this);
        Assert.False(next.Dialog.IsOpen);
        Assert.Equal(2 * lines, StartedLines);
    }

    public static TheoryData<int?, bool?, bool, bool?> Migrations => new()
    {
        // progress answer (null: none), settings answer already there, --settings-reset → the answer in force
        { 1, null, false, true },
        { 0, null, false, false },
        { null, null, false, null },
        { 1, false, false, false },  // the settings' own answer wins
        { 1, null, true, null },     // a reset asks again
    };

    [Theory]
    [MemberData(nameof(Migrations))]
    public void An_answer_kept_with_the_progress_by_an_earlier_build_moves_into_the_settings(int? oldGranted, bool? settingsAnswer, bool reset, bool? expected)
    {
        using (var before = new FilePreferences(_dir.Path, new Log(), _clock))
        {
            before.SetInt("Cash", 1234);
            if (oldGranted is { } g)
            {
                before.SetInt(ConsentService.AnsweredKey, 1);
                before.SetInt(ConsentService.GrantedKey, g);
            }
        }
        if (settingsAnswer != null)
        {
            using var s = new SettingsStore(_dir.Path, new Log(), _clock);
            s.Save(GameSettings.Defaults with { AnalyticsConsent = settingsAnswer });
        }
        else
        {
            // A settings file from before the answer moved: other settings, no answer.
            File.WriteAllText(_dir.File(SettingsStore.FileName), """{"version":1,"ints":{"audio.master":70},"strings":{}}""");
        }

        using (var run = new Run(this, reset))
        {
            Assert.Equal(expected, SettingsService.Of(run.Engine).Current.AnalyticsConsent);
            Assert.Equal(expected == null, run.Dialog.IsOpen);
            Assert.Equal(expected == true ? 1 : 0, StartedLines);
            Assert.Equal(1234, run.Progress.GetInt("Cash"));
        }
        // Gone from the progress, whether it was taken or not, so no later start reads it again.
        using (var progress = new FilePreferences(_dir.Path, new Log(), _clock))
        {
            Assert.False(progress.HasKey(ConsentService.AnsweredKey));
            Assert.False(progress.HasKey(ConsentService.GrantedKey));
            Assert.Equal(1234, progress.GetInt("Cash"));
        }
        using var settings = new SettingsStore(_dir.Path, new Log(), _clock);
        var kept = settings.Load();
        Assert.Equal(expected, kept.AnalyticsConsent);
        if (!reset && settingsAnswer == null) Assert.Equal(0.7f, kept.MasterVolume, 3); // the rest of the file is untouched
        Assert.DoesNotContain(_sink.Lines, l => l.Level >= LogLevel.Error);
    }

    /// <summary>Consent entries of settings.json: what its numbers section adds, what its text section holds.</summary>
    [Theory]
    [InlineData(@",""consent.answered"":7,""consent.granted"":1", "")]
    [InlineData(@",""consent.answered"":-1,""consent.granted"":-1", "")]
    [InlineData(@",""consent.answered"":{""a"":1},""consent.granted"":[1]", "")]
    [InlineData(@",""consent.answered"":null,""consent.granted"":1e999", "")]
    [InlineData(@",""consent.granted"":1", @"""consent.answered"":""yes""")]
    [InlineData(@",""consent.answered"":1", @"""consent.answered"":""yes"",""consent.granted"":""granted""")]
    public void A_garbage_answer_in_the_settings_file_asks_again_and_writes_nothing_before_the_answer(string ints, string strings)
    {
        File.WriteAllText(_dir.File(SettingsStore.FileName),
            "{\"version\":1,\"ints\":{\"audio.master\":70" + ints + "},\"strings\":{" + strings + "}}");

        using (var run = new Run(this))
        {
            Assert.Null(SettingsService.Of(run.Engine).Current.AnalyticsConsent);
            Assert.True(run.Dialog.IsOpen);
            run.Runner.StepSeconds(2f);
            Assert.Equal(0, StartedLines);

            run.Press("Allow");
            Assert.Equal(1, StartedLines);
        }
        using var settings = new SettingsStore(_dir.Path, new Log(), _clock);
        var kept = settings.Load();
        Assert.True(kept.AnalyticsConsent);
        Assert.Equal(0.7f, kept.MasterVolume, 3);
        Assert.DoesNotContain(_sink.Lines, l => l.Level >= LogLevel.Error);
    }
}
