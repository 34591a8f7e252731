/*
 * Checks which directory the game picks for its data, one table row per case: a command-line flag
 * comes first, then FIELD_DAY_DATA_DIR, then a rule for the host system. Each row's arguments go
 * through the game's own parser, and the option it yields goes to DataDirectory.Resolve with the
 * same variable lookup. Variables and host system both come from the row, so one machine can run
 * the Linux, Windows and macOS cases alike.
 */
using FieldDay.Desktop;
using FieldDay.Platform;

namespace FieldDay.Tests.Storage;

public sealed class DataDirectoryTests
{
    public static TheoryData<string, string, string, HostOs, string> Cases => new()
    {
        // case, env ("NAME=value;..."), args (space separated), os, expected
        { "flag wins over everything", "FIELD_DAY_DATA_DIR=/env;HOME=/home/a", "--level 3 --data-dir /flag", HostOs.Linux, "/flag" },
        { "flag with equals", "FIELD_DAY_DATA_DIR=/env", "--data-dir=/flag", HostOs.Windows, "/flag" },
        { "last flag wins", "", "--data-dir /one --data-dir /two", HostOs.Linux, "/two" },
        { "env beats the platform rule", "FIELD_DAY_DATA_DIR=/env;XDG_CONFIG_HOME=/xdg", "", HostOs.Linux, "/env" },
        { "empty env is ignored", "FIELD_DAY_DATA_DIR=;HOME=/home/a", "", HostOs.Linux, "/home/a/.config/field-day" },
        { "xdg", "XDG_CONFIG_HOME=/xdg/;HOME=/home/a", "", HostOs.Linux, "/xdg/field-day" },
        { "relative xdg is ignored", "XDG_CONFIG_HOME=rel;HOME=/home/a", "", HostOs.Linux, "/home/a/.config/field-day" },
        { "linux home", "HOME=/home/a", "", HostOs.Linux, "/home/a/.config/field-day" },
        { "root home", "HOME=/", "", HostOs.Linux, "/.config/field-day" },
        { "windows appdata", @"APPDATA=C:\Users\a\AppData\Roaming\;HOME=/ignored", "", HostOs.Windows, @"C:\Users\a\AppData\Roaming\Field Day" },
        { "windows without appdata", @"USERPROFILE=C:\Users\a", "", HostOs.Windows, @"C:\Users\a\AppData\Roaming\Field Day" },
        { "macos", "HOME=/Users/a;XDG_CONFIG_HOME=/xdg", "", HostOs.MacOS, "/Users/a/Library/Application Support/Field Day" },
        { "nothing known", "", "", HostOs.Linux, "field-day-data" },
    };

    /// <summary>The flag as the game's own command line reads it, then the one rule.</summary>
    [Theory, MemberData(nameof(Cases))]
    public void Resolves_in_order_flag_env_platform(string _, string env, string args, HostOs os, string expected)
    {
        // Splitting at the first '=' keeps any later one in the value. "FIELD_DAY_DATA_DIR="
        // becomes an empty string rather than a missing name, which is the difference the empty
        // env case relies on.
        var vars = env.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => (string?)kv[1]);
        // A name the row does not list gives null, standing for an unset variable.
        string? Lookup(string name) => vars.GetValueOrDefault(name);
        var parsed = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), Lookup);
        Assert.Equal(LaunchAction.Run, parsed.Action);

        Assert.Equal(expected, DataDirectory.Resolve(parsed.Options.DataDir, Lookup, os));
    }
}
