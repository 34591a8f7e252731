// A separate process for the preferences tests and the save stress run: they need real process
// exits and real kills, which cannot happen inside the test host.
using System.Diagnostics;
using FieldDay.Platform;

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: FieldDay.SaveChild (write <dir> <save|dispose> [i:key=value | s:key=value]... | loop <dir> | play <dir> <seed>)");
    return 2;
}

var dir = args[1];
var log = new Log(new StderrSink());
if (args[0] == "play")
    return PlayMode.Run(dir, int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), Console.Out, log);
var prefs = new FilePreferences(dir, log, () => DateTime.UtcNow);

switch (args[0])
{
    case "write":
        foreach (var item in args.Skip(3))
        {
            int eq = item.IndexOf('=');
            string key = item[2..eq], value = item[(eq + 1)..];
            if (item.StartsWith("i:", StringComparison.Ordinal)) prefs.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
            else prefs.SetString(key, value);
        }
        if (args[2] == "save") prefs.Save(); // and returns at once: the process's exit waits for the write
        else prefs.Dispose(); // orderly exit without an explicit save
        return 0;

    case "loop":
    {
        // Saves as fast as the writer takes them, each time a complete, self-consistent state. "S n" is
        // printed before the snapshot of state n is taken, the plain "n" once that state is on disk.
        // Two snapshots a round, so the second often lands while the first is being written and the
        // latest one wins. The parent kills it at a random moment.
        var stateOf = new System.Collections.Concurrent.ConcurrentDictionary<long, int>();
        var output = TextWriter.Synchronized(Console.Out);
        prefs.Written += r =>
        {
            if (r.Succeeded && stateOf.TryGetValue(r.Snapshot, out var done)) { output.WriteLine(done); output.Flush(); }
        };
        var deadline = Stopwatch.StartNew();
        int seq = prefs.GetInt("Seq");
        while (deadline.Elapsed < TimeSpan.FromSeconds(30)) // never outlive a parent that died
        {
            for (int i = 0; i < 2; i++)
            {
                seq++;
                CrashState.Write(prefs, seq);
                stateOf[prefs.SnapshotsTaken + 1] = seq;
                output.WriteLine($"S {seq}");
                output.Flush();
                prefs.Save();
            }
            prefs.WaitForWrites();
        }
        return 0;
    }

    default:
        Console.Error.WriteLine($"unknown mode {args[0]}");
        return 2;
}

sealed class StderrSink : ILogSink
{
    public void Write(LogLevel level, string message) => Console.Error.WriteLine($"{level}: {message}");
}
