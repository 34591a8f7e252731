using System.Xml.Linq;

namespace FieldDay.Tests.Release;

/// <summary>The source tree the tests were built from, for tests about what ships.</summary>
public static class Repository
{
    public static string Root { get; } = FindRoot();

    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>&lt;Version&gt; as the project file states it: what every build must report.</summary>
    public static string ProjectVersion
        => XDocument.Load(PathOf("Directory.Build.props")).Descendants("Version").Single().Value.Trim();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "FieldDay.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no FieldDay.slnx above {AppContext.BaseDirectory}");
    }
}
