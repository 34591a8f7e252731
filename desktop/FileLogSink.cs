using System.Globalization;
using System.Text;
using FieldDay.Platform;

namespace FieldDay.Desktop;

/// <summary>
/// The log a player attaches to a bug report: <c>logs/field-day.log</c> in the data directory,
/// appended to across runs and rolled at a size cap (the oldest of <c>field-day.log.1</c> …
/// <c>.N</c> is dropped). Every file starts with the header lines (version, system, command line,
/// settings), so any one of them can be read on its own. Each line carries its UTC time and level;
/// contained exceptions carry their stack traces, which the console never shows.
/// Nothing here throws: when the file cannot be written the sink says so once on the console and
/// carries on without a file.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "field-day.log";
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeep = 3;

    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly long _maxBytes;
    private readonly int _keep;
    private readonly LogLevel _minimum;
    private readonly Func<DateTime> _utcNow;
    private readonly TextWriter _console;
    private readonly List<string> _header = new();
    private FileStream? _stream;
    private long _length;

    /// <param name="directory">Created when missing.</param>
    /// <param name="console">Where the one warning goes if the file cannot be written.</param>
    /// <param name="maxBytes">Size at which the file rolls over.</param>
    /// <param name="keep">How many rolled files are kept beside the current one.</param>
    public FileLogSink(string directory, IEnumerable<string> header, TextWriter console,
        long maxBytes = DefaultMaxBytes, int keep = DefaultKeep, LogLevel minimum = LogLevel.Info, Func<DateTime>? utcNow = null)
    {
        _maxBytes = Math.Max(64, maxBytes);
        _keep = Math.Max(1, keep);
        _minimum = minimum;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _console = console;
        _header.AddRange(header.Select(OneLine));
        try
        {
            FilePath = Path.Combine(Path.GetFullPath(directory), FileName);
        }
        catch (Exception e)
        {
            FilePath = Path.Combine(directory, FileName);
            GiveUp(e);
            return;
        }

        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                OpenAppending();
                if (_length > 0 && _length + HeaderBytes() > _maxBytes) Roll();
                else
                {
                    // A blank line between runs in the same file.
                    if (_length > 0) Append(Environment.NewLine);
                    WriteHeader();
                }
            }
            catch (Exception e)
            {
                GiveUp(e);
            }
        }
    }

    /// <summary>Where the current file is (whether or not it could be written).</summary>
    public string FilePath { get; }

    /// <summary>False once the file could not be written; the game goes on logging to the console.</summary>
    public bool IsWriting { get { lock (_gate) return _stream != null; } }

    /// <summary>Adds a header line (the settings, known only once they are read): written now and
    /// again at the top of every later file.</summary>
    public void AddHeader(string line)
    {
        lock (_gate)
        {
            line = OneLine(line);
            _header.Add(line);
            WriteEntry(line + Environment.NewLine);
        }
    }

    public void Write(LogLevel level, string message) => Write(level, message, null);

    public void Write(LogLevel level, string message, Exception? exception)
    {
        if (level < _minimum) return;
        var sb = new StringBuilder(128);
        sb.Append(_utcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
            .Append(' ').Append(Tag(level)).Append(' ').Append(OneLine(message)).Append(Environment.NewLine);
        if (exception != null)
        {
            // Indented, so a reader (or a script) can tell the trace from the next log line.
            foreach (var line in exception.ToString().Split('\n'))
                sb.Append("    ").Append(line.TrimEnd('\r')).Append(Environment.NewLine);
        }
        var entry = sb.ToString();
        // One runaway message must not push every earlier line out of the files.
        long limit = _maxBytes / 2;
        if (entry.Length > limit) entry = string.Concat(entry.AsSpan(0, (int)limit), " … (cut)", Environment.NewLine);
        lock (_gate) WriteEntry(entry);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _stream?.Dispose(); }
            catch (Exception) { /* the lines are already flushed */ }
            _stream = null;
        }
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "[debug]",
        LogLevel.Info => "[info]",
        LogLevel.Warning => "[warn]",
        _ => "[error]",
    };

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    private void WriteEntry(string entry)
    {
        if (_stream == null) return;
        try
        {
            long bytes = Utf8.GetByteCount(entry);
            if (_length > 0 && _length + bytes > _maxBytes) Roll();
            Append(entry);
        }
        catch (Exception e)
        {
            GiveUp(e);
        }
    }

    private void Append(string text)
    {
        var bytes = Utf8.GetBytes(text);
        _stream!.Write(bytes);
        _stream.Flush(); // a crash right after this line must still leave it in the file
        _length += bytes.Length;
    }

    private void OpenAppending()
    {
        // Others may read (or a second copy of the game append to) the file while this run has it open.
        _stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _length = _stream.Length;
    }

    /// <summary>field-day.log becomes .1, .1 becomes .2 …; the oldest is dropped; a new file starts with the header.</summary>
    private void Roll()
    {
        _stream?.Dispose();
        _stream = null;
        try
        {
            File.Delete($"{FilePath}.{_keep}");
            for (int i = _keep - 1; i >= 1; i--)
                if (File.Exists($"{FilePath}.{i}")) File.Move($"{FilePath}.{i}", $"{FilePath}.{i + 1}", overwrite: true);
            File.Move(FilePath, $"{FilePath}.1", overwrite: true);
            OpenAppending();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Renaming can fail where another process holds the file open; starting the file
            // afresh still keeps it under the cap.
            _stream = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _length = 0;
        }
        WriteHeader();
    }

    private void WriteHeader()
    {
        foreach (var line in _header) Append(line + Environment.NewLine);
    }

    private long HeaderBytes() => _header.Sum(l => (long)Utf8.GetByteCount(l) + Environment.NewLine.Length);

    private void GiveUp(Exception e)
    {
        try { _stream?.Dispose(); } catch (Exception) { /* already failing */ }
        _stream = null;
        try { _console.WriteLine($"{Launcher.Name}: warning: cannot write the log file {FilePath} ({e.Message}); this run logs to the console only"); }
        catch (Exception) { /* nowhere left to say it */ }
    }
}
