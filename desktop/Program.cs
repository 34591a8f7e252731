using FieldDay.Platform;

namespace FieldDay.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        FileLogSink? logFile = null;
        // The launcher catches what the main thread throws; this is for any other thread, whose
        // exception would otherwise end the process with a stack trace on the console.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            var ex = e.ExceptionObject as Exception;
            logFile?.Write(LogLevel.Error, "unexpected error on a background thread", ex);
            Launcher.Error(Console.Error, $"unexpected {ex?.GetType().Name ?? "fault"}: {ex?.Message}{Launcher.Details(logFile)}", 1);
            Console.Error.Flush();
            Environment.Exit(1);
        };
        return Launcher.Run(args, Environment.GetEnvironmentVariable, Console.Out, Console.Error, file => logFile = file);
    }
}
