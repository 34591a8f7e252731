using FieldDay.Desktop;
using FieldDay.Desktop.Scenes;
using FieldDay.Game.Bots;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Tests.Gameplay;
using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;
using Raylib_cs;

namespace FieldDay.Tests.Desktop;

/// <summary>The window's start-up registers what the game reads from assets/: the gameplay scene
/// it then builds speaks with the shipped voice files, and the menu's links are the links file's.</summary>
[Collection(GameStatics.Name)]
public class GameAssetsTests
{
    /// <summary>The engine as the window's start-up makes it, with level 1 chosen the way --level does,
    /// and the gameplay scene built.</summary>
    private static (Engine Engine, MemoryLogSink Log) StartLevel1(string? assetsRoot = null, IAudioBackend? device = null)
    {
        BotRunner.ResetStatics();
        var sink = new MemoryLogSink();
        var engine = new Engine(new Log(sink), new MemoryPreferences());
        if (device != null) AudioSystem.Of(engine).SetBackend(device);
        DesktopScenes.Register(engine, GamePlayScene.Name);
        if (assetsRoot == null) GameAssets.Register(engine);
        else GameAssets.Register(engine, assetsRoot);
        engine.Prefs.SetInt(SaveKeys.Level_No, 1);
        engine.Prefs.SetInt(SaveKeys.Vehicle_No, 1);
        Menu.levelnum = 1;
        engine.Scenes.Load(GamePlayScene.Name);
        new HeadlessRunner(engine, 1f / 60f).Step();
        return (engine, sink);
    }

    [Fact]
    public void The_gameplay_scene_speaks_with_the_shipped_voice_files_and_the_menu_uses_the_links_file()
    {
        var device = new ClipRecordingDevice();
        var (engine, sink) = StartLevel1(device: device);
        var clip = GameManager.ins!.lvl1_Sounds[0];

        Assert.False(clip.IsSilent, "the first line of level 1 has a silent stand-in");
        var file = Assets.File("voices", "lvl1_0.ogg");
        Assert.Equal(Path.GetFullPath(file), Path.GetFullPath(clip.FilePath!));
        // What the clip says of itself is what the file decodes to.
        var wave = Raylib.LoadWave(file);
        try
        {
            Assert.True(Raylib.IsWaveValid(wave), $"raylib cannot decode {file}");
            Assert.Equal((int)wave.SampleRate, clip.SampleRate);
            Assert.Equal((int)wave.Channels, clip.Channels);
            Assert.Equal(wave.SampleCount / (double)wave.SampleRate, clip.Duration, 0.01);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
        Assert.All(Enumerable.Range(1, 10), n => Assert.All(GameManager.ins!.SoundsOf(n), c => Assert.False(c.IsSilent, $"{c.Name} is silent")));

        // When the opening says its first line, the device is given that file to decode and play.
        Assert.True(new HeadlessRunner(engine, 1f / 60f).StepUntil(() => device.Played.Any(c => c.Name == "lvl1_0"), 60 * 10), "the first line never played");
        var handed = device.Played.First(c => c.Name == "lvl1_0");
        Assert.Same(handed, device.Loaded.Single(c => c.Name == "lvl1_0"));
        Assert.Equal(Path.GetFullPath(file), Path.GetFullPath(handed.FilePath!));

        var registered = engine.GetService<ILinkTargets>();
        Assert.NotNull(registered);
        Assert.Equal(LinkTargets.Parse(File.ReadAllText(Assets.File("links.json")), out var error), registered);
        Assert.Null(error);
        Assert.DoesNotContain(sink.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Without_a_voices_folder_the_dialogue_plays_silent_after_one_line_and_the_links_come_from_the_file()
    {
        using var tmp = new TempDir();
        File.WriteAllText(tmp.File("links.json"), """{ "privacy": "https://example.net/own/privacy" }""");

        var (engine, sink) = StartLevel1(tmp.Path);

        // One line for the voices, and one for the music the same folder lacks.
        var line = Assert.Single(sink.Lines, l => l.Level >= LogLevel.Warning && l.Message.StartsWith("voices", StringComparison.Ordinal));
        Assert.Contains("voices", line.Message);
        Assert.Single(sink.Lines, l => l.Level >= LogLevel.Warning && l.Message.StartsWith("music", StringComparison.Ordinal));
        Assert.Equal(2, sink.Lines.Count(l => l.Level >= LogLevel.Warning));
        Assert.All(Enumerable.Range(1, 10), n => Assert.All(GameManager.ins!.SoundsOf(n), c => Assert.True(c.IsSilent && c.Duration > 0)));
        // The opening plays its first line on the silent clip, and nothing fails.
        var audio = (SilentAudioBackend)AudioSystem.Of(engine).Backend;
        Assert.True(new HeadlessRunner(engine, 1f / 60f).StepUntil(() => audio.Played.Any(p => p.Clip == "lvl1_0"), 60 * 10), "the first line never played");
        Assert.DoesNotContain(sink.Lines, l => l.Level == LogLevel.Error);

        var links = LinkTargets.Of(engine);
        Assert.Equal("https://example.net/own/privacy", links.Privacy);
        Assert.Equal(LinkTargets.Default.Rate, links.Rate); // what the file leaves out keeps its built-in value
    }

    /// <summary>An audio device that keeps the clips it is handed, so a run without a sound card
    /// still shows which file each voice would have decoded.</summary>
    private sealed class ClipRecordingDevice : IAudioBackend
    {
        public readonly List<AudioClip> Loaded = new(), Played = new();
        public bool Load(AudioClip clip) { Loaded.Add(clip); return true; }
        public void Play(in VoiceStart voice) => Played.Add(voice.Clip);
        public void SetParams(int voiceId, in VoiceParams p) { }
        public void SetPaused(int voiceId, bool paused) { }
        public void Stop(int voiceId) { }
    }
}
