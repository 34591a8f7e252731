/*
 * Resolves a few OpenGL functions from the platform's own library into static function pointers.
 * Callers run Load first and use the pointers only if it returns true, since until then the
 * required ones are null.
 */
using System.Runtime.InteropServices;

namespace FieldDay.Desktop.Rendering;

/// <summary>The few GL entry points rlgl does not expose with the values we need, loaded from the
/// system's GL library on first use.</summary>
internal static unsafe class Gl
{
    public const int Texture2D = 0x0DE1;

    /// <summary>
    /// _tried with _loaded still false means the one attempt failed.
    /// </summary>
    private static bool _tried, _loaded;
    public static delegate* unmanaged<int, uint*, void> GenTextures;
    public static delegate* unmanaged<int, uint, void> BindTexture;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D;
    public static delegate* unmanaged<int, int, int, void> TexParameteri;
    /// <summary>glFlush, or null where the library lacks it.</summary>
    public static delegate* unmanaged<void> Flush;

    public static bool Load()
    {
        if (_tried) return _loaded;
        // Set before the work, so a failed attempt is remembered and later calls return false
        // without searching again.
        _tried = true;
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var h)) return false;
        // All four are looked up into locals first, so a missing one leaves every required pointer
        // null, not some set.
        if (!NativeLibrary.TryGetExport(h, "glGenTextures", out var gen) || !NativeLibrary.TryGetExport(h, "glBindTexture", out var bind)
            || !NativeLibrary.TryGetExport(h, "glTexImage2D", out var image) || !NativeLibrary.TryGetExport(h, "glTexParameteri", out var param))
            return false;
        // Optional: its absence doesn't fail the load, so check Flush for null even after success.
        if (NativeLibrary.TryGetExport(h, "glFlush", out var flush)) Flush = (delegate* unmanaged<void>)flush;
        GenTextures = (delegate* unmanaged<int, uint*, void>)gen;
        BindTexture = (delegate* unmanaged<int, uint, void>)bind;
        TexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)image;
        TexParameteri = (delegate* unmanaged<int, int, int, void>)param;
        return _loaded = true;
    }
}
