using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

/// <summary>Places the game cannot write, for the start-up and log tests.</summary>
internal static class Unwritable
{
    /// <summary>A plain file, so a directory cannot be made at (or under) its path.</summary>
    public static string File(TempDir tmp)
    {
        var path = tmp.File("in-the-way");
        System.IO.File.WriteAllText(path, "not a directory");
        return path;
    }

    /// <summary>A directory that exists and refuses new files: a read-only one of our own where
    /// permissions apply, else (running as root, which ignores them) the kernel's /sys.</summary>
    public static string ReadOnlyDir(TempDir tmp)
    {
        var dir = tmp.File("read-only");
        Directory.CreateDirectory(dir);
        if (OperatingSystem.IsWindows()) new DirectoryInfo(dir).Attributes |= FileAttributes.ReadOnly;
        else System.IO.File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (!CanWrite(dir)) return dir;
        if (OperatingSystem.IsLinux() && Directory.Exists("/sys") && !CanWrite("/sys")) return "/sys";
        throw new InvalidOperationException("this machine has no directory the test can make unwritable");
    }

    private static bool CanWrite(string dir)
    {
        var probe = Path.Combine(dir, "probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            System.IO.File.WriteAllText(probe, "");
            System.IO.File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
