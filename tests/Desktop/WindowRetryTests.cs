using System.Diagnostics;
using System.Net.Sockets;
using FieldDay.Desktop;
using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

/// <summary>On a loaded machine a connection to the X server fails now and then. The probe's
/// connection got through but the window library's did not, and raylib went on to crash in its
/// first OpenGL call (exit 139). Here a display forwards connections to a virtual screen of its
/// own and drops the ones a case names, so the window library's connection fails on cue.</summary>
[Collection(WindowCollection.Name)]
public class WindowRetryTests
{
    [WindowTheory]
    [InlineData(new[] { 2 }, 0, "starting again (2 of 3)")]           // the first start's window: one more start opens it
    [InlineData(new[] { 2, 4, 6 }, 2, "after 3 tries")]              // every start's window: three starts, then one error line
    public void A_window_connection_the_display_drops_starts_the_game_again_instead_of_crashing(int[] dropped, int exit, string said)
    {
        using var tmp = new TempDir();
        using var server = Screen.Start(out int realNumber);
        using var display = new DroppingDisplay(realNumber, dropped);
        var shot = Path.Combine(tmp.Path, "shot.png");

        var r = GameProcess.Run(["--screenshot", shot, "--frames", "3", "--data-dir", tmp.Path],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null, ["XAUTHORITY"] = null, [WindowRetry.Variable] = null });

        Assert.True(r.ExitCode == exit, r.ToString());
        Assert.Contains(said, r.Stderr);
        Assert.Equal(exit == 0, File.Exists(shot));
        var errors = r.Stderr.Split('\n').Where(l => l.StartsWith("field-day: error:", StringComparison.Ordinal)).ToArray();
        if (exit == 0) Assert.Empty(errors);
        else Assert.StartsWith($"field-day: error: could not open a window on the display {display.Name}", Assert.Single(errors));
    }

    /// <summary>An X display number nothing uses: no lock file, no socket file, no abstract socket.</summary>
    private static int FreeNumber(int from)
    {
        var abstractSockets = File.Exists("/proc/net/unix") ? File.ReadAllText("/proc/net/unix") : "";
        for (int n = from; ; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}") && !abstractSockets.Contains($"@/tmp/.X11-unix/X{n}\n"))
                return n;
    }

    /// <summary>A virtual screen of our own, reachable without a cookie.</summary>
    private sealed class Screen(Process process) : IDisposable
    {
        public static Screen Start(out int number)
        {
            for (int n = FreeNumber(500 + Environment.ProcessId % 200); ; n = FreeNumber(n + 1))
            {
                var p = Process.Start(new ProcessStartInfo(WindowToolFactAttribute.Find("Xvfb")!, [$":{n}", "-screen", "0", "640x480x24", "-nolisten", "tcp"])
                {
                    RedirectStandardError = true,
                    UseShellExecute = false,
                })!;
                _ = p.StandardError.ReadToEndAsync();
                var until = DateTime.UtcNow.AddSeconds(10);
                while (!File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(20);
                if (p.HasExited) { p.Dispose(); continue; } // lost a race for the number
                number = n;
                return new Screen(p);
            }
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
            process.Dispose();
        }
    }

    /// <summary>A display (a socket file only, which clients fall back to) that forwards each
    /// connection to the real screen's socket file, except the ones it was told to drop (counted from 1).</summary>
    private sealed class DroppingDisplay : IDisposable
    {
        private readonly Socket _listener;
        private readonly string _path;
        private readonly CancellationTokenSource _stop = new();

        public string Name { get; }

        public DroppingDisplay(int realNumber, int[] dropped)
        {
            int n = FreeNumber(realNumber + 1);
            Name = $":{n}";
            _path = $"/tmp/.X11-unix/X{n}";
            _listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            _listener.Bind(new UnixDomainSocketEndPoint(_path));
            _listener.Listen(16);
            string real = $"/tmp/.X11-unix/X{realNumber}";
            _ = Task.Run(async () =>
            {
                int count = 0;
                while (!_stop.IsCancellationRequested)
                {
                    Socket client;
                    try { client = await _listener.AcceptAsync(_stop.Token); }
                    catch (Exception) { return; }
                    if (dropped.Contains(++count)) { client.Dispose(); continue; }
                    _ = Forward(client, real);
                }
            });
        }

        private static async Task Forward(Socket client, string real)
        {
            using var c = client;
            using var upstream = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                await upstream.ConnectAsync(new UnixDomainSocketEndPoint(real));
                using var a = new NetworkStream(c);
                using var b = new NetworkStream(upstream);
                await Task.WhenAny(a.CopyToAsync(b), b.CopyToAsync(a));
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
            {
                // either side went away: the connection ends
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Dispose();
            File.Delete(_path);
        }
    }
}
