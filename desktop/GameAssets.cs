using FieldDay.Game.Frontend;
using FieldDay.Platform;

namespace FieldDay.Desktop;

/// <summary>What the game takes from the files shipped beside it, registered on the engine before
/// the first scene is built: the dialogue's voice clips (assets/voices/, which the gameplay scene
/// loads its sound arrays from) and the menu's link targets (assets/links.json). Fonts and the
/// window icon need the window itself and are loaded where it opens.</summary>
internal static class GameAssets
{
    public const string VoicesFolder = "voices";
    public const string LinksFile = "links.json";
    public const string MusicFolder = "music";

    /// <summary>The window's start-up: the assets copied beside the executable.</summary>
    public static void Register(Engine engine) => Register(engine, Assets.Root);

    /// <param name="root">The assets folder to read.</param>
    internal static void Register(Engine engine, string root)
    {
        var log = engine.Log;
        engine.SetService(LoadLinkTargets(Path.Combine(root, LinksFile), log));

        // Without the folder every line would report its own missing file; one line says it all,
        // and the gameplay scene falls back to silent clips of the lines' lengths.
        var voices = Path.Combine(root, VoicesFolder);
        if (Directory.Exists(voices)) engine.SetService(new ClipLibrary(voices, log));
        else log.Warning($"voices: there is no folder {voices}; the dialogue plays without voices");
        var music = Path.Combine(root, MusicFolder);
        if (Directory.Exists(music)) engine.SetService(new FieldDay.Game.Gameplay.MusicLibrary(new ClipLibrary(music, log)));
        else log.Warning($"music: there is no folder {music}; the game plays without music");
    }

    /// <summary>The menu's external links are settings of the build, shipped beside the game.</summary>
    private static ILinkTargets LoadLinkTargets(string path, Log log)
    {
        try
        {
            var targets = LinkTargets.Parse(File.ReadAllText(path), out var error);
            if (error != null) log.Warning($"links: {error}; using the built-in links");
            return targets;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"links: cannot read {path} ({e.Message}); using the built-in links");
            return LinkTargets.Default;
        }
    }
}
