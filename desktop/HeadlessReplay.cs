using FieldDay.Game.Replay;
using FieldDay.Platform;

namespace FieldDay.Desktop;

/// <summary>`--headless --replay FILE`: plays a replay again in a fresh engine without a window and
/// prints how it ended and whether that is how the recorded run ended (same frame, same outcome,
/// every vehicle's pose to the bit). Exit 0 when it matches, 1 when it diverges, 2 when the file
/// is refused.</summary>
internal static class HeadlessReplay
{
    public static int Run(Startup startup)
    {
        var (options, log, stdout) = (startup.Options, startup.Log, startup.Stdout);
        var path = Path.GetFullPath(options.ReplayPath!);
        RunTape tape;
        try
        {
            tape = RunTape.FromBytes(FileReplayStore.LoadFile(path), Path.GetFileName(path));
        }
        catch (ReplayRefusedException e)
        {
            startup.LogFile.Write(LogLevel.Error, e.Message);
            return Launcher.Error(startup.Stderr, e.Message, 2);
        }
        var outcome = ReplayRunner.Play(tape, log);
        stdout.WriteLine(outcome.Line);
        log.Info(outcome.Line);
        return outcome.Matches ? 0 : 1;
    }
}
