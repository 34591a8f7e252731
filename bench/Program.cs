using FieldDay.Bench;

// Prints figures for the headless engine and the preferences store. Run in Release:
//   dotnet run -c Release --project bench -- [engine|prefs|physics|field|all]
// and the reliability runs, not part of "all": monkey [frames] [seed], soak [rounds],
// stress [count] (saves under SIGKILL).
var what = args.Length > 0 ? args[0] : "all";
var known = new[] { "engine", "prefs", "physics", "field", "all", "monkey", "soak", "stress" };
if (!known.Contains(what))
{
    Console.Error.WriteLine($"unknown benchmark '{what}'; choose one of: {string.Join(", ", known)}");
    return 2;
}
#if DEBUG
Console.WriteLine("warning: Debug build; run with -c Release for real figures");
#endif
if (what == "monkey") return MonkeyBench.Monkey(args, Console.Out);
if (what == "soak") return MonkeyBench.Soak(args, Console.Out);
Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
if (what == "stress") return StressBench.Run(Console.Out, args[1..]);
if (what is "engine" or "all") EngineBench.Run(Console.Out);
if (what is "prefs" or "all") PrefsBench.Run(Console.Out);
if (what is "physics" or "all") PhysicsBench.Run(Console.Out);
if (what is "field" or "all") FieldBench.Run(Console.Out);
return 0;
