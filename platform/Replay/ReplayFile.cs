using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace FieldDay.Platform;

/// <summary>A replay refused on reading: damaged, cut short, or made by another version. The
/// message is the one line a player is shown.</summary>
public sealed class ReplayRefusedException(string message) : Exception(message);

/// <summary>
/// A recording and what it takes to play it again (the header: versions, level, choices, the
/// settings that change play, the outcome it reached) as one compressed, checksummed file.
/// </summary>
/// <remarks>Layout: magic, format version (read before anything else, so a later format is refused
/// by name rather than misread), header length and header (UTF-8 JSON of names to strings), the
/// Brotli-compressed recording, then an FNV-1a checksum of everything before it.</remarks>
public static class ReplayFile
{
    public const int FormatVersion = 1;

    /// <summary>A real replay is tens of kilobytes; past this it is not a replay.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    private static ReadOnlySpan<byte> Magic => "FDREPLAY"u8;

    public static byte[] Write(IReadOnlyDictionary<string, string> header, InputRecording recording)
    {
        var headerBytes = JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, string>(header.ToDictionary(kv => kv.Key, kv => kv.Value), StringComparer.Ordinal));
        var raw = recording.ToBytes();
        using var packed = new MemoryStream();
        using (var brotli = new BrotliStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) brotli.Write(raw);
        var body = packed.ToArray();

        using var file = new MemoryStream();
        file.Write(Magic);
        Span<byte> four = stackalloc byte[4];
        WriteInt(file, FormatVersion, four);
        WriteInt(file, headerBytes.Length, four);
        file.Write(headerBytes);
        WriteInt(file, raw.Length, four);
        WriteInt(file, body.Length, four);
        file.Write(body);
        Span<byte> eight = stackalloc byte[8];
        BitConverter.TryWriteBytes(eight, Fnv(file.GetBuffer().AsSpan(0, (int)file.Length)));
        file.Write(eight);
        return file.ToArray();
    }

    /// <summary>The header and the recording of a replay file's bytes.</summary>
    /// <param name="name">How the player knows the file, for the refusal's line.</param>
    /// <exception cref="ReplayRefusedException">Damaged, or of another format version.</exception>
    public static (IReadOnlyDictionary<string, string> Header, InputRecording Recording) Read(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayRefusedException($"{name} is not a replay (or is damaged): refused");
        if (bytes.Length < Magic.Length + 4)
            throw new ReplayRefusedException($"{name} is damaged (cut short): refused");
        int version = BitConverter.ToInt32(bytes.Slice(Magic.Length, 4));
        if (version != FormatVersion)
            throw new ReplayRefusedException($"{name} is a replay of format {version}; this build reads format {FormatVersion}: refused");
        if (bytes.Length < Magic.Length + 24)
            throw new ReplayRefusedException($"{name} is damaged (cut short): refused");
        ulong stored = BitConverter.ToUInt64(bytes[^8..]);
        if (Fnv(bytes[..^8]) != stored)
            throw new ReplayRefusedException($"{name} is damaged (its checksum does not match): refused");
        try
        {
            int at = Magic.Length + 4;
            int headerLength = BitConverter.ToInt32(bytes.Slice(at, 4)); at += 4;
            var header = JsonSerializer.Deserialize<Dictionary<string, string>>(bytes.Slice(at, headerLength))
                         ?? throw new InvalidDataException("no header");
            at += headerLength;
            int rawLength = BitConverter.ToInt32(bytes.Slice(at, 4)); at += 4;
            int bodyLength = BitConverter.ToInt32(bytes.Slice(at, 4)); at += 4;
            if (rawLength < 0 || rawLength > MaxBytes * 8 || bodyLength != bytes.Length - 8 - at)
                throw new InvalidDataException("sizes do not fit");
            var raw = new byte[rawLength];
            using (var brotli = new BrotliStream(new MemoryStream(bytes.Slice(at, bodyLength).ToArray()), CompressionMode.Decompress))
                brotli.ReadExactly(raw);
            return (header, InputRecording.FromBytes(raw));
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or ArgumentException or EndOfStreamException or IOException)
        {
            throw new ReplayRefusedException($"{name} is damaged ({e.Message.TrimEnd('.')}): refused");
        }
    }

    private static void WriteInt(Stream s, int v, Span<byte> four)
    {
        BitConverter.TryWriteBytes(four, v);
        s.Write(four);
    }

    private static ulong Fnv(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        foreach (var b in data) h = (h ^ b) * 1099511628211UL;
        return h;
    }
}

/// <summary>Where replays are kept: one file per name. Scripts go through this, never the file system.</summary>
public interface IReplayStore
{
    /// <summary>Replaces the named replay; false (and the old one kept) when it cannot be written.</summary>
    bool Save(string name, byte[] bytes);

    /// <summary>The named replay's bytes, or null when there is none.</summary>
    /// <exception cref="ReplayRefusedException">It is there but cannot be read.</exception>
    byte[]? Load(string name);

    bool Exists(string name);
}

/// <summary>Replays kept for this run only (tests, and a data folder that cannot be written).</summary>
public sealed class MemoryReplayStore : IReplayStore
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public bool Save(string name, byte[] bytes)
    {
        _files[name] = bytes.ToArray();
        return true;
    }

    public byte[]? Load(string name) => _files.TryGetValue(name, out var b) ? b.ToArray() : null;

    public bool Exists(string name) => _files.ContainsKey(name);

    /// <summary>For tests: the stored bytes themselves, to damage.</summary>
    public byte[]? Raw(string name) => _files.GetValueOrDefault(name);
}

/// <summary>Replays under <c>replays/</c> in the data folder. A save writes a temp file, flushes it
/// and renames it over the old one, so a crash leaves the old replay or the new, never half of one;
/// with another copy of the game holding the data folder nothing is written.</summary>
public sealed class FileReplayStore : IReplayStore
{
    public const string FolderName = "replays";
    private readonly Log _log;
    private readonly bool _writable;

    public FileReplayStore(string dataDirectory, Log log, DataDirectoryLock? directoryLock = null)
    {
        Folder = Path.Combine(Path.GetFullPath(dataDirectory), FolderName);
        _log = log;
        _writable = directoryLock is not { IsHeld: false, HeldElsewhere: true };
    }

    public string Folder { get; }

    public string PathOf(string name) => Path.Combine(Folder, name);

    public bool Save(string name, byte[] bytes)
    {
        if (!_writable) return false;
        string path = PathOf(name), temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            if (!FileKinds.IsRegularOrMissing(path)) throw new IOException($"{path} is not a regular file");
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"could not save the replay {path}: {e.Message}");
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    public bool Exists(string name) => FileKinds.Of(PathOf(name)) == FileKind.Regular;

    public byte[]? Load(string name) => LoadPath(PathOf(name), name);

    /// <summary>Any replay file's bytes (the command line's --replay FILE).</summary>
    /// <exception cref="ReplayRefusedException">Missing, not a regular file, too big or unreadable.</exception>
    public static byte[] LoadFile(string path) => LoadPath(path, Path.GetFileName(path))
        ?? throw new ReplayRefusedException($"{path}: no such replay");

    private static byte[]? LoadPath(string path, string name)
    {
        switch (FileKinds.Of(path))
        {
            case FileKind.Missing: return null;
            case FileKind.Regular: break;
            default: throw new ReplayRefusedException($"{name} is not a regular file: refused");
        }
        try
        {
            var info = new FileInfo(path);
            if (info.Length > ReplayFile.MaxBytes) throw new ReplayRefusedException($"{name} is too big to be a replay: refused");
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayRefusedException($"{name} could not be read ({e.Message.TrimEnd('.')}): refused");
        }
    }
}
