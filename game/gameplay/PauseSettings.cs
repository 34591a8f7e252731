using FieldDay.Platform;

namespace FieldDay.Game.Gameplay;

/// <summary>The pause panel's Settings button: the settings screen opens over the paused level
/// and the level stays paused under it.</summary>
public static class PauseSettings
{
    public static void Open(GameManager gm)
    {
        var settings = SettingsService.Of(gm.Engine);
        if (settings.IsOpen) return;
        gm.Game_Fun("Setting");
        settings.Open(onClosed: () => Closed(gm));
    }

    /// <summary>"SettingOff" gives back normal speed and sound, which is right only when nothing
    /// else holds the game: with the pause panel still up under the screen (the usual way here)
    /// the level stays paused, and Resume on that panel is what starts it again.</summary>
    private static void Closed(GameManager gm)
    {
        if (!gm.IsLive) return;
        if (gm.Pause_Panel is { ActiveSelf: true }) return;
        gm.Game_Fun("SettingOff");
    }
}
