using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using FieldDay.Desktop.Audio;
using FieldDay.Desktop.Input;
using FieldDay.Desktop.Rendering;
using FieldDay.Desktop.Scenes;
using FieldDay.Desktop.UiDrawing;
using FieldDay.Platform;
using FieldDay.Platform.Settings;
using FieldDay.Platform.UI;
using Raylib_cs;

namespace FieldDay.Desktop;

/// <summary>The native window and its frame loop: tick the engine, draw, swap. A scripted run
/// (--screenshot / --frames) ticks at a fixed step so its images come out the same every time.</summary>
internal sealed class GameWindow
{
    public const string Title = "Field Day";
    /// <summary>What --report-first-frame prints once the first frame is on screen.</summary>
    public const string FirstFrameLine = "first frame drawn";
    private const float ScriptedDt = 1f / 60f;

    private readonly Startup _startup;
    private readonly LaunchOptions _options;
    private readonly TextWriter _stdout;

    public GameWindow(Startup startup)
    {
        _startup = startup;
        _options = startup.Options;
        _stdout = startup.Stdout;
    }

    public int Run()
    {
        var log = _startup.Log;
        var dataDir = _startup.DataDir;
        // Held until both files are flushed: the lock is released last.
        using var directoryLock = DataDirectoryLock.Acquire(dataDir, log);
        using var prefs = ProgressStore.Open(dataDir, log, directoryLock);
        log.Info($"saved progress: {prefs.FilePath}{(prefs.IsPersistent ? "" : " (not writable: this run keeps progress in memory)")}");
        var engine = new Engine(log, prefs);
        DesktopScenes.Register(engine, _options.Scene);
        using var records = ProgressStore.OpenRecords(dataDir, log, directoryLock);
        ProgressStore.Keep(engine, records, new FileReplayStore(dataDir, log, directoryLock));
        GameAssets.Register(engine);

        // The settings decide how the window opens, so they are read before it does.
        using var store = new SettingsStore(dataDir, log, () => DateTime.UtcNow, directoryLock);
        var settings = LoadSettings(engine, store, _options.ResetSettings);
        _startup.LogFile.AddHeader("settings: " + SettingsLine(settings.Current));
        var plan = WindowPlan.For(settings.Current, _options);

        // Opening the window, raylib names the driver and GPU: worth having in a bug report. After
        // that only its warnings, so loading textures does not fill the log.
        RaylibTrace.SendTo(_startup.LogFile);
        Raylib.SetTraceLogLevel(RaylibTrace.Supported ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (StartQuality(settings.Current, _options).Multisampled) flags |= ConfigFlags.Msaa4xHint;
        if (settings.Current.Vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        if (DisplayProbe.Problem(Environment.GetEnvironmentVariable("DISPLAY")) is { } noGl) return Fail(noGl, 2);
        Raylib.InitWindow(plan.Width, plan.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            // raylib's reason is in the log file.
            return Fail($"could not open a window (no usable OpenGL 3.3 context){Launcher.Details(_startup.LogFile)}", 2);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Esc belongs to the game (pause), not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(CommandLine.MinWindowSide, CommandLine.MinWindowSide);
        WindowIcon.Apply(log);
        var window = new WindowControl(settings, plan, log);
        window.AfterOpen(plan);
        settings.Changed += window.OnChanged;
        settings.Screen = new SettingsScreen(engine, MonitorSize);

        // The devices are plugged in before the first frame samples them.
        var devices = new RaylibInputSource
        {
            // Mouse look captures the pointer only while the world takes it: never behind the pause menu or settings.
            WorldLook = () => engine.Time.Scale > 0.01f && !settings.IsOpen,
        };
        InputSystem.Of(engine).Source = devices;
        var fonts = new UiFonts(log);
        var ui = UiSystem.Of(engine);
        ui.TextMeasurer = new RaylibTextMeasurer(fonts.Regular);
        ui.Clipboard = new RaylibClipboard();
        var audio = AudioSystem.Of(engine);
        var device = RaylibAudioBackend.Open(log, out var audioDevice);
        using var recorder = _options.RecordAudioPath is { } wav ? new AudioRecorder(device, wav, log) : null;
        if (recorder != null) AudioRecording.Plug(engine, recorder);
        else audio.SetBackend(device);

        // --level / --vehicle / --bot choose what the gameplay scene sets up, as the menu would.
        int? level = _options.BotLevels.Count > 0 ? _options.BotLevels[0] : _options.Level;
        if (level is { } n)
        {
            prefs.SetInt(FieldDay.Game.Gameplay.SaveKeys.Level_No, n);
            FieldDay.Game.Frontend.Menu.levelnum = n;
        }
        if (_options.Vehicle is { } v) prefs.SetInt(FieldDay.Game.Gameplay.SaveKeys.Vehicle_No, v);
        else if (level != null && prefs.GetInt(FieldDay.Game.Gameplay.SaveKeys.Vehicle_No) == 0)
            prefs.SetInt(FieldDay.Game.Gameplay.SaveKeys.Vehicle_No, 1);

        if (_options.Scene is { } scene) engine.Scenes.Load(scene);
        else engine.Scenes.Load(0);
        string? refusedReplay = _options.ReplayPath is { } replayPath ? StartReplay(engine, replayPath) : null;

        // Ctrl+C and SIGTERM end the loop like closing the window, so progress is saved.
        using var shutdown = new ShutdownSignal();

        // However the loop ends, the sounds stop, the window closes and progress and settings are saved.
        try
        {
            using var renderer = new SceneRenderer(log);
            var frame = new Frame(renderer, new UiRenderer(fonts, SpriteRegistry.WithBuiltins()), new WindowOverlay(), new StoreNotices(prefs, store, log, records));
            // A replay that cannot be played is told in one line, and the game goes on from the menu.
            if (refusedReplay != null) frame.Overlay.ShowNotice(refusedReplay, 0);
            return Loop(engine, frame, window, log, shutdown);
        }
        finally
        {
            devices.ReleasePointer();
            window.Track();
            settings.Save();
            audio.StopAll();
            audioDevice?.Dispose();
            fonts.Dispose(); // GPU textures: before the context goes
            prefs.Flush();
            Raylib.CloseWindow();
        }
    }

    /// <summary>--replay FILE: watch it from the first frame; the line that refused it otherwise.</summary>
    private static string? StartReplay(Engine engine, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var tape = FieldDay.Game.Replay.RunTape.FromBytes(FileReplayStore.LoadFile(full), Path.GetFileName(full));
            FieldDay.Game.Replay.ReplayTheater.Of(engine).Start(tape);
            return null;
        }
        catch (ReplayRefusedException e)
        {
            engine.Log.Warning(e.Message);
            return e.Message;
        }
    }

    /// <summary>The engine's settings from the store, put back to their defaults first when asked.
    /// A statistics answer that an earlier build kept with the progress moves into them.</summary>
    internal static SettingsService LoadSettings(Engine engine, SettingsStore store, bool reset)
    {
        var log = engine.Log;
        var settings = SettingsService.Of(engine);
        settings.Store = store;
        if (reset)
        {
            store.Save(GameSettings.Defaults);
            log.Info($"settings reset to their defaults in {store.FilePath}");
        }
        settings.Load();
        if (ConsentService.MoveFromProgress(engine.Prefs, settings))
            log.Info($"the statistics answer moved from the saved progress into {store.FilePath}");
        return settings;
    }

    /// <summary>The graphics a run opens with (Auto starts where it last settled).</summary>
    public static RenderQuality StartQuality(GameSettings settings, LaunchOptions options)
        => settings.ResolveQuality(options.Quality ?? settings.Quality, settings.AutoStep);

    /// <summary>One error line on the console, kept in the log file too.</summary>
    private int Fail(string message, int exitCode)
    {
        _startup.LogFile.Write(LogLevel.Error, message);
        return Launcher.Error(_startup.Stderr, message, exitCode);
    }

    /// <summary>The settings in effect as the one line the log's header carries.</summary>
    internal static string SettingsLine(GameSettings s) => JsonSerializer.Serialize(s, SettingsJson);

    private static readonly JsonSerializerOptions SettingsJson = new() { Converters = { new JsonStringEnumConverter() } };

    /// <summary>The monitor the window is on, for the settings screen's list of window sizes.</summary>
    public static DisplaySize MonitorSize()
    {
        int m = Raylib.GetCurrentMonitor();
        return new DisplaySize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
    }

    /// <summary>The drawing parts of one window.</summary>
    private sealed record Frame(SceneRenderer Scene, UiRenderer Ui, WindowOverlay Overlay, StoreNotices Notices)
    {
        public readonly List<UiDrawItem> Items = new();
    }

    private int Loop(Engine engine, Frame draw, WindowControl window, Log log, ShutdownSignal shutdown)
    {
        var renderer = draw.Scene;
        var ui = UiSystem.Of(engine);
        var input = InputSystem.Of(engine);
        var settings = SettingsService.Of(engine);
        var quality = new QualityControl(settings, _options.Quality, log);
        var clock = Stopwatch.StartNew();
        double last = 0;
        long frame = 0;
        bool scripted = _options.IsScripted;
        bool wasFocused = true;
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested && !shutdown.Requested)
        {
            double now = clock.Elapsed.TotalSeconds;
            // Whole microseconds: a replay then stores each step as a small difference from the last.
            double step = scripted ? ScriptedDt : Math.Round((now - last) * 1e6) / 1e6;
            float dt = (float)step;
            last += step;
            frame++;

            // Scripted runs make images: a focus change on a shared virtual screen must not pause them.
            if (!scripted)
            {
                bool focused = Raylib.IsWindowFocused();
                // A pause from outside the frame is not in the recorded input: that run's replay is not kept.
                if (!FieldDay.Game.Replay.ReplayTheater.Of(engine).Active && FocusPause.Apply(engine, wasFocused, focused))
                    FieldDay.Game.Replay.RunKeeper.Of(engine).Taint("the level paused when the window lost focus");
                wasFocused = focused;
            }

            // A replay being watched ticks the engine with its recorded frames instead.
            var theater = FieldDay.Game.Replay.ReplayTheater.Of(engine);
            if (theater.Active) ReplayControls.Frame(theater);
            else engine.Tick(dt);
            // The bot joins once the gameplay scene is built, and plays with the same keys a person would.
            if (frame == 1 && _options.BotLevels.Count > 0)
            {
                var bot = engine.CreateObject("Bot");
                if (_options.Guided) bot.AddComponent<FieldDay.Game.Bots.GuidedBot>();
                else bot.AddComponent<FieldDay.Game.Bots.LevelBot>();
            }

            bool capturePlayer = false;
            if (!scripted)
            {
                // The window's own actions, rebindable like the rest; a key being bound on the settings screen is not one.
                bool free = !settings.CapturingInput;
                if (free && input.Pressed(GameAction.Fullscreen)) window.ToggleFullscreen();
                capturePlayer = free && input.Pressed(GameAction.Screenshot);
                window.Track(now);
                LinkOpener.OpenPending(engine);
            }
            else if (DisplayService.Of(engine).PendingLinks.TryDequeue(out var link))
                log.Info($"not opening {link} during a scripted run");

            Raylib.BeginDrawing();
            int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
            renderer.Quality = quality.Current;
            renderer.Draw(engine.GetService<RenderWorld>(), engine.GetService<ParticleWorld>(), width, height);
            // A damaged or unwritable save file is told on screen once, from the first frame on.
            foreach (var notice in draw.Notices.Take()) draw.Overlay.ShowNotice(notice, now);
            ui.Collect(draw.Items);
            draw.Ui.Begin(width, height);
            draw.Ui.Draw(draw.Items);
            draw.Overlay.Draw(draw.Ui.Fonts, engine, width, height, now);
            draw.Ui.End();

            bool lastScriptedFrame = scripted && frame >= _options.FramesToRun;
            if (lastScriptedFrame && _options.ScreenshotPath is { } shot)
            {
                var path = Path.GetFullPath(shot);
                if (!Screenshots.SaveBackBuffer(path, out var error))
                {
                    return Fail($"could not save the screenshot to {path}: {error}", 1);
                }
                log.Info($"screenshot saved to {path} (frame {frame}, {renderer.LastDrawCount} meshes drawn)");
            }
            if (capturePlayer && SavePlayerShot(log)) draw.Overlay.ShowToast("Screenshot saved", now);

            EndFrame();
            if (frame == 1 && _options.ReportFirstFrame)
            {
                _stdout.WriteLine(FirstFrameLine);
                _stdout.Flush();
            }
            if (_options.ReloadEvery is { } every && frame % every == 0)
            {
                _stdout.WriteLine($"resources: scene loads {engine.Scenes.LoadCount}, meshes on the GPU {renderer.CachedMeshes}, " +
                                  $"clips given to the audio device {AudioSystem.Of(engine).LoadedClipCount}");
                engine.Scenes.Reload();
            }
            if (lastScriptedFrame) return 0;
            // Scripted runs keep one quality, so their images do not depend on the machine's speed.
            if (!scripted) quality.Frame(clock.Elapsed.TotalSeconds - now);
            if (!scripted) window.Pacer.Wait(clock);
        }
        if (_options.ScreenshotPath != null)
        {
            return Fail("the window closed before the screenshot was taken", 1);
        }
        return 0;
    }

    private static bool SavePlayerShot(Log log)
    {
        try
        {
            var folder = Screenshots.PlayerFolder();
            Directory.CreateDirectory(folder);
            var path = Screenshots.NextPath(folder, DateTime.Now);
            if (Screenshots.SaveBackBuffer(path, out var error))
            {
                log.Info($"screenshot saved to {path}");
                return true;
            }
            log.Warning($"could not save a screenshot to {path}: {error}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"could not save a screenshot: {e.Message}");
        }
        return false;
    }

    /// <summary>EndDrawing without its extras: raylib's EndDrawing also saves "screenshotNNN.png"
    /// into the working directory on F12 (and records GIFs on Ctrl+F12), which would double up
    /// with our own F12. The frame clock is ours, so its timing bookkeeping is not needed.</summary>
    private static void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        Raylib.PollInputEvents();
    }
}
