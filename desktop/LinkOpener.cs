using System.Diagnostics;
using FieldDay.Platform;

namespace FieldDay.Desktop;

/// <summary>Opens the links the game queued (<see cref="DisplayService.PendingLinks"/>) in the
/// system's browser. The address is checked again here, at the last gate, and handed over as one
/// argument of a process started directly, never as text for a shell to read.</summary>
internal static class LinkOpener
{
    /// <summary>How this system is asked to open a checked https address; null when it cannot be.</summary>
    public static ProcessStartInfo? StartInfoFor(string url, HostOs os)
    {
        if (!LinkGuard.IsSafe(url)) return null;
        switch (os)
        {
            case HostOs.Windows:
                // The shell's own "open this URL" (no cmd.exe involved); only ever reached with a checked https address.
                return new ProcessStartInfo(url) { UseShellExecute = true };
            default:
                var psi = new ProcessStartInfo(os == HostOs.MacOS ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
                return psi;
        }
    }

    /// <summary>Opens every queued link (refusing unsafe ones with a log line).</summary>
    public static void OpenPending(Engine engine, Func<ProcessStartInfo, Process?>? start = null)
    {
        var queue = DisplayService.Of(engine).PendingLinks;
        while (queue.TryDequeue(out var url)) Open(url, engine.Log, DataDirectory.CurrentOs, start);
    }

    public static bool Open(string url, Log log, HostOs os, Func<ProcessStartInfo, Process?>? start = null)
    {
        var psi = StartInfoFor(url, os);
        if (psi == null)
        {
            log.Warning($"refused to open the link '{Printable(url)}': only plain https addresses are opened");
            return false;
        }
        try
        {
            using var p = start != null ? start(psi) : Process.Start(psi);
            log.Info($"opened {url} in the browser");
            return true;
        }
        catch (Exception e)
        {
            log.Warning($"could not open {url}: {e.Message}");
            return false;
        }
    }

    private static string Printable(string? s)
    {
        if (s == null) return "(none)";
        var chars = s.Length > 80 ? s[..80] + "…" : s;
        return string.Concat(chars.Select(c => c < ' ' || c == '\u007F' ? '?' : c));
    }
}
