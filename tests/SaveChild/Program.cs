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
        if (args[2] == "save") prefs.Save();
        else prefs.Dispose(); // orderly exit without an explicit save
        return 0;

    case "loop":
    {
        // Saves as fast as it can, each time a complete, self-consistent state, and reports each
        // sequence number only after its save returned. The parent kills it at a random moment.
        var deadline = Stopwatch.StartNew();
        int seq = prefs.GetInt("Seq");
        while (deadline.Elapsed < TimeSpan.FromSeconds(30)) // never outlive a parent that died
        {
            seq++;
            CrashState.Write(prefs, seq);
            prefs.Save();
            Console.Out.WriteLine(seq);
            Console.Out.Flush();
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
