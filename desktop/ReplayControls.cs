using System.Globalization;
using FieldDay.Game.Replay;
using Raylib_cs;

namespace FieldDay.Desktop;

/// <summary>The keys of a replay being watched. They are read from the devices here, not through
/// the engine's input, which plays the recorded frames: 1, 2, 4 (or Tab) for the speed, Space to
/// pause, C for the free camera (drag to orbit, wheel to zoom), Esc to go back to the menu.</summary>
internal static class ReplayControls
{
    public static void Frame(ReplayTheater t)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.One)) t.SetSpeed(1);
        if (Raylib.IsKeyPressed(KeyboardKey.Two)) t.SetSpeed(2);
        if (Raylib.IsKeyPressed(KeyboardKey.Four)) t.SetSpeed(4);
        if (Raylib.IsKeyPressed(KeyboardKey.Tab)) t.NextSpeed();
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.P)) t.Paused = !t.Paused;
        if (Raylib.IsKeyPressed(KeyboardKey.C)) t.FreeCamera = !t.FreeCamera;
        if (t.FreeCamera)
        {
            if (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right))
            {
                var d = Raylib.GetMouseDelta();
                t.OrbitYaw += d.X * 0.3f;
                t.OrbitPitch += d.Y * 0.3f;
            }
            t.OrbitDistance -= Raylib.GetMouseWheelMove() * 2f;
        }
        // On release, so the menu that comes back does not see the key go down.
        if (Raylib.IsKeyReleased(KeyboardKey.Escape) || Raylib.IsKeyReleased(KeyboardKey.Backspace))
        {
            t.Stop();
            return;
        }
        t.Frame();
    }

    /// <summary>The line shown over a replay.</summary>
    public static string Caption(ReplayTheater t)
    {
        var info = t.Tape!.Info;
        string state = t.Finished ? "over" : t.Paused ? "paused" : t.Speed.ToString(CultureInfo.InvariantCulture) + "x";
        string camera = t.FreeCamera ? "free camera" : "chase camera";
        return $"Best run of level {info.Level} ({RunResult.TimeText(info.Milliseconds)}): {state}, {camera}   ·   1 2 4 speed   Space pause   C camera   Esc back";
    }
}
