using System.Reflection;

namespace FieldDay.Game.Gameplay;

/// <summary>The game's version, from &lt;Version&gt; in Directory.Build.props (every assembly of the
/// build carries the same one), for the menu and --version.</summary>
public static class BuildInfo
{
    public const string ProductName = "Field Day";

    public static string Version { get; } = Read(typeof(BuildInfo).Assembly);

    /// <summary>"Field Day 0.1.0".</summary>
    public static string NameAndVersion => $"{ProductName} {Version}";

    internal static string Read(Assembly assembly)
    {
        var v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? assembly.GetName().Version?.ToString(3) ?? "0";
        int plus = v.IndexOf('+'); // the SDK appends the source revision after a '+'
        return plus > 0 ? v[..plus] : v;
    }
}
