namespace FieldDay.Desktop;

/// <summary>Whether a data directory the player chose (--data-dir or FIELD_DAY_DATA_DIR) can hold
/// progress. A chosen one that cannot is a start-up error: playing on would quietly lose what they
/// asked to keep. (The default folder, chosen by nobody, falls back to memory with a notice.)</summary>
public static class DataDirCheck
{
    /// <summary>Creates the directory when missing. Returns null when it can be written, otherwise one line saying why not.</summary>
    public static string? Problem(string dir)
    {
        if (string.IsNullOrWhiteSpace(dir)) return "the data directory is an empty path";
        string full;
        try { full = Path.GetFullPath(dir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{dir}' is not a usable data directory ({e.Message})";
        }

        if (File.Exists(full)) return $"the data directory {full} is a file, not a directory";
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // "Could not find a part of the path" does not say that a file is in the way.
            for (var up = Path.GetDirectoryName(full); up != null; up = Path.GetDirectoryName(up))
                if (File.Exists(up)) return $"cannot create the data directory {full}: {up} is a file";
            return $"cannot create the data directory {full} ({e.Message})";
        }

        var probe = Path.Combine(full, $".write-check-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write to the data directory {full} ({e.Message})";
        }
    }
}
