namespace FieldDay.Platform;

/// <summary>
/// One copy of the game at a time writes a data directory: two copies saving the same file would
/// each overwrite the other's progress. The lock is an exclusive open of <c>field-day.lock</c>
/// (an advisory <c>flock</c> on Unix, a share-none handle on Windows), which the system drops
/// when the process ends however it ends, SIGKILL and power loss included, so a crash never
/// leaves the folder locked. The file itself stays; it holds nothing.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "field-day.lock";

    private FileStream? _stream;

    private DataDirectoryLock(string path, FileStream? stream, string? problem)
    {
        FilePath = path;
        _stream = stream;
        Problem = problem;
    }

    public string FilePath { get; }

    /// <summary>True while this process holds the directory.</summary>
    public bool IsHeld => _stream != null;

    /// <summary>Why the lock is not held, in words for the player; null when it is.</summary>
    public string? Problem { get; }

    /// <summary>True when the directory is held by another copy (as opposed to not lockable at all).</summary>
    public bool HeldElsewhere { get; private init; }

    /// <summary>Takes the lock on <paramref name="dataDirectory"/>, creating it when missing. Never
    /// throws and never waits: a lock held elsewhere is answered at once.</summary>
    public static DataDirectoryLock Acquire(string dataDirectory, Log log)
    {
        string path = Path.Combine(dataDirectory ?? "", FileName);
        try
        {
            path = Path.GetFullPath(path);
            if (FileKinds.Of(path) is FileKind.Directory or FileKind.Special)
                return Refused(path, log, $"{path} is not a regular file", elsewhere: false);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
            return new DataDirectoryLock(path, stream, null);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            return Refused(path, log, $"another copy of Field Day is using {Path.GetDirectoryName(path)}", elsewhere: true);
        }
        catch (Exception e)
        {
            // A folder that cannot be written: the stores find that out and say so themselves.
            return Refused(path, log, e.Message, elsewhere: false);
        }
    }

    private static DataDirectoryLock Refused(string path, Log log, string problem, bool elsewhere)
    {
        log.Warning($"Data directory lock: not taken ({problem}).");
        return new DataDirectoryLock(path, null, problem) { HeldElsewhere = elsewhere };
    }

    /// <summary>.NET reports a lock held elsewhere as an IOException whose HResult is a sharing
    /// or lock violation (Windows codes 32 and 33; Unix maps EWOULDBLOCK to the same).</summary>
    private static bool IsSharingViolation(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        return code is 32 or 33 || e.Message.Contains("being used by another process", StringComparison.OrdinalIgnoreCase);
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
