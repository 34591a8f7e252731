using System.Diagnostics;
using System.Text;

namespace FieldDay.Bench;

/// <summary>Starts the processes some figures need: this bench again (a fresh runtime for load
/// times and peak memory) and the game's desktop build (window figures, start-up).</summary>
public static class Children
{
    public sealed record Outcome(int ExitCode, IReadOnlyList<string> Lines, string Errors, TimeSpan Wall, bool TimedOut);

    /// <summary>The repository's root, found upward from this build's folder.</summary>
    public static string? RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "FieldDay.slnx"))) return dir.FullName;
        return null;
    }

    private const string Configuration =
#if DEBUG
        "Debug";
#else
        "Release";
#endif

    /// <summary>The desktop build that was built along with this bench (the project reference
    /// builds it in the same configuration); FIELD_DAY_GAME overrides it.</summary>
    public static string? GameDll()
    {
        if (Environment.GetEnvironmentVariable("FIELD_DAY_GAME") is { Length: > 0 } given) return File.Exists(given) ? given : null;
        if (RepoRoot() is not { } root) return null;
        var dll = Path.Combine(root, "desktop", "bin", Configuration, "net10.0", "FieldDay.dll");
        return File.Exists(dll) ? dll : null;
    }

    /// <summary>How to start a .NET app: its own launcher when there is one (what a player
    /// runs), else the dotnet host with the dll.</summary>
    public static ProcessStartInfo App(string dll, IEnumerable<string> args)
    {
        string launcher = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
        ProcessStartInfo psi;
        if (File.Exists(launcher)) psi = new ProcessStartInfo(launcher);
        else
        {
            psi = new ProcessStartInfo(DotnetHost());
            psi.ArgumentList.Add(dll);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        return psi;
    }

    /// <summary>This bench again, with the given arguments.</summary>
    public static ProcessStartInfo Self(params string[] args) => App(typeof(Children).Assembly.Location, args);

    private static string DotnetHost()
    {
        var host = Environment.ProcessPath;
        return host != null && Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            ? host
            : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }

    /// <summary>Runs to the end (or the time limit), handing each output line to <paramref name="onLine"/>
    /// as it arrives along with the time since the start.</summary>
    public static Outcome Run(ProcessStartInfo psi, TimeSpan limit, Action<string, TimeSpan>? onLine = null)
    {
        var lines = new List<string>();
        var errors = new StringBuilder();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {psi.FileName}");
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                var at = clock.Elapsed;
                lock (lines) lines.Add(line);
                onLine?.Invoke(line, at);
            }
        });
        bool timedOut = !p.WaitForExit(limit);
        if (timedOut)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
        }
        reader.Wait(TimeSpan.FromSeconds(5));
        p.WaitForExit(); // flushes the error reader
        var wall = clock.Elapsed;
        lock (lines) lock (errors)
            return new Outcome(timedOut ? -1 : p.ExitCode, lines.ToArray(), errors.ToString(), wall, timedOut);
    }

    private static readonly Dictionary<string, string?> Published = new();

    /// <summary>A ReadyToRun publish of this bench (and with it the game's assemblies): compiled
    /// ahead of time, the way the game ships, so a fresh process pays no JIT for its code.</summary>
    public static string? PublishedSelf(Results results) =>
        Publish("bench", "FieldDay.Bench.csproj", Path.GetFileName(typeof(Children).Assembly.Location), results);

    /// <summary>A ReadyToRun publish of the desktop build, as it ships.</summary>
    public static string? PublishedGame(Results results) => Publish("desktop", "FieldDay.Desktop.csproj", "FieldDay.dll", results);

    /// <summary>Publishes a project once per run under bench/obj; null, with a note, when it
    /// cannot be made (the callers then measure the plain build and say so).</summary>
    private static string? Publish(string project, string file, string dllName, Results results)
    {
        if (Published.TryGetValue(project, out var known)) return known;
        Published[project] = null;
        if (RepoRoot() is not { } root) return null;
        var output = Path.Combine(root, "bench", "obj", "r2r-" + project);
        var psi = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     "publish", Path.Combine(root, project, file), "-c", Configuration, "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier,
                     "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", output, "-nologo", "-v", "quiet",
                 })
            psi.ArgumentList.Add(a);
        var outcome = Run(psi, TimeSpan.FromMinutes(5));
        var dll = Path.Combine(output, dllName);
        if (outcome.ExitCode == 0 && File.Exists(dll))
        {
            results.Note("r2r", $"figures marked r2r come from a ReadyToRun publish of {project}/ ({outcome.Wall.TotalSeconds:0} s to make), the form the game ships in");
            return Published[project] = dll;
        }
        results.Note("r2r", $"no ReadyToRun publish of {project}/ (exit {outcome.ExitCode}): {Last(outcome.Lines.Count > 0 ? string.Join(' ', outcome.Lines) : outcome.Errors)}; the plain build's figures stand in");
        return null;
    }

    /// <summary>Runs this bench in a child process for one scenario and takes its figures in.</summary>
    public static bool RunScenario(string scenario, Results results, TimeSpan limit, string? dll = null, string build = "jit")
    {
        var psi = dll == null ? Self(scenario, "--child", build) : App(dll, [scenario, "--child", build]);
        var outcome = Run(psi, limit, (line, _) =>
        {
            lock (results) results.TryTake(line);
        });
        if (outcome.ExitCode == 0) return true;
        results.Fail(scenario, outcome.TimedOut
            ? $"the child process did not finish within {limit.TotalSeconds:0} s"
            : $"the child process failed (exit {outcome.ExitCode}): {Last(outcome.Errors)}");
        return false;
    }

    public static string Last(string text, int chars = 400)
    {
        text = text.Trim();
        return text.Length <= chars ? text : "…" + text[^chars..];
    }
}
