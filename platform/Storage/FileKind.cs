using System.Runtime.InteropServices;

namespace FieldDay.Platform;

/// <summary>What sits at a path, as far as opening it safely is concerned.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A pipe, socket or device node: opening one can block for ever (a FIFO waits for a
    /// writer) or act on hardware, so the stores and the screenshot writer never open or replace one.</summary>
    Special,
}

/// <summary>Tells a regular file from a FIFO or device before anything opens it. .NET's file API
/// reports every non-directory as a file, so on Unix this asks the runtime's own native shim
/// (shipped with every .NET runtime, nothing extra to install) for the file type bits.</summary>
public static class FileKinds
{
    // The shim's FileStatus starts with two int32 fields, Flags then Mode; the rest is not read.
    // The buffer is generous so a longer struct in a later runtime still fits.
    private const int StatBufferBytes = 512;
    private const int ModeOffset = 4;
    private const int TypeMask = 0xF000, RegularBits = 0x8000, DirectoryBits = 0x4000;

    private static bool _nativeMissing;

    /// <summary>The kind of what <paramref name="path"/> names, following symbolic links. Never throws;
    /// when the type cannot be found out the answer is what .NET's own checks say.</summary>
    public static FileKind Of(string path)
    {
        if (string.IsNullOrEmpty(path)) return FileKind.Missing;
        if (!OperatingSystem.IsWindows() && !_nativeMissing)
        {
            try
            {
                return OfUnix(path);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _nativeMissing = true;
            }
        }
        try
        {
            if (System.IO.Directory.Exists(path)) return FileKind.Directory;
            return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
        }
        catch (Exception)
        {
            return FileKind.Missing;
        }
    }

    /// <summary>Missing or a regular file: what may be opened or written in place.</summary>
    public static bool IsRegularOrMissing(string path) => Of(path) is FileKind.Regular or FileKind.Missing;

    private static FileKind OfUnix(string path)
    {
        var status = new byte[StatBufferBytes];
        if (Stat(path, status) != 0)
        {
            // Not there (or not reachable): opening it will say the same, without blocking.
            return File.Exists(path) ? FileKind.Regular : System.IO.Directory.Exists(path) ? FileKind.Directory : FileKind.Missing;
        }
        int mode = BitConverter.ToInt32(status, ModeOffset);
        return (mode & TypeMask) switch
        {
            RegularBits => FileKind.Regular,
            DirectoryBits => FileKind.Directory,
            _ => FileKind.Special,
        };
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", ExactSpelling = true)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);
}
