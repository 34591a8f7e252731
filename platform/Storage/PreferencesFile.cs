using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace FieldDay.Platform;

/// <summary>How a read of one of the store's files came out.</summary>
internal enum ReadOutcome { Missing, Loaded, Corrupt, Unreadable }

/// <summary>What a sound file held: the usable entries, and a line for each one that was not.</summary>
internal sealed class FileContent
{
    public readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
    public readonly List<string> Dropped = new();
    public int Version;
}

/// <summary>
/// The preferences file's format, and nothing else: bytes in, entries out, and back. No file system,
/// no clock, no log, so every hostile input can be fed straight in.
/// </summary>
/// <remarks>The file is <c>{"version": 1, "ints": {...}, "strings": {...}}</c>. A file whose structure is
/// unsound is <see cref="ReadOutcome.Corrupt"/>; one whose structure is sound loads without the entries
/// it cannot trust, each named in <see cref="FileContent.Dropped"/>.</remarks>
internal static class PreferencesFile
{
    public const int FormatVersion = 1;

    /// <summary>Real files are a few kilobytes; anything past this is damage and is not read at all.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // A file, not a web page: keep names like "Ånna" readable. Quotes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Writes the table into <paramref name="buffer"/> (reset first), reusing <paramref name="writer"/>
    /// so a save allocates nothing once warm.</summary>
    public static void Serialize(PreferenceTable table, ArrayBufferWriter<byte> buffer, ref Utf8JsonWriter? writer)
    {
        buffer.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(buffer, WriterOptions);
        else writer.Reset(buffer);

        var w = writer;
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("ints");
        foreach (var (key, value) in table.Ints) w.WriteNumber(key, value);
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var (key, value) in table.Strings) w.WriteString(key, value);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        buffer.Write("\n"u8);
    }

    /// <summary>The table as the file's bytes, for callers that want a fresh array.</summary>
    public static byte[] Serialize(PreferenceTable table)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        Utf8JsonWriter? writer = null;
        Serialize(table, buffer, ref writer);
        writer!.Dispose();
        return buffer.WrittenSpan.ToArray();
    }

    public static ReadOutcome Parse(ReadOnlyMemory<byte> bytes, out FileContent? content, out string reason)
    {
        content = null;
        reason = "";
        var span = bytes;
        if (span.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..]; // hand-edited in a BOM-writing editor

        try
        {
            using var doc = JsonDocument.Parse(span, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { reason = "not a JSON object"; return ReadOutcome.Corrupt; }
            // Only the last copy of a repeated section would be read: the file was not written by us.
            var sections = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                if (p.NameEquals("version") || p.NameEquals("ints") || p.NameEquals("strings"))
                    if (!sections.Add(p.Name)) { reason = $"\"{p.Name}\" appears more than once"; return ReadOutcome.Corrupt; }
            }
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v < 1)
            {
                reason = "no valid format version";
                return ReadOutcome.Corrupt;
            }

            JsonElement ints = default, strings = default;
            bool hasInts = root.TryGetProperty("ints", out ints);
            bool hasStrings = root.TryGetProperty("strings", out strings);
            if (hasInts && ints.ValueKind != JsonValueKind.Object) { reason = "\"ints\" is not an object"; return ReadOutcome.Corrupt; }
            if (hasStrings && strings.ValueKind != JsonValueKind.Object) { reason = "\"strings\" is not an object"; return ReadOutcome.Corrupt; }

            var c = new FileContent { Version = v };

            // A key written twice in one section: which copy is the real one cannot be told, so
            // neither is trusted, as with a key in both sections below.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var repeated = new HashSet<string>(StringComparer.Ordinal);

            if (hasInts)
            {
                foreach (var p in ints.EnumerateObject())
                {
                    if (!TryName(p, c, out var key)) continue;
                    if (!seen.Add(key)) { repeated.Add(key); continue; }
                    if (p.Value.ValueKind != JsonValueKind.Number)
                        c.Dropped.Add($"\"{PreferenceTable.Printable(key)}\" holds {Describe(p.Value)}, not a whole number");
                    else if (!p.Value.TryGetInt32(out int n))
                        c.Dropped.Add($"\"{PreferenceTable.Printable(key)}\" holds {Describe(p.Value)}, outside the 32-bit whole numbers");
                    else
                        c.Ints[key] = n;
                }
            }

            if (hasStrings)
            {
                seen.Clear();
                foreach (var p in strings.EnumerateObject())
                {
                    if (!TryName(p, c, out var key)) continue;
                    if (!seen.Add(key)) { repeated.Add(key); continue; }
                    string? s = null;
                    if (p.Value.ValueKind == JsonValueKind.String)
                    {
                        try { s = p.Value.GetString(); }
                        catch (InvalidOperationException) { }
                    }
                    if (s == null)
                        c.Dropped.Add($"\"{PreferenceTable.Printable(key)}\" holds {Describe(p.Value)}, not a valid string");
                    else if (s.Length > PreferenceTable.MaxStringLength)
                        c.Dropped.Add($"\"{PreferenceTable.Printable(key)}\" holds a string of {s.Length} characters");
                    else
                        c.Strings[key] = s;
                }
            }

            foreach (var key in repeated)
            {
                c.Ints.Remove(key);
                c.Strings.Remove(key);
                c.Dropped.Add($"\"{PreferenceTable.Printable(key)}\" appears more than once");
            }

            // One key, one kind: a key in both sections cannot be told apart, so neither copy is trusted.
            foreach (var key in c.Ints.Keys.Where(c.Strings.ContainsKey).ToList())
            {
                c.Ints.Remove(key);
                c.Strings.Remove(key);
                c.Dropped.Add($"\"{PreferenceTable.Printable(key)}\" is stored both as a number and as a string");
            }

            content = c;
            return ReadOutcome.Loaded;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            reason = bytes.Length == 0 ? "empty" : $"not valid JSON: {e.Message}";
            return ReadOutcome.Corrupt;
        }
    }

    private static bool TryName(JsonProperty p, FileContent c, out string key)
    {
        try
        {
            key = p.Name;
        }
        catch (InvalidOperationException)
        {
            key = "";
            c.Dropped.Add("a key that is not valid text");
            return false;
        }
        var problem = PreferenceTable.KeyProblem(key);
        if (problem == null) return true;
        c.Dropped.Add($"a key that {problem}");
        return false;
    }

    private static string Describe(JsonElement e)
    {
        string raw = e.GetRawText();
        if (raw.Length > 40) raw = raw[..40] + "…";
        return e.ValueKind switch
        {
            JsonValueKind.String => $"the string {raw}",
            JsonValueKind.Number => $"the number {raw}",
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.True or JsonValueKind.False => $"the value {raw}",
            JsonValueKind.Null => "null",
            _ => "an unknown value",
        };
    }
}
