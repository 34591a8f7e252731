using System.Runtime.InteropServices;

namespace FieldDay.Tests.Storage;

/// <summary>Named pipes, for the tests of files that are not regular files. Opening one for
/// reading waits until a writer comes; <see cref="Release"/> is that writer, so a test whose code
/// under test hangs in the open can free it and fail instead of hanging the run.</summary>
internal static class NamedPipes
{
    public static bool Supported => !OperatingSystem.IsWindows();

    public static void Fifo(string path)
    {
        if (mkfifo(path, Convert.ToUInt32("644", 8)) != 0)
            throw new IOException($"mkfifo {path} failed (errno {Marshal.GetLastPInvokeError()})");
    }

    /// <summary>Opens and closes the pipe for reading and writing at once, which never blocks on Linux
    /// and ends the wait of a reader (end-of-file) or of a writer (a broken pipe).</summary>
    public static void Release(string path)
    {
        try { using var rw = new FileStream(path, FileMode.Open, FileAccess.ReadWrite); } catch (IOException) { }
    }

    /// <summary>Runs <paramref name="action"/> and returns whether it finished; if it is stuck on one
    /// of <paramref name="pipes"/> after a generous wait, the pipes are released so it can end.</summary>
    public static bool FinishesWithoutWaitingOnPipes(Action action, params string[] pipes)
    {
        var task = Task.Run(action);
        if (task.Wait(TimeSpan.FromSeconds(60))) return true;
        foreach (var p in pipes) Release(p);
        task.Wait(TimeSpan.FromSeconds(30));
        return false;
    }

    public static bool IsFifo(string path) => FieldDay.Platform.FileKinds.Of(path) == FieldDay.Platform.FileKind.Special;

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
