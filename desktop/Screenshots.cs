using System.Globalization;
using Raylib_cs;

namespace FieldDay.Desktop;

/// <summary>Saving what the window shows. raylib's own TakeScreenshot keeps only the file name and
/// writes beside the working directory, so the image is read back and written here instead.</summary>
internal static unsafe class Screenshots
{
    /// <summary>~/Pictures/Field Day (the XDG pictures folder on Linux), where F12 saves.</summary>
    public static string PlayerFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(pictures))
            pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        return Path.Combine(pictures, "Field Day");
    }

    /// <summary>A new file name in <paramref name="folder"/> for a shot taken at <paramref name="localTime"/>;
    /// never one that already exists, so two shots in one second both survive.</summary>
    public static string NextPath(string folder, DateTime localTime)
    {
        var stem = "Field Day " + localTime.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem} ({n}).png");
        return path;
    }

    /// <summary>Writes the back buffer as a PNG. Call after drawing and before the buffers swap.</summary>
    public static bool SaveBackBuffer(string path, out string error)
    {
        error = "";
        var image = Raylib.LoadImageFromScreen();
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            error = "could not read the screen";
            return false;
        }
        byte* png = null;
        try
        {
            int size = 0;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0)
            {
                error = "could not encode the image";
                return false;
            }
            var full = Path.GetFullPath(path);
            // Checked at start-up too; again here, since the run took a while. Only a file is replaced.
            if (FieldDay.Platform.FileKinds.Of(full) is FieldDay.Platform.FileKind.Directory or FieldDay.Platform.FileKind.Special)
            {
                error = $"{full} exists and is not a regular file";
                return false;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Write beside and rename, so a reader never sees half an image. A fresh name: a pipe left
            // at a fixed one would hold the open for ever.
            var temp = $"{full}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
            try
            {
                using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
                    f.Write(new ReadOnlySpan<byte>(png, size));
                File.Move(temp, full, overwrite: true);
            }
            catch
            {
                try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                throw;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
        finally
        {
            if (png != null) Raylib.MemFree(png);
            Raylib.UnloadImage(image);
        }
    }
}
