namespace FieldDay.Platform;

/// <summary>The desktop systems whose data-directory conventions we follow.</summary>
public enum HostOs { Linux, Windows, MacOS }

/// <summary>
/// Where progress, settings and logs live: the folder the player chose (<c>--data-dir</c>, then
/// <c>FIELD_DAY_DATA_DIR</c>), else the platform's per-user configuration directory. The one place this
/// rule is written; pure, so every platform's rule can be tested anywhere.
/// </summary>
public static class DataDirectory
{
    public const string Variable = "FIELD_DAY_DATA_DIR";

    /// <summary>The folder the player chose, or null when they chose none (an empty value is no choice).</summary>
    /// <param name="fromFlag">The value of <c>--data-dir</c>, as the command line read it.</param>
    public static string? Chosen(string? fromFlag, Func<string, string?> environment)
    {
        if (!string.IsNullOrEmpty(fromFlag)) return fromFlag;
        return environment(Variable) is { Length: > 0 } fromEnv ? fromEnv : null;
    }

    /// <summary>The chosen folder, else the platform's default.</summary>
    public static string Resolve(string? fromFlag, Func<string, string?> environment, HostOs os)
        => Chosen(fromFlag, environment) ?? PlatformDefault(environment, os);

    /// <summary>The per-user configuration directory; with no usable home variable, a relative
    /// <c>field-day-data</c> (the working directory) rather than a failure.</summary>
    public static string PlatformDefault(Func<string, string?> environment, HostOs os)
    {
        string? Env(string name) => environment(name) is { Length: > 0 } v ? v : null;

        switch (os)
        {
            case HostOs.Windows:
                if (Env("APPDATA") is { } appData) return Join('\\', appData, "Field Day");
                if (Env("USERPROFILE") is { } profile) return Join('\\', profile, "AppData", "Roaming", "Field Day");
                break;
            case HostOs.MacOS:
                if (Env("HOME") is { } macHome) return Join('/', macHome, "Library", "Application Support", "Field Day");
                break;
            default:
                // XDG says a relative value is invalid and must be ignored.
                if (Env("XDG_CONFIG_HOME") is { } xdg && xdg.StartsWith('/')) return Join('/', xdg, "field-day");
                if (Env("HOME") is { } home) return Join('/', home, ".config", "field-day");
                break;
        }
        return "field-day-data";
    }

    public static HostOs CurrentOs =>
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;

    private static string Join(char separator, string first, params string[] rest)
    {
        var path = first.TrimEnd('/', separator);
        if (path.Length == 0) path = first[..1]; // the root itself
        foreach (var part in rest) path = path.EndsWith(separator) ? path + part : path + separator + part;
        return path;
    }
}
