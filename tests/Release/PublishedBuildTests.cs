using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using FieldDay.Tests.Desktop;
using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Release;

/// <summary>Only a linux-x64 machine can run what it publishes for linux-x64.</summary>
public sealed class LinuxX64FactAttribute : FactAttribute
{
    public LinuxX64FactAttribute()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64)
            Skip = $"publishes and runs the linux-x64 build, which this {RuntimeInformation.RuntimeIdentifier} machine cannot run";
    }
}

/// <summary>What a player downloads: the self-contained linux-x64 folder, published from this
/// tree and started from a different folder with an environment that names no .NET at all.</summary>
public class PublishedBuildTests
{
    private const int PublishTimeoutMs = 10 * 60_000;

    [LinuxX64Fact]
    public void Published_linux_build_runs_from_another_folder_without_the_sdk()
    {
        using var tmp = new TempDir();
        var app = tmp.File("app");
        // Its own artifacts folder keeps this build's obj/ and bin/ apart from the tree's, so a
        // build running at the same time (the test run's own, or a developer's) is not disturbed.
        var publish = Run(GameProcess.DotnetHost(),
            ["publish", Repository.PathOf("desktop", "FieldDay.Desktop.csproj"), "-c", "Release", "-r", "linux-x64",
             "--self-contained", "-o", app, "--artifacts-path", tmp.File("artifacts"), "--disable-build-servers", "-nologo"],
            Repository.Root, BuildEnvironment(), PublishTimeoutMs);
        Assert.True(publish.ExitCode == 0, publish.ToString());

        // The runtime travels in the folder, and the app asks for no shared framework.
        foreach (var file in new[] { "FieldDay", "libcoreclr.so", "libraylib.so", "assets/fonts/DejaVuSans.ttf", "assets/icon-256.png" })
            Assert.True(File.Exists(Path.Combine(app, file)), $"{file} is missing from the published folder");
        using (var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(app, "FieldDay.runtimeconfig.json"))))
        {
            var options = config.RootElement.GetProperty("runtimeOptions");
            Assert.True(options.TryGetProperty("includedFrameworks", out _), "not self-contained: " + options);
            Assert.False(options.TryGetProperty("framework", out _) || options.TryGetProperty("frameworks", out _), "asks for a shared framework: " + options);
        }

        var exe = Path.Combine(app, "FieldDay");
        var elsewhere = Directory.CreateDirectory(tmp.File("elsewhere")).FullName;
        var bare = BareEnvironment(tmp.File("home"));

        var version = Run(exe, ["--version"], elsewhere, bare);
        Assert.True(version.ExitCode == 0, version.ToString());
        Assert.Equal($"Field Day {Repository.ProjectVersion}", version.Stdout.Trim());

        var data = tmp.File("data");
        var bot = Run(exe, ["--headless", "--bot", "1", "--data-dir", data], elsewhere, bare);
        Assert.True(bot.ExitCode == 0, bot.ToString());
        Assert.Contains("level 1 (vehicle 1): won", bot.Stdout);
        Assert.Contains("1 passed, 0 failed", bot.Stdout);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), bot.ToString());

        // The window run reads the fonts, icons and links from beside the exe; each falls back
        // with a log line if it looked anywhere else. It gets a virtual screen of its own, so no
        // window appears on the screen the window tests are typing into.
        if (WindowToolFactAttribute.Find("xvfb-run") is { } xvfbRun)
        {
            var shot = tmp.File("shot.png");
            var window = Run(xvfbRun, ["-a", "-s", "-screen 0 1280x720x24", exe, "--screenshot", shot, "--frames", "5", "--data-dir", data], elsewhere, bare);
            if (window.Stderr.Contains("Xvfb failed to start")) // another run took the same display number
                window = Run(xvfbRun, ["-a", "-s", "-screen 0 1280x720x24", exe, "--screenshot", shot, "--frames", "5", "--data-dir", data], elsewhere, bare);
            Assert.True(window.ExitCode == 0, window.ToString());
            Assert.True(File.Exists(shot), window.ToString());
            foreach (var fallback in new[] { "built-in font", "built-in links", "window icon:" })
                Assert.DoesNotContain(fallback, window.Stderr);
        }
    }

    /// <summary>The test host's environment, less what `dotnet test` sets for its own MSBuild.</summary>
    private static Dictionary<string, string?> BuildEnvironment()
    {
        var env = new Dictionary<string, string?> { ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1", ["DOTNET_NOLOGO"] = "1" };
        foreach (var key in Environment.GetEnvironmentVariables().Keys.Cast<string>())
            if (key.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)) env[key] = null;
        return env;
    }

    /// <summary>Like `env -i PATH=/usr/bin:/bin HOME=…`: no DOTNET_ROOT, no SDK on purpose.</summary>
    private static Dictionary<string, string?> BareEnvironment(string home)
    {
        Directory.CreateDirectory(home);
        var env = Environment.GetEnvironmentVariables().Keys.Cast<string>().ToDictionary(k => k, string? (_) => null);
        env["PATH"] = "/usr/bin:/bin";
        env["HOME"] = home;
        return env;
    }

    private static GameProcess.Result Run(string exe, IEnumerable<string> args, string workingDirectory,
        IReadOnlyDictionary<string, string?> environment, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {exe}");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(exe)} {string.Join(' ', psi.ArgumentList)} did not finish within {timeoutMs / 1000} s");
        }
        p.WaitForExit();
        return new GameProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
