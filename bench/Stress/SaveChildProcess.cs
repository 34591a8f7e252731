/*
 * Launches the save child as a separate dotnet process, so that it can be killed without taking
 * the caller down. Start hands back the running process, as the kill harness needs, while Run
 * builds on it to wait for a normal end. Both rely on two lookups: the dotnet host, resolved at
 * every start, and the child's dll, searched for once and then shared.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace FieldDay.Bench;

/// <summary>Starts tests/SaveChild, which the test project builds first (see its project reference).</summary>
public static class SaveChildProcess
{
    /// <summary>
    /// The search runs at the first start, and concurrent workers share its result. A failure is
    /// cached too, so building the child afterwards only helps a new process.
    /// </summary>
    private static readonly Lazy<string> ChildDll = new(FindChildDll);

    /// <summary>
    /// The caller owns the process: it must dispose it and read both redirected streams, or the
    /// child can stall on a full pipe.
    /// </summary>
    public static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The dll must come first: the host takes it as the program to run and passes what follows
        // to it.
        psi.ArgumentList.Add(ChildDll.Value);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the save child");
    }

    /// <summary>Runs the child to completion and returns its exit code and stderr.</summary>
    public static (int ExitCode, string Stderr) Run(params string[] args)
    {
        using var p = Start(args);
        // Stderr is drained in the background while stdout is read here, so neither pipe can fill
        // and block the child.
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException("save child did not exit"); }
        return (p.ExitCode, stderr.Result);
    }

    /// <summary>The muxer that runs this test host, so the child gets the same runtime.</summary>
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        // <root>/shared/Microsoft.NETCore.App/<version>/ -> <root>/dotnet
        var runtimeDir = RuntimeEnvironment.GetRuntimeDirectory();
        var root = Path.GetFullPath(Path.Combine(runtimeDir, "..", "..", ".."));
        var exe = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        // The bare name leaves the lookup to the PATH.
        return File.Exists(exe) ? exe : "dotnet";
    }

    private static string FindChildDll()
    {
        // Look first for a child built in the same configuration as this assembly, so a Release
        // bench tries bin/Release.
        var config = typeof(SaveChildProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var project = Path.Combine(dir.FullName, "tests", "SaveChild");
            // The project file must exist, so a folder that merely has the same name doesn't end
            // the climb.
            if (!File.Exists(Path.Combine(project, "FieldDay.SaveChild.csproj"))) continue;

            var expected = Path.Combine(project, "bin", config, "net10.0", "FieldDay.SaveChild.dll");
            if (File.Exists(expected)) return expected;
            // Another output layout: take the newest build of the child.
            var any = Directory.Exists(Path.Combine(project, "bin"))
                ? Directory.GetFiles(Path.Combine(project, "bin"), "FieldDay.SaveChild.dll", SearchOption.AllDirectories)
                    .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
                : null;
            if (any != null) return any;
            // The first folder holding the project settles the search: without a build there,
            // parents aren't tried.
            throw new FileNotFoundException($"tests/SaveChild is not built (looked for {expected}); run dotnet build first.");
        }
        throw new DirectoryNotFoundException($"could not find tests/SaveChild above {AppContext.BaseDirectory}");
    }
}
