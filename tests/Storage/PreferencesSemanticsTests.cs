/*
 * Holds the in-memory and the file-backed preferences to one set of rules through IPreferences.
 * Each theory runs once per store name; most write some values, pass the store through Reopen and
 * assert on what comes back. For the file store that means a new instance reading from disk, while
 * the memory store is simply the same object again. Both log to one sink per test, so warnings
 * from before a reopen can still be checked after it.
 */
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Storage;

/// <summary>The rules every store shares; the file store is also reopened to show they survive the file.</summary>
public sealed class PreferencesSemanticsTests : IDisposable
{
    private static readonly DateTime Clock = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
    private readonly TempDir _dir = new();
    private readonly MemoryLogSink _sink = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> Stores => new() { "memory", "file" };

    private IPreferences Open(string kind) => kind == "memory"
        ? new MemoryPreferences(new Log(_sink))
        : new FilePreferences(_dir.Path, new Log(_sink), () => Clock);

    /// <summary>The same store again: for the file store a new instance reading what the first one saved.</summary>
    private IPreferences Reopen(string kind, IPreferences first)
    {
        // The first file store is saved and disposed before the second opens, so two live
        // instances never share the directory. Callers must go on with the returned store, as the
        // one passed in may be disposed.
        first.Save();
        if (first is IDisposable d) d.Dispose();
        return kind == "memory" ? first : Open(kind);
    }

    [Theory, MemberData(nameof(Stores))]
    public void Keys_never_written_read_as_defaults(string kind)
    {
        var p = Open(kind);
        Assert.Equal(0, p.GetInt("Cash"));
        Assert.Equal("", p.GetString("theName"));
        Assert.False(p.HasKey("Cash"));
        // Neither the reads above nor a save may create the key, so HasKey is asked again
        // afterwards.
        p.Save();
        Assert.False(p.HasKey("Cash"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void A_key_holds_one_kind_and_the_last_write_decides_it(string kind)
    {
        var p = Open(kind);
        p.SetInt("Level_No", 0);      // zero written is not the same as absent
        p.SetInt("A", 5);
        p.SetString("A", "five");     // string replaces the int
        p.SetString("B", "bee");
        p.SetInt("B", 7);             // int replaces the string

        p = Reopen(kind, p);

        Assert.True(p.HasKey("Level_No"));
        Assert.Equal(0, p.GetInt("Level_No"));
        // Reading a key as the kind it no longer holds gives that kind's default: A was 5 and then
        // "five", so its int reads 0, not 5.
        Assert.Equal((0, "five", true), (p.GetInt("A"), p.GetString("A"), p.HasKey("A")));
        Assert.Equal((7, "", true), (p.GetInt("B"), p.GetString("B"), p.HasKey("B")));
    }

    [Theory, MemberData(nameof(Stores))]
    public void A_deleted_key_stays_gone_and_the_others_stay(string kind)
    {
        var p = Open(kind);
        p.SetInt("A", 1);
        p.SetString("B", "bee");
        p.SetInt("Keep", 3);
        // Reopening first makes the deletes act on values loaded from disk, and the second reopen
        // shows that the removal itself was saved.
        p = Reopen(kind, p);

        p.DeleteKey("A");
        p.DeleteKey("B");
        p.DeleteKey("never written");
        p = Reopen(kind, p);

        Assert.False(p.HasKey("A"));
        Assert.False(p.HasKey("B"));
        Assert.Equal("", p.GetString("B"));
        Assert.Equal(3, p.GetInt("Keep"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void Values_come_back_exactly(string kind)
    {
        var p = Open(kind);
        string awkward = "Ånna \"the\" \\ farmer\n\ttab 農場 😀 </script>";
        p.SetInt("Max", int.MaxValue);
        p.SetInt("Min", int.MinValue);
        p.SetString("theName", awkward);
        p.SetString("empty", "");
        p.SetString("Ключ 😀", "unicode key");

        p = Reopen(kind, p);

        Assert.Equal(int.MaxValue, p.GetInt("Max"));
        Assert.Equal(int.MinValue, p.GetInt("Min"));
        Assert.Equal(awkward, p.GetString("theName"));
        // HasKey is asked because the text alone would not tell a stored empty value from a
        // missing key.
        Assert.True(p.HasKey("empty"));
        Assert.Equal("unicode key", p.GetString("Ключ 😀"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void Unusable_keys_are_ignored_and_logged_without_throwing(string kind)
    {
        var p = Open(kind);
        // In order: a control character, a line break, one character over the limit of 256, a
        // surrogate without its partner, and null. Reads and HasKey must cope with them as well as
        // writes.
        string[] bad = ["Ca\u0001sh", "new\nline", new string('k', 257), "half \uD800 pair", null!];
        foreach (var key in bad)
        {
            p.SetInt(key, 1);
            p.SetString(key, "x");
            Assert.False(p.HasKey(key));
            Assert.Equal(0, p.GetInt(key));
            Assert.Equal("", p.GetString(key));
        }
        p.SetInt(new string('k', 256), 3); // the longest key that is accepted

        p = Reopen(kind, p);
        Assert.Equal(3, p.GetInt(new string('k', 256)));
        Assert.True(_sink.Contains(LogLevel.Warning, "write ignored"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void A_lone_surrogate_in_a_value_is_replaced_so_the_file_can_still_be_written(string kind)
    {
        var p = Open(kind);
        // The high and low surrogates are separated by "c", so they form no pair and each becomes
        // one U+FFFD. The emoji is a proper pair and must survive untouched.
        p.SetString("theName", "ab\uD800c\uDC00d😀");
        // An ordinary value beside the damaged text shows that the rest of the save still goes
        // through.
        p.SetInt("Cash", 10);

        p = Reopen(kind, p);
        Assert.Equal("ab\uFFFDc\uFFFDd😀", p.GetString("theName"));
        Assert.Equal(10, p.GetInt("Cash"));
    }
}
