using System.Diagnostics;
using System.Runtime.InteropServices;

namespace FieldDay.Desktop;

/// <summary>What the process holds on to between scenes: the managed heap's committed regions and
/// the C allocator, where the GL driver keeps its buffers and compiled shaders. The allocator's part
/// is for Linux with glibc only: elsewhere (or with another C library) it does nothing. glibc keeps
/// its own thresholds: fixed ones (128 KiB, through mallopt) saved 2–3 MB of a session but made
/// frames of play 0.3–1 ms slower.</summary>
internal static class ProcessMemory
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Milliseconds the last <see cref="ReleaseAfterLoad"/> took (for the session bench).</summary>
    public static double LastReleaseMs { get; private set; }

    /// <summary>Once per scene load, on its second frame: the old scene's objects and meshes and the
    /// load's temporary buffers are garbage or freed by then. A full collection that gives the
    /// managed heap's empty regions back (it kept 45–50 MB committed for 27–33 MB live), then the
    /// free pages in the allocator's arenas: what a level frees lies between blocks still in use,
    /// where the trim threshold never reaches. A few milliseconds, once a load, never a frame of
    /// play after.</summary>
    public static void ReleaseAfterLoad()
    {
        long start = Stopwatch.GetTimestamp();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!_unavailable)
        {
            try { malloc_trim(0); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                _unavailable = true;
            }
        }
        LastReleaseMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);
}
