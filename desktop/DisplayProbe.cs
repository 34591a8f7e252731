using System.Runtime.InteropServices;

namespace FieldDay.Desktop;

/// <summary>Asks the X server, before raylib opens a window, whether it can give us OpenGL at all.
/// Without GLX the native window code crashes the process outright instead of failing, so the
/// player would get a segfault instead of a reason.</summary>
internal static unsafe class DisplayProbe
{
    public const string NoGlxMessage =
        "the display has no OpenGL support (the X server lacks the GLX extension); the game needs OpenGL 3.3";

    /// <summary>Null when the window may be tried; otherwise why it cannot open. Only an X11
    /// display is probed; anywhere else, or without libX11 to ask, the window is tried as before.</summary>
    public static string? Problem(string? display)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display)) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var query = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            nint name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                nint dpy = open(name);
                if (dpy == 0) return $"could not connect to the display {display}";
                try
                {
                    int opcode, evt, err;
                    fixed (byte* glx = "GLX"u8)
                        return query(dpy, glx, &opcode, &evt, &err) != 0 ? null : NoGlxMessage;
                }
                finally { close(dpy); }
            }
            finally { Marshal.FreeCoTaskMem(name); }
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }
}
