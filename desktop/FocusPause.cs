using FieldDay.Game.Gameplay;
using FieldDay.Platform;

namespace FieldDay.Desktop;

/// <summary>What the window knows, on a frame, about whether to pause for a lost focus.</summary>
public readonly record struct FocusState(
    bool WasFocused, bool Focused, bool SettingOn, bool LevelRunning, bool AlreadyPaused, bool Decided, bool SettingsOpen);

/// <summary>
/// Pauses a level in progress when the window loses focus (the player alt-tabbed away), as the
/// pause button would. Only the moment focus goes counts, and coming back never unpauses: the
/// player resumes when ready. A level already paused, won or lost, or under the settings
/// screen, is left alone.
/// </summary>
public static class FocusPause
{
    public static bool ShouldPause(in FocusState s)
        => s.WasFocused && !s.Focused && s.SettingOn && s.LevelRunning && !s.AlreadyPaused && !s.Decided && !s.SettingsOpen;

    /// <summary>Reads the running level (if any) and pauses it when <see cref="ShouldPause"/> says so.</summary>
    public static bool Apply(Engine engine, bool wasFocused, bool focused)
    {
        if (wasFocused == focused) return false;
        var gm = GameManager.ins;
        bool running = gm is { IsLive: true, Pause_Panel: not null } && gm.Engine == engine;
        var settings = SettingsService.Of(engine);
        var state = new FocusState(
            wasFocused, focused, settings.Current.PauseOnFocusLoss, running,
            AlreadyPaused: running && gm!.Pause_Panel!.ActiveSelf,
            Decided: running && gm!.Outcome != LevelOutcome.Undecided,
            SettingsOpen: settings.IsOpen);
        if (!ShouldPause(state)) return false;
        gm!.Game_Fun("Pause");
        engine.Log.Info("the window lost focus: the level is paused");
        return true;
    }
}
