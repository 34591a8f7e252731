using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FieldDay.Platform;
using Raylib_cs;

namespace FieldDay.Desktop;

/// <summary>raylib's own messages (the graphics driver it found, why a device would not open) go
/// to the log file instead of stdout, where a player never sees them and a bug report never has
/// them. The console keeps to the game's own lines.</summary>
internal static unsafe class RaylibTrace
{
    private static volatile ILogSink? _target;

    /// <summary>Whether raylib's varargs can be formatted safely here: the binding knows the
    /// va_list of these, and a wrong guess elsewhere could read through a bad pointer.</summary>
    public static bool Supported
        => RuntimeInformation.ProcessArchitecture == Architecture.X64 && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
           || OperatingSystem.IsMacOS();

    public static void SendTo(ILogSink target)
    {
        if (!Supported) return;
        _target = target;
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        // Nothing may be thrown back into native code.
        try
        {
            if (_target is not { } target) return;
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            target.Write(Level((TraceLogLevel)level), "raylib: " + message.TrimEnd());
            WindowRetry.Watch(message);
        }
        catch
        {
            // a line lost is better than a crash in the driver's thread
        }
    }

    private static LogLevel Level(TraceLogLevel level) => level switch
    {
        <= TraceLogLevel.Debug => LogLevel.Debug,
        TraceLogLevel.Info => LogLevel.Info,
        TraceLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Error,
    };
}
