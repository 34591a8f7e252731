/*
 * Reads the arguments, hands the run to SaveKillHarness with a temporary data folder, then prints
 * the returned counts as a report. The exit code is 0 with no failures, 1 with any, and 2 for
 * arguments it can't read, in which case nothing is run.
 */
using System.Globalization;

namespace FieldDay.Bench;

/// <summary>
/// `stress [count] [--seed N] [--jobs N]`: plays the game headless in a child process and kills it
/// with SIGKILL at random moments, `count` times (1,000 by default), checking after each kill that
/// a restart finds the last completed save (or the one under way) intact. Long, so not part of `all`.
/// </summary>
public static class StressBench
{
    public static int Run(TextWriter output, IReadOnlyList<string> args)
    {
        // The mask clears the sign bit, as TickCount turns negative after about 25 days of uptime:
        // -1 becomes 2147483647.
        int kills = 1000, seed = Environment.TickCount & 0x7fffffff;
        // A quarter of the processors, held to 1..4: 2 give 1, 8 give 2, 64 give 4. --jobs may go
        // above 4.
        int jobs = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // ++i consumes the value, so it is not read again as the count. A value that is not an
            // integer throws from int.Parse.
            if (a == "--seed" && i + 1 < args.Count) seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (a == "--jobs" && i + 1 < args.Count) jobs = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) kills = n;
            else
            {
                // Also reached by a count of 0 or -5 (NumberStyles.None takes digits only) and by
                // an option left without its value at the end.
                Console.Error.WriteLine($"stress: unknown argument '{a}'; usage: stress [count] [--seed N] [--jobs N]");
                return 2;
            }
        }

        var root = Path.Combine(Path.GetTempPath(), "fieldday-stress-" + Guid.NewGuid().ToString("N")[..8]);
        output.WriteLine($"stress: {kills} kills of the game mid-play, seed {seed}, {jobs} at a time, data under {root}");
        KillRunResult r;
        try
        {
            r = SaveKillHarness.RunAsync(new KillRunOptions(kills, seed, jobs), root, line => output.WriteLine("  " + line))
                .GetAwaiter().GetResult();
        }
        finally
        {
            // Runs after an exception too. A folder that is missing or still locked must not hide
            // the run's own outcome.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"  kills                     {r.Kills} in {r.Careers} careers ({r.EarlyKills} while loading, {r.KillsMidSave} with a save under way)"));
        output.WriteLine(string.Create(inv, $"  in-flight saves kept      {r.InFlightSavesKept}"));
        output.WriteLine(string.Create(inv, $"  saves completed           {r.SavesCompleted} progress, {r.SettingsSaves} settings"));
        output.WriteLine(string.Create(inv, $"  played                    {r.Wins} level wins, {r.Purchases} purchases, {r.ProfileWrites} profile writes"));
        // Max throws on an empty list, so a run without reload times prints 0.
        output.WriteLine(string.Create(inv, $"  reload and check          median {r.Median(r.ReloadMs):0.00} ms, max {(r.ReloadMs.Count > 0 ? r.ReloadMs.Max() : 0):0.00} ms"));
        output.WriteLine(string.Create(inv, $"  wall time                 {r.Elapsed.TotalSeconds:0.0} s"));
        output.WriteLine($"  failures                  {r.Failures.Count}");
        foreach (var f in r.Failures.Take(20)) output.WriteLine("    " + f);
        output.WriteLine($"stress seed {seed}: {(r.Failures.Count == 0 ? "ok" : "FAILED")}");
        return r.Failures.Count == 0 ? 0 : 1;
    }
}
