using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace FieldDay.Desktop;

/// <summary>
/// What happens when the window library cannot start on an X display that the probe just reached.
/// On a busy machine a connection to an X server fails now and then (a virtual screen as much as
/// a real one); raylib then goes on as if the window were open and crashes in the first OpenGL
/// call. So the failure is caught as raylib reports it, before that call: the game starts itself
/// again in the same process a couple of times, and after that stops with one error line.
/// </summary>
internal static class WindowRetry
{
    /// <summary>Counts the starts already made; set on the restarted process only.</summary>
    public const string Variable = "FIELD_DAY_WINDOW_TRY";

    /// <summary>Starts in all, the first included.</summary>
    public const int MaxStarts = 3;

    /// <summary>raylib's line when its platform layer could not start.</summary>
    public const string FailedLine = "GLFW: Failed to initialize GLFW";

    private static string _lastGlfwError = "";

    /// <summary>Reads raylib's log lines as they come; acts on the failed start (and does not
    /// return from it).</summary>
    public static void Watch(string message)
    {
        if (!OperatingSystem.IsLinux()) return; // the X display is Linux's; elsewhere raylib's own handling stands
        if (message.StartsWith("GLFW: Error:", StringComparison.Ordinal)) _lastGlfwError = message;
        else if (message.StartsWith(FailedLine, StringComparison.Ordinal)) PlatformFailed();
    }

    /// <summary>What to do after <paramref name="startsMade"/> starts failed: start again, or stop.</summary>
    public static bool ShouldRetry(int startsMade) => startsMade < MaxStarts;

    /// <summary>The number of starts made so far, this one included, from the variable.</summary>
    public static int StartsMade(string? variable)
        => int.TryParse(variable, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n + 1 : 1;

    /// <summary>The process's own argument vector as the kernel keeps it (NUL-separated).</summary>
    public static string[] SplitCommandLine(byte[] raw)
    {
        var text = Encoding.UTF8.GetString(raw);
        if (text.EndsWith('\0')) text = text[..^1];
        return text.Length == 0 ? [] : text.Split('\0');
    }

    private static void PlatformFailed()
    {
        string reason = _lastGlfwError.Length > 0 ? _lastGlfwError["GLFW: Error: ".Length..] : "the window library did not start";
        int made = StartsMade(Environment.GetEnvironmentVariable(Variable));
        var stderr = Console.Error;
        if (ShouldRetry(made))
        {
            try
            {
                var argv = SplitCommandLine(File.ReadAllBytes("/proc/self/cmdline"));
                if (argv.Length > 0)
                {
                    stderr.WriteLine($"{Launcher.Name}: the display did not answer ({reason}); starting again ({made + 1} of {MaxStarts})");
                    stderr.Flush();
                    Thread.Sleep(250 * made); // let a busy display catch up
                    Exec(argv, made);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // no command line to start again with: stop below
            }
        }
        stderr.WriteLine($"{Launcher.Name}: error: could not open a window on the display {Environment.GetEnvironmentVariable("DISPLAY")} ({reason}) after {made} tries");
        stderr.Flush();
        // Nothing has been saved or drawn yet, and raylib must not go on: leave at once.
        _exit(2);
    }

    private static unsafe void Exec(string[] argv, int made)
    {
        var env = new List<string>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
            if ((string)e.Key != Variable) env.Add($"{e.Key}={e.Value}");
        env.Add($"{Variable}={made.ToString(CultureInfo.InvariantCulture)}");
        nint[] args = argv.Select(Marshal.StringToCoTaskMemUTF8).Append(0).ToArray();
        nint[] envp = env.Select(Marshal.StringToCoTaskMemUTF8).Append(0).ToArray();
        fixed (nint* a = args)
        fixed (nint* p = envp)
            execve("/proc/self/exe", a, p);
        // execve returns only when it failed; the caller then stops with its error line.
    }

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int execve([MarshalAs(UnmanagedType.LPUTF8Str)] string path, nint* argv, nint* envp);

    [DllImport("libc")]
    private static extern void _exit(int status);
}
