using System.Diagnostics;
using System.Runtime.InteropServices;

namespace FieldDay.Tests.Desktop;

/// <summary>Runs the built game (FieldDay.dll, copied beside the tests by the project reference) as a child process.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    public static string GameDll
    {
        get
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "FieldDay.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException($"the game is not built beside the tests ({dll})");
            return dll;
        }
    }

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutMs = 120_000)
    {
        using var running = Start(args, environment);
        return running.Wait(timeoutMs);
    }

    /// <summary>Starts the game and returns at once, for tests that act on the window while it runs.</summary>
    public static Running Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove(CommandLineScreenshotVariable);
        if (environment != null)
            foreach (var (k, v) in environment)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        return new Running(Process.Start(psi) ?? throw new InvalidOperationException("could not start the game"));
    }

    public sealed class Running : IDisposable
    {
        private readonly Process _p;
        private readonly Task<string> _stdout, _stderr;

        internal Running(Process p)
        {
            _p = p;
            _stdout = p.StandardOutput.ReadToEndAsync();
            _stderr = p.StandardError.ReadToEndAsync();
        }

        public bool HasExited => _p.HasExited;

        public int Id => _p.Id;

        public Result Wait(int timeoutMs = 120_000)
        {
            if (!_p.WaitForExit(timeoutMs))
            {
                _p.Kill(entireProcessTree: true);
                throw new TimeoutException($"the game did not exit within {timeoutMs} ms\n--- stderr\n{(_stderr.Wait(2000) ? _stderr.Result : "")}");
            }
            _p.WaitForExit();
            return new Result(_p.ExitCode, _stdout.Result, _stderr.Result);
        }

        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill(entireProcessTree: true);
            _p.Dispose();
        }
    }

    private const string CommandLineScreenshotVariable = FieldDay.Desktop.CommandLine.ScreenshotVariable;

    /// <summary>The muxer running this test host, so the game gets the same runtime.</summary>
    public static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var exe = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(exe) ? exe : "dotnet";
    }
}
