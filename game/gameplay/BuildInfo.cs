using System.Reflection;

namespace FieldDay.Game.Gameplay;

/// <summary>The game's version, from &lt;Version&gt; in Directory.Build.props (every assembly of the
/// build carries the same one), for the menu and --version.</summary>
public static class BuildInfo
{
    public static string Version { get; } = Read(typeof(BuildInfo).Assembly);

    /// <summary>The version with the source revision the build stamped on it, for the log.</summary>
    public static string Stamped { get; } = ReadStamped(typeof(BuildInfo).Assembly);

    internal static string Read(Assembly assembly)
    {
        var v = ReadStamped(assembly);
        int plus = v.IndexOf('+'); // the SDK appends the source revision after a '+'
        return plus > 0 ? v[..plus] : v;
    }

    private static string ReadStamped(Assembly assembly)
        => assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
           ?? assembly.GetName().Version?.ToString(3) ?? "0";
}
