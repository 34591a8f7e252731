using System.Diagnostics;
using System.Text;
using System.Text.Json;
using FieldDay.Platform;

namespace FieldDay.Bench;

/// <summary>How a kill run is laid out. Same seed, same plan of kills (the moments still depend on the machine).</summary>
/// <param name="KillsPerCareer">Kills before a worker starts a fresh data directory, so the early game
/// (first-run defaults, cheap purchases) keeps being played rather than only a finished career.</param>
/// <param name="MaxDelayMs">A kill comes at a uniform moment up to this long after the game is up.</param>
/// <param name="WinFirst">The first kill of every career waits until the game has reported a won
/// level and a completed save after it, however slowly a loaded machine plays; so a short run is sure
/// to have checked a paid reward.</param>
public sealed record KillRunOptions(int Kills, int Seed, int Jobs = 2, int KillsPerCareer = 20, int MaxDelayMs = 1500, bool WinFirst = false);

/// <summary>What a kill run saw, for the figures and the verdict.</summary>
public sealed class KillRunResult
{
    public int Kills, Careers, EarlyKills, KillsMidSave, InFlightSavesKept, SavesCompleted;
    public int Wins, Purchases, ProfileWrites, SettingsSaves;
    public readonly List<double> ReloadMs = new();
    public readonly List<string> Failures = new();
    public TimeSpan Elapsed;

    public double Median(List<double> xs)
    {
        if (xs.Count == 0) return 0;
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    internal void Add(KillRunResult o)
    {
        Kills += o.Kills; Careers += o.Careers; EarlyKills += o.EarlyKills; KillsMidSave += o.KillsMidSave;
        InFlightSavesKept += o.InFlightSavesKept; SavesCompleted += o.SavesCompleted;
        Wins += o.Wins; Purchases += o.Purchases; ProfileWrites += o.ProfileWrites; SettingsSaves += o.SettingsSaves;
        ReloadMs.AddRange(o.ReloadMs);
        Failures.AddRange(o.Failures);
    }
}

/// <summary>What the parent knows for certain about one data directory: the state of the last
/// completed save of progress and of settings (null: nothing saved yet, the file may be absent).</summary>
public sealed class KnownSaves
{
    public SortedDictionary<string, string>? Progress;
    public int? MasterPercent;
}

/// <summary>
/// Starts the game headless in a child process (tests/SaveChild "play"), kills it with SIGKILL at a
/// random moment, and checks what a restart would find: both files load without damage, the progress
/// holds exactly the state of the last completed save (or of the save that was under way), so no key
/// written before it is missing or older and cash never falls below a reward that was saved.
/// </summary>
public static class SaveKillHarness
{
    private static readonly DateTime Clock = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);

    public static async Task<KillRunResult> RunAsync(KillRunOptions o, string root, Action<string>? progress = null)
    {
        var clock = Stopwatch.StartNew();
        int jobs = Math.Clamp(o.Jobs, 1, Math.Max(1, o.Kills));
        var workers = Enumerable.Range(0, jobs).Select(j =>
        {
            int share = o.Kills / jobs + (j < o.Kills % jobs ? 1 : 0);
            return Task.Run(() => WorkerAsync(o, j, share, Path.Combine(root, $"job{j}"), progress));
        }).ToArray();
        var total = new KillRunResult();
        foreach (var r in await Task.WhenAll(workers)) total.Add(r);
        total.Elapsed = clock.Elapsed;
        return total;
    }

    private static async Task<KillRunResult> WorkerAsync(KillRunOptions o, int job, int kills, string root, Action<string>? progress)
    {
        var result = new KillRunResult();
        var random = new Random(unchecked(o.Seed * 7919 + job));
        string dir = "";
        var known = new KnownSaves();
        for (int i = 0; i < kills; i++)
        {
            if (i % Math.Max(1, o.KillsPerCareer) == 0)
            {
                dir = Path.Combine(root, $"career{i / Math.Max(1, o.KillsPerCareer)}");
                Directory.CreateDirectory(dir);
                known = new KnownSaves();
                result.Careers++;
            }
            string where = $"job {job} kill {i} (seed {o.Seed}, dir {dir})";
            try
            {
                bool winFirst = o.WinFirst && i % Math.Max(1, o.KillsPerCareer) == 0;
                await KillOnceAsync(dir, random, o.MaxDelayMs, winFirst, known, result, where);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                result.Failures.Add($"{where}: {e.GetType().Name}: {e.Message}");
            }
            result.Kills++;
            if (progress != null && result.Kills % 50 == 0) progress($"job {job}: {result.Kills}/{kills} kills, {result.Failures.Count} failures");
        }
        return result;
    }

    private static async Task KillOnceAsync(string dir, Random random, int maxDelayMs, bool winFirst, KnownSaves known, KillRunResult result, string where)
    {
        // One in ten kills lands while the game is still loading, before the menu is up; three in
        // ten wait for the next save to begin and land in it (after a spin of up to a millisecond); the
        // rest come at any moment of play.
        int kind = random.Next(10);
        bool early = kind == 0 && !winFirst, intoSave = kind >= 7;
        int delayMs = early ? random.Next(0, 400) : random.Next(0, maxDelayMs + 1);
        int spinTicks = (int)(random.NextDouble() * Stopwatch.Frequency / 1000); // up to 1 ms, about two saves' length
        int childSeed = random.Next();

        string output, stderr;
        using (var child = SaveChildProcess.Start("play", dir, childSeed.ToString(System.Globalization.CultureInfo.InvariantCulture)))
        {
            var stderrTask = child.StandardError.ReadToEndAsync();
            var reader = new OutputReader(child.StandardOutput.BaseStream);
            if (!early)
            {
                var up = await Task.WhenAny(reader.Ready, Task.Delay(TimeSpan.FromSeconds(60)));
                if (up != reader.Ready)
                {
                    child.Kill();
                    await child.WaitForExitAsync();
                    throw new TimeoutException($"the game never came up; stderr: {Tail(await stderrTask)}");
                }
            }
            // Waits on what the game reports, not on a clock: the child's own time limit ends them.
            if (winFirst) await reader.WinThenSave();
            else if (delayMs > 0) await Task.Delay(delayMs);
            if (intoSave)
            {
                await reader.NextSave();
                long until = Stopwatch.GetTimestamp() + spinTicks;
                while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
            }
            bool exitedEarly = child.HasExited;
            try { child.Kill(); } catch (InvalidOperationException) { } // SIGKILL: no flush, no finally blocks
            await child.WaitForExitAsync();
            output = await reader.Completion;
            stderr = await stderrTask;
            // Still checked below: the next run starts from whatever this one left.
            if (exitedEarly) result.Failures.Add($"{where}: the game ended by itself with code {child.ExitCode}; stderr: {Tail(stderr)}");
        }
        if (early && !output.Contains(SaveReport.Ready + "\n", StringComparison.Ordinal)) result.EarlyKills++;

        var round = Replay(output, known);
        result.SavesCompleted += round.SavesCompleted;
        result.Wins += round.Wins;
        result.Purchases += round.Purchases;
        result.ProfileWrites += round.ProfileWrites;
        result.SettingsSaves += round.SettingsSaves;
        if (round.PendingProgress.Count > 0 && round.PendingExpected) result.KillsMidSave++;

        var sw = Stopwatch.StartNew();
        var verdict = Check(dir, round);
        sw.Stop();
        result.ReloadMs.Add(sw.Elapsed.TotalMilliseconds);
        if (verdict.KeptInFlight) result.InFlightSavesKept++;
        foreach (var f in verdict.Problems) result.Failures.Add($"{where}: {f}");
        if (verdict.Problems.Count > 0 && stderr.Length > 0) result.Failures.Add($"{where}: child stderr: {Tail(stderr)}");

        // What the file holds now is what the next run starts from.
        known.Progress = verdict.Progress;
        known.MasterPercent = verdict.MasterPercent;
    }

    /// <summary>The child's report of one run, read against what was known before it.</summary>
    public sealed class Round
    {
        public SortedDictionary<string, string>? CompletedProgress;
        /// <summary>Snapshots announced after the last completed write and not called off: any of them may
        /// be the one the writer had under way (a later one supersedes an earlier one not yet picked up).</summary>
        public readonly List<SortedDictionary<string, string>> PendingProgress = new();
        public int? CompletedMaster, PendingMaster;
        /// <summary>The last announcement before the kill expected a save to run.</summary>
        public bool PendingExpected;
        public int SavesCompleted, Wins, Purchases, ProfileWrites, SettingsSaves;
    }

    /// <summary>Reads the child's lines; an unterminated last line was cut by the kill and never acted on.</summary>
    public static Round Replay(string output, KnownSaves known)
    {
        var r = new Round { CompletedProgress = known.Progress, CompletedMaster = known.MasterPercent };
        // By snapshot number: what each announced snapshot holds, until it is written or called off.
        var announced = new SortedDictionary<long, SortedDictionary<string, string>>();
        SortedDictionary<string, string>? last = null;
        long completed = 0;
        int end = output.LastIndexOf('\n');
        foreach (var line in (end < 0 ? "" : output[..end]).Split('\n'))
        {
            if (line.StartsWith("P ", StringComparison.Ordinal) || line.StartsWith("Q ", StringComparison.Ordinal))
            {
                int space = line.IndexOf(' ', 2);
                long n = long.Parse(line.AsSpan(2, space - 2), System.Globalization.CultureInfo.InvariantCulture);
                string rest = line[(space + 1)..];
                last = rest == "=" ? last ?? throw new InvalidDataException($"{line} before any state") : SaveReport.Decode(rest);
                announced[n] = last;
                r.PendingExpected = line[0] == 'Q';
            }
            else if (line.StartsWith("C ", StringComparison.Ordinal))
            {
                long n = long.Parse(line.AsSpan(2), System.Globalization.CultureInfo.InvariantCulture);
                r.CompletedProgress = announced.TryGetValue(n, out var state) ? state : throw new InvalidDataException($"{line} without its P");
                completed = Math.Max(completed, n);
                foreach (var k in announced.Keys.Where(k => k <= completed).ToList()) announced.Remove(k);
                r.SavesCompleted++;
            }
            else if (line.StartsWith("X ", StringComparison.Ordinal) || line.StartsWith("F ", StringComparison.Ordinal))
                announced.Remove(long.Parse(line.AsSpan(2), System.Globalization.CultureInfo.InvariantCulture));
            else if (line.StartsWith("T ", StringComparison.Ordinal)) r.PendingMaster = int.Parse(line[2..], System.Globalization.CultureInfo.InvariantCulture);
            else if (line == "U")
            {
                r.CompletedMaster = r.PendingMaster;
                r.PendingMaster = null;
                r.SettingsSaves++;
            }
            else if (line.StartsWith("W ", StringComparison.Ordinal)) r.Wins++;
            else if (line.StartsWith("B ", StringComparison.Ordinal)) r.Purchases++;
            else if (line == "N") r.ProfileWrites++;
        }
        r.PendingProgress.AddRange(announced.Values);
        return r;
    }

    public sealed record Verdict(List<string> Problems, bool KeptInFlight, SortedDictionary<string, string>? Progress, int? MasterPercent);

    /// <summary>Loads the directory as the next start would and compares it with what was saved.</summary>
    public static Verdict Check(string dir, Round round)
    {
        var problems = new List<string>();
        var path = Path.Combine(dir, FilePreferences.FileName);

        // The file itself must be sound JSON, whatever the store would make of it.
        if (File.Exists(path))
        {
            try { using var _ = JsonDocument.Parse(File.ReadAllBytes(path)); }
            catch (JsonException e) { problems.Add($"{FilePreferences.FileName} does not parse: {e.Message}"); }
        }
        else if (round.CompletedProgress is { Count: > 0 } && !File.Exists(path + ".bak"))
            problems.Add($"{FilePreferences.FileName} and its backup are gone after a completed save");

        var sink = new MemoryLogSink();
        SortedDictionary<string, string> found;
        using (var prefs = new FilePreferences(dir, new Log(sink), () => Clock))
        {
            if (prefs.Notice != null) problems.Add($"progress came up with the notice \"{prefs.Notice}\"");
            found = SaveReport.Snapshot(prefs);
        }

        bool keptInFlight = false;
        var completed = round.CompletedProgress ?? new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (SaveReport.Difference(completed, found) is { } diff)
        {
            if (round.PendingProgress.Any(pending => SaveReport.Difference(pending, found) == null))
                keptInFlight = true; // a save under way reached the disk before the kill
            else
            {
                problems.Add($"progress is neither the last completed save nor the one under way: {diff}");
                int cash = SaveReport.Cash(found), saved = SaveReport.Cash(completed);
                if (cash < saved && round.PendingProgress.All(pending => cash < SaveReport.Cash(pending)))
                    problems.Add($"cash fell from the saved {saved} to {cash}");
            }
        }

        int? master = null;
        using (var store = new SettingsStore(dir, new Log(sink), () => Clock))
        {
            if (store.Notice != null) problems.Add($"settings came up with the notice \"{store.Notice}\"");
            int loaded = (int)MathF.Round(store.Load().MasterVolume * 100);
            int expected = round.CompletedMaster ?? (int)MathF.Round(GameSettings.Defaults.MasterVolume * 100);
            if (loaded == expected || loaded == round.PendingMaster) master = loaded == expected ? round.CompletedMaster : round.PendingMaster;
            else problems.Add($"master volume is {loaded}%, saved {expected}%{(round.PendingMaster is { } p ? $" (or {p}% under way)" : "")}");
        }

        foreach (var aside in Directory.GetFiles(dir, "*.corrupt-*"))
            problems.Add($"a file was moved aside as damaged: {Path.GetFileName(aside)}");
        foreach (var line in sink.Lines.Where(l => l.Level >= LogLevel.Warning))
            problems.Add($"loading logged: {line.Message}");

        return new Verdict(problems, keptInFlight, found, master);
    }

    private static string Tail(string s) => s.Length <= 600 ? s : "…" + s[^600..];

    /// <summary>Collects a child's stdout as it comes; says when the game is up and, once armed,
    /// when a save is about to start.</summary>
    private sealed class OutputReader
    {
        private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private TaskCompletionSource? _save;
        private readonly TaskCompletionSource _winSaved = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private bool _won;
        private readonly object _gate = new();

        public OutputReader(Stream stream) => Completion = ReadAsync(stream);

        public Task Ready => _ready.Task;
        public Task<string> Completion { get; }

        /// <summary>Completes when the child next announces a save it expects to run.</summary>
        public Task NextSave()
        {
            lock (_gate) return (_save = new TaskCompletionSource()).Task;
        }

        /// <summary>Completes once a won level has been reported and a save completed after it.</summary>
        public Task WinThenSave() => _winSaved.Task;

        private async Task<string> ReadAsync(Stream stream)
        {
            var text = new StringBuilder();
            var buffer = new byte[65536];
            int lineStart = 0;
            try
            {
                int n;
                while ((n = await stream.ReadAsync(buffer)) > 0)
                {
                    text.Append(Encoding.ASCII.GetString(buffer, 0, n)); // the child writes ASCII only (JSON escapes the rest)
                    for (int i = text.Length - n; i < text.Length; i++)
                    {
                        if (text[i] != '\n') continue;
                        char first = i > lineStart ? text[lineStart] : ' ';
                        if (first == 'r' && i - lineStart == SaveReport.Ready.Length) _ready.TrySetResult();
                        else if (first == 'Q')
                            lock (_gate) { _save?.TrySetResult(); _save = null; }
                        else if (first == 'W' && i - lineStart > 1 && text[lineStart + 1] == ' ') _won = true;
                        else if (first == 'C' && (i - lineStart == 1 || text[lineStart + 1] == ' ') && _won) _winSaved.TrySetResult(); // "C <snapshot>"
                        lineStart = i + 1;
                    }
                }
            }
            finally
            {
                _ready.TrySetResult();
                _winSaved.TrySetResult();
                lock (_gate) _save?.TrySetResult();
            }
            return text.ToString();
        }
    }
}
