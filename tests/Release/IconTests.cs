/*
 * Checks the icon files in the source tree, then the icons a running game window hands to the X
 * server. In the first class ReadIco splits the .ico into sizes and image bytes, asserting the
 * directory fields as it goes, and PngSize takes the dimensions from a PNG header; the tests
 * compare the two. The second class starts the real game, finds its window with xdotool and polls
 * xprop until the sizes appear. Both measure against WindowIcon.Sizes, so a size added there needs
 * its own PNG and .ico entry.
 */
using System.Buffers.Binary;
using System.Xml.Linq;
using FieldDay.Desktop;
using FieldDay.Tests.Desktop;
using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Release;

/// <summary>The icon files tools/make-icon.sh writes: the Windows resource compiler reads icon.ico
/// when the exe is built, the window loads the PNGs at start, and the two must be the same picture.</summary>
public class IconTests
{
    private static readonly string AssetsDir = Repository.PathOf("assets");

    public static TheoryData<int> WindowSizes => new(WindowIcon.Sizes);

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Every_window_icon_size_is_a_png_of_that_size_and_the_same_image_as_in_the_ico(int size)
    {
        var png = File.ReadAllBytes(Path.Combine(AssetsDir, $"icon-{size}.png"));
        Assert.Equal((size, size), PngSize(png));

        var entries = ReadIco(File.ReadAllBytes(Path.Combine(AssetsDir, "icon.ico")));
        var entry = Assert.Single(entries, e => e.Size == size);
        // Compares bytes, not pixels: the .ico entry must hold the whole PNG file, so the same
        // picture encoded again would fail.
        Assert.Equal(png, entry.Data);
    }

    [Fact]
    public void Ico_directory_is_well_formed_and_the_exe_is_built_with_it()
    {
        var ico = File.ReadAllBytes(Path.Combine(AssetsDir, "icon.ico"));
        var entries = ReadIco(ico);
        // The directory stores 256 as 0, so this also relies on the mapping in ReadIco.
        Assert.Contains(entries, e => e.Size == 256);
        foreach (var e in entries) Assert.Equal((e.Size, e.Size), PngSize(e.Data));

        var project = XDocument.Load(Repository.PathOf("desktop", "FieldDay.Desktop.csproj"));
        var icon = project.Descendants("ApplicationIcon").Single().Value;
        // The project names its icon relative to its own folder, so the path is resolved from
        // desktop before comparing.
        Assert.Equal(Path.Combine(AssetsDir, "icon.ico"), Path.GetFullPath(Path.Combine(Repository.PathOf("desktop"), icon)));
    }

    private static (int W, int H) PngSize(byte[] png)
    {
        // After the 8-byte signature come the first chunk's length (bytes 8 to 11) and type (12 to
        // 15), then width at 16 and height at 20, both big-endian.
        Assert.True(png.AsSpan(0, 8).SequenceEqual((byte[])[137, 80, 78, 71, 13, 10, 26, 10]), "not a PNG");
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    private static List<(int Size, byte[] Data)> ReadIco(byte[] ico)
    {
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))); // an icon, not a cursor
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var list = new List<(int, byte[])>();
        for (int i = 0; i < count; i++)
        {
            // A 6-byte header precedes 16-byte entries, so the third entry (i = 2) starts at byte
            // 38.
            var e = ico.AsSpan(6 + 16 * i, 16);
            // One byte cannot hold 256, so the format writes it as 0.
            int w = e[0] == 0 ? 256 : e[0], h = e[1] == 0 ? 256 : e[1];
            Assert.Equal(w, h);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(e[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            // Image data must start after the whole directory and end inside the file: with 3
            // entries, no offset may be below 54.
            Assert.InRange(offset, 6 + 16 * count, ico.Length - length);
            list.Add((w, ico.AsSpan(offset, length).ToArray()));
        }
        return list;
    }
}

[Collection(WindowCollection.Name)]
public class WindowIconTests
{
    /// <summary>Every size the window offers reaches the X server as the window's icon property.</summary>
    [WindowToolFact("xdotool", "xprop")]
    public void The_game_window_carries_every_icon_size()
    {
        using var tmp = new TempDir();
        using var game = GameProcess.Start(["--scene", "Menu", "--frames", "100000", "--data-dir", tmp.Path]);
        var xdotool = WindowToolFactAttribute.Find("xdotool")!;
        var xprop = WindowToolFactAttribute.Find("xprop")!;

        var window = "";
        // Stops at the first match, at the deadline, or as soon as the game exits, so a crash at
        // start does not cost the full minute.
        for (var deadline = Environment.TickCount64 + 60_000; window.Length == 0 && !game.HasExited && Environment.TickCount64 < deadline;)
        {
            window = Tool(xdotool, "search", "--pid", game.Id.ToString(), "--name", "^Field Day$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            if (window.Length == 0) Thread.Sleep(200);
        }
        Assert.True(window.Length > 0, "the game window never appeared");

        // xprop prints one "Icon (W x H):" heading per picture in _NET_WM_ICON.
        var sizes = new HashSet<int>();
        // The window can be found before its icon property is set, so this polls too; sizes gather
        // in a set across polls.
        for (var deadline = Environment.TickCount64 + 30_000; sizes.Count < WindowIcon.Sizes.Length && !game.HasExited && Environment.TickCount64 < deadline;)
        {
            var text = Tool(xprop, "-len", "100000000", "-id", window, "_NET_WM_ICON");
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(text, @"Icon \((\d+) x (\d+)\)"))
                if (m.Groups[1].Value == m.Groups[2].Value) sizes.Add(int.Parse(m.Groups[1].Value));
            if (sizes.Count < WindowIcon.Sizes.Length) Thread.Sleep(200);
        }
        // Both sides are sorted, so order is ignored but an extra size fails as a missing one
        // does.
        Assert.Equal(WindowIcon.Sizes.Order(), sizes.Order());
    }

    private static string Tool(string exe, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Stdout is drained in the background while stderr is read, since a full pipe on either
        // would stall the tool.
        var output = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Result;
    }
}
