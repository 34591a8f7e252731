using FieldDay.Platform;

namespace FieldDay.Desktop;

/// <summary>Engine log lines on the console's error stream, so stdout stays clean for --help and --version.</summary>
public sealed class ConsoleLogSink(TextWriter writer, LogLevel minimum = LogLevel.Info) : ILogSink
{
    private readonly object _gate = new();

    public void Write(LogLevel level, string message)
    {
        if (level < minimum) return;
        var tag = level switch
        {
            LogLevel.Debug => "debug",
            LogLevel.Info => "info",
            LogLevel.Warning => "warn",
            _ => "error",
        };
        lock (_gate) writer.WriteLine($"[{tag}] {message}");
    }
}
