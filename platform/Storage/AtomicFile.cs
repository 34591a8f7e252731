using System.Globalization;

namespace FieldDay.Platform;

/// <summary>
/// The file-system side of one saved file: reading it without ever blocking, and replacing it so that
/// a crash at any instant leaves a complete file behind.
/// </summary>
/// <remarks>
/// <para><see cref="Replace"/> writes <c>NAME.tmp</c>, flushes it to disk, then replaces <c>NAME</c> with it
/// while the previous file becomes <c>NAME.bak</c>. On Unix that replace is "unlink the old backup,
/// hard-link the current file as the backup, rename the temp file over the current file"; on Windows it is
/// the system's replace call, which in its failure cases leaves the old file under the backup name. So a
/// crash at any instant leaves a complete file at <c>NAME</c>, or the previous complete file at
/// <c>NAME.bak</c>; a half-written file only ever sits at the temp name.</para>
/// <para>Every change to the file system first goes through the write hook, which lets tests stand in
/// for a read-only file system (root, who runs CI, cannot be refused by permissions alone).</para>
/// </remarks>
internal sealed class AtomicFile(string path, Action<string>? beforeWrite)
{
    public string FilePath { get; } = path;
    public string BackupPath => FilePath + ".bak";
    public string TempPath => FilePath + ".tmp";

    /// <summary>Reads <paramref name="path"/> whole, refusing pipes and devices (opening one can wait for
    /// ever) and anything over <paramref name="maxBytes"/> (which is damage, and is not read at all).</summary>
    /// <returns><see cref="ReadOutcome.Loaded"/> with the bytes, or why there are none.</returns>
    public static ReadOutcome Read(string path, long maxBytes, out byte[]? bytes, out string reason)
    {
        bytes = null;
        reason = "";
        if (FileKinds.Of(path) == FileKind.Special)
        {
            reason = "it is a pipe or device, not a regular file";
            return ReadOutcome.Unreadable;
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            long length = fs.Length;
            if (length > maxBytes)
            {
                reason = $"{length} bytes, over the {maxBytes}-byte limit";
                return ReadOutcome.Corrupt;
            }
            var read = new byte[length];
            int total = 0;
            while (total < read.Length)
            {
                int n = fs.Read(read, total, read.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total < read.Length) Array.Resize(ref read, total);
            bytes = read;
            return ReadOutcome.Loaded;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadOutcome.Missing;
        }
        catch (Exception e)
        {
            reason = e.Message;
            return ReadOutcome.Unreadable;
        }
    }

    /// <summary>Puts <paramref name="bytes"/> in the file's place through an fsynced temp file, keeping the
    /// previous file as the backup. Throws with a message fit for the player when it cannot; the temp file
    /// is then removed, and the file and its backup are as they were.</summary>
    public void Replace(ReadOnlySpan<byte> bytes)
    {
        // A pipe at the temp name would block the open until something reads it; a pipe or folder
        // at the backup name would be replaced by our file. Neither is ours to touch.
        InTheWay(TempPath);
        InTheWay(BackupPath);
        bool createdTemp = false;
        try
        {
            Writing(TempPath);
            createdTemp = true;
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            Commit();
        }
        catch
        {
            if (createdTemp) TryDelete(TempPath);
            throw;
        }
    }

    private static void InTheWay(string path)
    {
        var kind = FileKinds.Of(path);
        if (kind is FileKind.Directory or FileKind.Special)
            throw new IOException($"{Path.GetFileName(path)} is in the way: it is a {(kind == FileKind.Directory ? "folder" : "pipe or device")}, not a regular file");
    }

    private void Commit()
    {
        Writing(FilePath);
        if (File.Exists(FilePath))
        {
            try
            {
                File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
                return;
            }
            catch (FileNotFoundException) when (!File.Exists(FilePath) && File.Exists(TempPath))
            {
                // The current file vanished between the check and the replace; a plain rename is all that is left to do.
            }
        }
        File.Move(TempPath, FilePath, overwrite: true);
    }

    /// <summary>Moves a damaged file out of the way under a name that says when; returns that name.</summary>
    public string MoveAside(string path, DateTime utcNow)
    {
        string target = CorruptName(path, utcNow);
        Writing(path);
        File.Move(path, target);
        return target;
    }

    /// <summary>Keeps a copy of a file that is about to be rewritten; returns the copy's name.</summary>
    public string CopyAside(string path, DateTime utcNow)
    {
        string target = CorruptName(path, utcNow);
        CopyTo(path, target);
        return target;
    }

    public void CopyTo(string path, string target)
    {
        Writing(target);
        File.Copy(path, target);
    }

    /// <summary>Creates the directory and proves a file can be made in it, under a name of this process's
    /// own (not the temp file's: without the folder's lock that may be another copy's save under way).</summary>
    public void ProbeWritable()
    {
        string? dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir))
        {
            if (!Directory.Exists(dir)) Writing(dir);
            Directory.CreateDirectory(dir);
        }
        // The process id keeps two copies' probes apart; nothing else here reads the environment.
#pragma warning disable RS0030
        string probe = $"{FilePath}.write-check-{Environment.ProcessId}";
#pragma warning restore RS0030
        Writing(probe);
        using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None)) { }
        File.Delete(probe);
    }

    private static string CorruptName(string path, DateTime utcNow)
    {
        var t = utcNow;
        if (t.Kind == DateTimeKind.Local) t = t.ToUniversalTime();
        string stem = $"{path}.corrupt-{t.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
        string name = stem;
        for (int i = 2; File.Exists(name) || Directory.Exists(name); i++) name = $"{stem}-{i}";
        return name;
    }

    private void TryDelete(string path)
    {
        try
        {
            Writing(path);
            File.Delete(path);
        }
        catch { /* best effort: a stale temp file is overwritten by the next save */ }
    }

    private void Writing(string path) => beforeWrite?.Invoke(path);
}
