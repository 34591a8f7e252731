using FieldDay.Game.Scenes;
using FieldDay.Platform;

namespace FieldDay.Desktop.Scenes;

/// <summary>The build list the window runs: the game's scenes, and after them the window's own
/// check scenes when one is asked for by name. It is left out otherwise, so nothing that walks the
/// game's list (a "next level", a level select) can ever land in it.</summary>
public static class DesktopScenes
{
    public const string WindowCheck = WindowCheckScene.Name;
    public const string SettingsCheck = SettingsCheckScene.Name;
    public const string CameraCheck = CameraCheckScene.Name;

    public static void Register(Engine engine, string? requested)
    {
        GameScenes.Register(engine);
        if (requested == WindowCheck && !engine.Scenes.Contains(WindowCheck))
            engine.Scenes.Add(WindowCheck, WindowCheckScene.Build);
        if (requested == SettingsCheck && !engine.Scenes.Contains(SettingsCheck))
            engine.Scenes.Add(SettingsCheck, SettingsCheckScene.Build);
        if (requested == CameraCheck && !engine.Scenes.Contains(CameraCheck))
            engine.Scenes.Add(CameraCheck, CameraCheckScene.Build);
    }

    /// <summary>Whether <paramref name="name"/> can be started with --scene; if not, a one-line
    /// message naming the scenes that can.</summary>
    public static bool Exists(string name, out string error)
    {
        var probe = new Engine();
        Register(probe, name);
        error = "";
        if (probe.Scenes.Contains(name)) return true;
        var names = new List<string>();
        for (int i = 0; i < probe.Scenes.Count; i++) names.Add(probe.Scenes.NameAt(i));
        names.Add(WindowCheck);
        names.Add(SettingsCheck);
        names.Add(CameraCheck);
        error = $"unknown scene '{name}'; the scenes are: {string.Join(", ", names)}";
        return false;
    }
}
