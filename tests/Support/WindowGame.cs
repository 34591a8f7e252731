using FieldDay.Desktop.Rendering;
using FieldDay.Desktop.Scenes;
using FieldDay.Game.Bots;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using Raylib_cs;

namespace FieldDay.Tests.Support;

/// <summary>The shipped game's scenes in a hidden window of this process, drawn by the window's own
/// renderer: for tests that look at what the renderer keeps on the GPU. Opens at level
/// <paramref name="level"/> with the first vehicle; closes the window and clears the game's statics
/// when disposed.</summary>
internal sealed class WindowGame : IDisposable
{
    public const int Width = 640, Height = 360;

    public SceneRenderer Renderer { get; }
    public Engine Engine { get; }

    public WindowGame(string title, int level, RenderQuality? quality = null)
    {
        BotRunner.ResetStatics();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden: the window tests that type and click into their own windows keep the focus.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, title);
        try
        {
            Assert.True(Raylib.IsWindowReady(), "no window could be opened");
            var log = new Log(new MemoryLogSink());
            Renderer = new SceneRenderer(log);
            if (quality is { } q) Renderer.Quality = q;
            Engine = new Engine(log, new MemoryPreferences());
            DesktopScenes.Register(Engine, null);
            Engine.Prefs.SetInt(SaveKeys.Level_No, level);
            Engine.Prefs.SetInt(SaveKeys.Vehicle_No, 1);
            Menu.levelnum = level;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>One frame as the window runs it: the engine's tick, then the scene drawn.</summary>
    public void Frame()
    {
        Engine.Tick(1f / 60f);
        Raylib.BeginDrawing();
        Renderer.Draw(Engine.GetService<RenderWorld>(), Engine.GetService<ParticleWorld>(), Width, Height);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        Renderer?.Dispose();
        BotRunner.ResetStatics();
        Raylib.CloseWindow();
    }
}
