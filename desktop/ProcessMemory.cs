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

    /// <summary>Keeps glibc from giving freed pages at the top of its heap back to the system until
    /// <paramref name="bytes"/> are free there (a fixed trim threshold; glibc otherwise moves it
    /// with the sizes it sees freed). False where there is no glibc. For the render bench's frozen
    /// frames: two renderers taking turns free their frames' driver memory in different sizes, and
    /// with a moving threshold the one drawn in one part paid page faults for what the other gave
    /// back (bare raylib 12.9 ms a frame against 10.2 ms with the threshold fixed).</summary>
    public static bool KeepFreedPages(int bytes)
    {
        if (_unavailable) return false;
        try { return mallopt(TrimThreshold, bytes) == 1; }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _unavailable = true;
            return false;
        }
    }

    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);

    [DllImport("libc")]
    private static extern int mallopt(int param, int value);
}
