using System.Diagnostics;
using System.Globalization;
using FieldDay.Bench;

// Prints figures for the engine, the game's levels and its window. Run in Release:
//   dotnet run -c Release --project bench -- [SCENARIO|all]
// "all" also writes bench/results/latest.md. Exits 1 when any target is MISSED. Scenarios that
// need a fresh process start this program again with --child; the window's figures come from
// the desktop build.
// The reliability runs are long and run only when named, never in "all":
//   monkey [frames] [seed], soak [rounds], stress [count] [--seed N] [--jobs N]
var scenarios = new (string Name, string What)[]
{
    ("engine", "headless frame rate and allocations of a synthetic busy scene"),
    ("prefs", "cost of one save of the progress file on the thread that asks for it"),
    ("physics", "physics step, queries and allocations on a field of triggers"),
    ("field", "field counting in the real gameplay scene, frames/s and allocations"),
    ("levels", "every level played by the bot headless: frames/s, total time, bytes per frame"),
    ("load", "menu and GamePlay scene build times, per level"),
    ("replay", "bytes a frame's recording allocates, and a replay file's size per minute of play"),
    ("memory", "peak resident memory after the menu and all levels"),
    ("startup", "process start to the first drawn menu frame (needs a display)"),
    ("render", "frame times of every level at 1280x720 at High, ours against bare raylib drawing our list, a window session's load and memory (needs a display)"),
};

var reliability = new (string Name, string What)[]
{
    ("monkey", "seeded random input across every scene and level (not in all)"),
    ("soak", "all ten levels by the bots, round after round in one engine (not in all)"),
    ("stress", "the game killed mid-save, its files checked after each kill (not in all)"),
};

string what = args.Length > 0 ? args[0] : "all";
if (what == "monkey") return MonkeyBench.Monkey(args, Console.Out);
if (what == "soak") return MonkeyBench.Soak(args, Console.Out);
if (what == "stress") return StressBench.Run(Console.Out, args[1..]);
bool child = args.Contains("--child");
// A child is told which build it is (jit: the plain build; r2r: the ReadyToRun publish).
string build = args.Contains("r2r") ? "r2r" : "jit";
if (what != "all" && !scenarios.Any(s => s.Name == what))
{
    Console.Error.WriteLine($"unknown benchmark '{what}'; choose one of: all, {string.Join(", ", scenarios.Concat(reliability).Select(s => s.Name))}");
    foreach (var (name, text) in scenarios.Concat(reliability)) Console.Error.WriteLine($"  {name,-8} {text}");
    return 2;
}

if (child)
{
    // Told to fail, the way a crashed child would (a test shows the parent reports it).
    if (Environment.GetEnvironmentVariable("FIELD_DAY_BENCH_FAIL") == what)
    {
        Console.Error.WriteLine($"'{what}' child told to fail by FIELD_DAY_BENCH_FAIL");
        return 139;
    }
    var wire = new Results(Console.Out, wire: true);
    switch (what)
    {
        case "levels": PlayBench.Levels(wire); break;
        case "load": PlayBench.Load(wire, build); break;
        case "memory": PlayBench.Memory(wire); break;
        default: Console.Error.WriteLine($"'{what}' does not run as a child"); return 2;
    }
    return 0;
}

#if DEBUG
Console.WriteLine("warning: Debug build; run with -c Release for real figures");
#endif
var clock = Stopwatch.StartNew();
string date = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);
string machine = Report.Machine();
string? root = Children.RepoRoot();
string commit = Report.Commit(root);
Console.WriteLine($"machine: {machine}");
Console.WriteLine($"date: {date}, commit: {commit}");

var results = new Results(Console.Out);
foreach (var (name, _) in scenarios)
{
    if (what != "all" && what != name) continue;
    Console.WriteLine($"== {name}");
    PlayBench.Declare(name, results);
    switch (name)
    {
        case "engine": EngineBench.Run(results); break;
        case "prefs": PrefsBench.Run(results); break;
        case "physics": PhysicsBench.Run(results); break;
        case "field": FieldBench.Run(results); break;
        case "replay": ReplayBench.Run(results); break;
        case "load":
            // The plain build (what `dotnet run` gives) and the ReadyToRun publish side by side:
            // the difference is the JIT a player would otherwise wait for on the first load.
            Children.RunScenario(name, results, TimeSpan.FromMinutes(5));
            if (Children.PublishedSelf(results) is { } r2r) Children.RunScenario(name, results, TimeSpan.FromMinutes(5), r2r, "r2r");
            else results.Fail("load", "no ReadyToRun publish of the bench, so the build as it ships was not measured");
            break;
        case "levels" or "memory": Children.RunScenario(name, results, TimeSpan.FromMinutes(5)); break;
        case "startup": WindowBench.Startup(results); break;
        case "render": WindowBench.Render(results); break;
    }
}

results.Close();
Console.WriteLine();
Console.Write(results.Table());
if (what == "all")
{
    if (root == null) Console.WriteLine("results file not written: the repository was not found above the bench's build folder");
    else
    {
        var file = Path.Combine(root, "bench", "results", "latest.md");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, Report.Markdown(results, machine, date, commit, WindowBench.GlRenderer, clock.Elapsed));
        Console.WriteLine($"results written to {Path.GetRelativePath(Environment.CurrentDirectory, file)}");
    }
}
Console.WriteLine();
foreach (var row in results.Targets) Console.WriteLine(row.Line);
// A missed target fails the run, so a script (or a person reading only the exit status) sees it.
int missed = results.Targets.Count(r => r.Verdict == Verdict.Missed);
if (missed > 0) Console.WriteLine($"{missed} target{(missed == 1 ? "" : "s")} MISSED");
return missed > 0 ? 1 : 0;
