using System.Diagnostics;
using System.Runtime.InteropServices;

namespace FieldDay.Desktop;

/// <summary>The C allocator's settings, where the GL driver keeps its buffers and compiled shaders.
/// On Linux with glibc only: elsewhere (or with another C library) every call does nothing.</summary>
internal static class NativeHeap
{
    // glibc's mallopt parameters.
    private const int TrimThresholdParam = -1, MmapThresholdParam = -3, ArenaMaxParam = -8;

    /// <summary>Blocks this large or larger get pages of their own, handed back whole when freed.
    /// glibc's default starts here too but climbs to 32 MB as the driver frees large buffers, after
    /// which a freed frame's binning or a level's vertex copies stay resident in the arenas.</summary>
    internal const int MmapThreshold = 128 * 1024;

    /// <summary>Free memory at the top of the heap past this is given back. Fixing it also stops
    /// glibc from doubling it alongside the mmap threshold.</summary>
    internal const int TrimThreshold = 128 * 1024;

    /// <summary>Arenas the threads share. glibc gives each thread that meets a busy arena one of its
    /// own (up to eight a core), and the rasteriser's threads each kept a partly free one.</summary>
    internal const int ArenaMax = 2;

    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Milliseconds the last <see cref="Trim"/> took (for the session bench).</summary>
    public static double LastTrimMs { get; private set; }

    /// <summary>Sets the thresholds; called first thing at start-up, before the window opens, so
    /// the driver's allocations all follow them.</summary>
    public static void Configure()
    {
        if (_unavailable) return;
        try
        {
            mallopt(MmapThresholdParam, MmapThreshold);
            mallopt(TrimThresholdParam, TrimThreshold);
            mallopt(ArenaMaxParam, ArenaMax);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _unavailable = true;
        }
    }

    /// <summary>Hands the free pages in the allocator's arenas back to the system. Once per scene
    /// load, after its first frame: the old scene's meshes and the load's temporary buffers are
    /// freed by then, and what a level frees lies between blocks still in use, where the trim
    /// threshold never reaches.</summary>
    public static void Trim()
    {
        if (_unavailable) return;
        long start = Stopwatch.GetTimestamp();
        try { malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _unavailable = true;
        }
        LastTrimMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    [DllImport("libc")]
    private static extern int mallopt(int param, int value);

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);
}
