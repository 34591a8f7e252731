/*
 * Runs two long reliability checks and turns each report into an exit code, 0 for a pass and 1 for
 * a failure. Both methods read optional numbers by position from args, starting at index 1, then
 * time a runner that does the actual playing and print its report to the given writer. Monkey
 * depends on a seed, which it prints so that a run can be repeated; Soak compares the first and
 * last rounds.
 */
using System.Diagnostics;
using FieldDay.Game.Monkey;

namespace FieldDay.Bench;

/// <summary>The long-running reliability runs: random play from a seed, and the bots' soak.
/// Not part of "all": they take minutes and they pass or fail rather than measure.</summary>
public static class MonkeyBench
{
    public static int Monkey(string[] args, TextWriter o)
    {
        // A missing, unreadable, zero or negative count falls back to 100,000 frames.
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) && f > 0 ? f : 100_000;
        // Any integer is accepted as a seed, zero and negatives included; otherwise one is drawn
        // at random.
        int seed = args.Length > 2 && int.TryParse(args[2], out var s) ? s : Random.Shared.Next();
        // Written before the run starts, so the seed is known even if the run throws.
        o.WriteLine($"monkey: {frames} frames, seed {seed}");
        var clock = Stopwatch.StartNew();
        var report = MonkeyRunner.Run(frames, seed, output: o);
        clock.Stop();
        // The floor of a millisecond keeps the division from hitting zero on a very short run.
        o.WriteLine($"monkey: {report.Frames} frames in {clock.Elapsed.TotalSeconds:0.0} s ({report.Frames / Math.Max(clock.Elapsed.TotalSeconds, 1e-3):0} frames/s)");
        o.WriteLine($"monkey: {report.Coverage}");
        o.WriteLine($"monkey: {report.Memory}");
        if (report.Findings.Count > 0)
        {
            o.WriteLine("monkey: warnings and errors logged (digits as #):");
            foreach (var (message, count) in report.Findings) o.WriteLine($"  {count,6} × {message}");
        }
        if (report.Passed)
        {
            o.WriteLine($"monkey: ok (seed {seed})");
            return 0;
        }
        o.WriteLine($"monkey: FAILED at frame {report.FailureFrame} in '{report.FailureScene}' with seed {seed}: {report.Failure}");
        // The failing frame becomes the new frame count: a failure at frame 5210 suggests "monkey
        // 5210" plus the same seed, so the rerun need not go the full length.
        o.WriteLine($"monkey: again with: dotnet run -c Release --project bench -- monkey {report.FailureFrame} {seed}");
        return 1;
    }

    public static int Soak(string[] args, TextWriter o)
    {
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 10;
        // The full name is needed because inside this class plain Soak means the method below, not
        // the runner type.
        o.WriteLine($"soak: {rounds} rounds of all {FieldDay.Game.Monkey.Soak.Levels} levels played by the bot in one engine");
        var clock = Stopwatch.StartNew();
        var report = FieldDay.Game.Monkey.Soak.Run(rounds, o);
        clock.Stop();
        // With no recorded round there is nothing to index. With just one, first and last are the
        // same round and each arrow shows equal values. These figures are only printed; the exit
        // code follows report.Passed.
        if (report.Rounds.Count > 0)
        {
            var first = report.Rounds[0];
            var last = report.Rounds[^1];
            o.WriteLine($"soak: {last.SceneLoads} scene loads in {clock.Elapsed.TotalSeconds:0.0} s; from round 1 to {report.Rounds.Count}: " +
                        $"rss {EngineCounts.Mb(first.ResidentBytes)} → {EngineCounts.Mb(last.ResidentBytes)} MB, heap {EngineCounts.Mb(first.HeapBytes)} → {EngineCounts.Mb(last.HeapBytes)} MB, " +
                        $"objects {first.Objects} → {last.Objects}, meshes made {first.MeshesMade} → {last.MeshesMade}, clips made {first.ClipsMade} → {last.ClipsMade}");
        }
        if (report.Passed) { o.WriteLine("soak: ok"); return 0; }
        o.WriteLine($"soak: FAILED: {report.Failure}");
        return 1;
    }
}
