using System.Diagnostics;
using FieldDay.Desktop;
using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

/// <summary>An X server without OpenGL crashed the native window code outright; the game must
/// say why instead and exit like any other environment problem.</summary>
[Collection(WindowCollection.Name)]
public class NoOpenGlTests
{
    [WindowToolFact("Xvfb")]
    public void A_display_without_opengl_gets_one_error_line_and_exit_2_not_a_crash()
    {
        using var tmp = new TempDir();
        using var server = StartServerWithoutGlx(out var display);

        var r = GameProcess.Run(["--frames", "3", "--data-dir", tmp.Path], new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.True(r.ExitCode == 2, r.ToString());
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal($"field-day: error: {DisplayProbe.NoGlxMessage}", Assert.Single(lines, l => l.Contains("error")));
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        Assert.Contains(File.ReadAllLines(Path.Combine(tmp.Path, "logs", FileLogSink.FileName)), l => l.Contains("[error] " + DisplayProbe.NoGlxMessage));
    }

    [WindowToolFact("Xvfb")]
    public void The_probe_names_a_display_it_cannot_reach_and_passes_one_with_opengl()
    {
        Assert.Equal("could not connect to the display :987", DisplayProbe.Problem(":987"));
        Assert.Null(DisplayProbe.Problem(Environment.GetEnvironmentVariable("DISPLAY")));
    }

    /// <summary>An Xvfb of our own on a free display number, started with GLX turned off.</summary>
    private static Server StartServerWithoutGlx(out string display)
    {
        for (int n = 200 + Environment.ProcessId % 300; ; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo(WindowToolFactAttribute.Find("Xvfb")!, [$":{n}", "-screen", "0", "640x480x24", "-extension", "GLX", "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            _ = p.StandardError.ReadToEndAsync();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(20);
            if (p.HasExited) { p.Dispose(); continue; } // lost a race for the number
            display = $":{n}";
            return new Server(p);
        }
    }

    private sealed class Server(Process process) : IDisposable
    {
        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
            process.Dispose();
        }
    }
}
