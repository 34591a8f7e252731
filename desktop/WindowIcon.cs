using FieldDay.Platform;
using Raylib_cs;

namespace FieldDay.Desktop;

/// <summary>The window's icon, from the PNGs that tools/make-icon.sh draws into assets/. Several
/// sizes are handed over so the desktop picks a sharp one for the title bar and the task switcher
/// instead of scaling one picture. macOS takes its icon from the application bundle and ignores this.</summary>
internal static unsafe class WindowIcon
{
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256];

    public static string PathFor(int size) => Assets.File($"icon-{size}.png");

    /// <summary>Sets whichever sizes load; a missing icon is worth a warning, never a failed start.</summary>
    public static int Apply(Log log)
    {
        var images = new List<Image>();
        foreach (int size in Sizes)
        {
            var path = PathFor(size);
            if (!File.Exists(path)) continue;
            var image = Raylib.LoadImage(path);
            if (!Raylib.IsImageValid(image)) continue;
            // The window system wants 8-bit RGBA, whatever the file held.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        if (images.Count == 0)
        {
            log.Warning($"window icon: no icon-N.png found in {Assets.Root}; the window keeps the default icon");
            return 0;
        }
        var array = images.ToArray();
        fixed (Image* first = array) Raylib.SetWindowIcons(first, array.Length);
        foreach (var image in array) Raylib.UnloadImage(image);
        return array.Length;
    }
}
