namespace FieldDay.Desktop;

/// <summary>Where the files shipped beside the game live. The build copies assets/ next to the
/// executable, so finding them never depends on the working directory the game was started from.</summary>
internal static class Assets
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "assets");

    public static string File(params string[] parts) => Path.Combine([Root, .. parts]);
}
