namespace FieldDay.Platform;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>Where log lines go. The desktop writes them to the console and a rolling file;
/// tests keep them in memory so they can assert on warnings.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>A line about a contained exception. Sinks that keep a record for bug reports (the
    /// log file) write its stack trace too; the console keeps to the one line.</summary>
    void Write(LogLevel level, string message, Exception? exception) => Write(level, message);
}

/// <summary>The engine's debug log. Repeated faults are rate-limited per key so a script that
/// throws every frame cannot flood the log or slow the game down.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly Dictionary<string, int> _repeatCounts = new(StringComparer.Ordinal);

    /// <summary>How many times one key is logged in full before it is thinned out.</summary>
    public int RepeatLimit { get; set; } = 5;

    public Log(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);
    public void Error(string message, Exception exception) => Write(LogLevel.Error, message, exception);

    public void Write(LogLevel level, string message) => Write(level, message, null);

    public void Write(LogLevel level, string message, Exception? exception)
    {
        foreach (var sink in _sinks)
        {
            try
            {
                if (exception == null) sink.Write(level, message);
                else sink.Write(level, message, exception);
            }
            catch { /* a broken sink must not take the game down */ }
        }
    }

    /// <summary>Logs under a repeat key: the first <see cref="RepeatLimit"/> times in full, then
    /// only every 1000th occurrence with its count.</summary>
    /// <param name="exception">The contained fault, if any; its stack trace goes to sinks that keep one.</param>
    public void Limited(LogLevel level, string key, string message, Exception? exception = null)
    {
        int n;
        // The auto-save and timer threads may log too.
        lock (_repeatCounts)
        {
            _repeatCounts.TryGetValue(key, out n);
            n++;
            _repeatCounts[key] = n;
        }
        if (n <= RepeatLimit)
            Write(level, n == RepeatLimit ? message + " (further repeats are thinned out)" : message, exception);
        else if (n % 1000 == 0)
            Write(level, $"{message} (repeated {n} times)", exception);
    }
}

/// <summary>Keeps log lines in memory; used by tests and by the on-screen notice.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _gate = new();
    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public void Write(LogLevel level, string message)
    {
        lock (_gate) Lines.Add((level, message));
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (_gate) return Lines.Exists(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
    }
}
