using System.Globalization;
using System.Text;

namespace FieldDay.Bench;

/// <summary>How a figure is judged: at most, at least, or exactly its limit.</summary>
public enum Bound { AtMost, AtLeast, Exactly }

public enum Verdict { None, Ok, Missed, Skipped }

/// <summary>One measured figure; with a limit it is a target and gets a verdict.</summary>
public sealed record Row(string Scenario, string Metric, double Value, string Unit, Bound Bound = Bound.AtMost, double? Limit = null, string? Note = null, bool Skipped = false)
{
    public Verdict Verdict => Skipped ? Verdict.Skipped
        : Limit is not { } l ? Verdict.None
        : Bound switch
        {
            Bound.AtMost => Value <= l,
            Bound.AtLeast => Value >= l,
            _ => Value == l,
        } ? Verdict.Ok : Verdict.Missed;

    public string ValueText => Skipped || double.IsNaN(Value) ? "-" : Results.Format(Value, Unit);

    public string LimitText => Limit is not { } l ? ""
        : (Bound switch { Bound.AtMost => "<= ", Bound.AtLeast => ">= ", _ => "" }) + Results.Format(l, Unit);

    public string VerdictText => Verdict switch { Verdict.Ok => "ok", Verdict.Missed => "MISSED", Verdict.Skipped => "skipped", _ => "" };

    /// <summary>A target with no figure: what was to measure it failed or never printed it.</summary>
    public bool Absent => Limit != null && !Skipped && double.IsNaN(Value);

    /// <summary>The line a script reads: "metric: value unit (target: limit) ok"; a skipped or
    /// absent target says why in brackets.</summary>
    public string Line => Limit == null && !Skipped
        ? $"{Metric}: {ValueText}"
        : $"{Metric}: {ValueText} (target: {LimitText}) {VerdictText}" + ((Skipped || Absent) && Note != null ? $" ({Note})" : "");
}

/// <summary>Every figure of a run, printed as it comes and gathered for the closing table, the
/// target lines and the results file. Child processes pass theirs back as tab-separated lines.</summary>
public sealed class Results
{
    private const string WireMark = "#row\t";
    private readonly List<Row> _rows = new();
    private readonly List<(string Scenario, string Text)> _notes = new();
    private readonly List<(string Source, Row Row)> _expected = new();
    private readonly Dictionary<string, string> _failures = new();
    private readonly TextWriter _live;
    private readonly bool _wire;

    /// <param name="wire">A child process: print rows in the form the parent reads back.</param>
    public Results(TextWriter live, bool wire = false)
    {
        _live = live;
        _wire = wire;
    }

    public IReadOnlyList<Row> Rows => _rows;
    public IReadOnlyList<(string Scenario, string Text)> Notes => _notes;

    public void Add(Row row)
    {
        _rows.Add(row);
        if (_wire) { _live.WriteLine(ToWire(row)); return; }
        _live.WriteLine(row.Line + (row.Note != null && !row.Skipped && !row.Absent ? $"  [{row.Note}]" : ""));
    }

    /// <summary>Declares a target the run must report before it starts: one that never arrives
    /// (a child that crashed, a scenario that stopped early) is reported MISSED by
    /// <see cref="Close"/>, with the reason <see cref="Fail"/> gave for <paramref name="source"/>.</summary>
    public void Expect(string source, string scenario, string metric, string unit, Bound bound, double limit) =>
        _expected.Add((source, new Row(scenario, metric, double.NaN, unit, bound, limit)));

    /// <summary>Why what measures <paramref name="source"/> gave no figures (its rows go MISSED).</summary>
    public void Fail(string source, string why)
    {
        _failures[source] = _failures.TryGetValue(source, out var earlier) ? earlier + "; " + why : why;
        Note(source, why);
    }

    /// <summary>Adds a MISSED row, with its reason, for every declared target that did not arrive.</summary>
    public void Close()
    {
        foreach (var (source, row) in _expected)
        {
            if (_rows.Any(r => r.Metric == row.Metric)) continue;
            string why = _failures.TryGetValue(source, out var f) ? f
                : _failures.TryGetValue(row.Scenario, out var s) ? s
                : "not reported: the scenario ended without this figure";
            Add(row with { Note = "not measured: " + why });
        }
        _expected.Clear();
    }

    /// <summary>Whether any target missed (absent ones included): the bench's exit status.</summary>
    public bool AnyMissed => _rows.Any(r => r.Verdict == Verdict.Missed);

    public void Figure(string scenario, string metric, double value, string unit, string? note = null) =>
        Add(new Row(scenario, metric, value, unit, Note: note));

    public void Target(string scenario, string metric, double value, string unit, Bound bound, double limit, string? note = null) =>
        Add(new Row(scenario, metric, value, unit, bound, limit, note));

    /// <summary>A target that could not be measured on this run, and why.</summary>
    public void Skip(string scenario, string metric, string unit, Bound bound, double limit, string why) =>
        Add(new Row(scenario, metric, double.NaN, unit, bound, limit, why, Skipped: true));

    /// <summary>What a scenario did, in a sentence, for the table's reader.</summary>
    public void Note(string scenario, string text)
    {
        _notes.Add((scenario, text));
        _live.WriteLine(_wire ? NoteToWire(scenario, text) : $"{scenario}: {text}");
    }

    public static string Format(double value, string unit)
    {
        double a = Math.Abs(value);
        string number = value.ToString(a >= 1000 || value == Math.Floor(value) ? "0" : a >= 10 ? "0.0" : "0.0##", CultureInfo.InvariantCulture);
        return unit.Length == 0 ? number : number + " " + unit;
    }

    // ---------------------------------------------------------------- child processes

    /// <summary>Writes a row so that <see cref="TryParse"/> in the parent gets it back whole.</summary>
    public static string ToWire(Row r) => WireMark + string.Join('\t',
        r.Scenario, r.Metric, r.Value.ToString("R", CultureInfo.InvariantCulture), r.Unit, r.Bound.ToString(),
        r.Limit?.ToString("R", CultureInfo.InvariantCulture) ?? "", Clean(r.Note), r.Skipped ? "1" : "0");

    public static string NoteToWire(string scenario, string text) => "#note\t" + scenario + "\t" + Clean(text);

    private static string Clean(string? s) => (s ?? "").Replace('\t', ' ').Replace('\n', ' ');

    /// <summary>Takes one line of a child's output: a row or a note is added, anything else is left to the caller.</summary>
    public bool TryTake(string line)
    {
        if (line.StartsWith("#note\t", StringComparison.Ordinal))
        {
            var n = line.Split('\t', 3);
            if (n.Length == 3) Note(n[1], n[2]);
            return n.Length == 3;
        }
        if (TryParse(line, out var row)) { Add(row); return true; }
        return false;
    }

    public static bool TryParse(string line, out Row row)
    {
        row = null!;
        if (!line.StartsWith(WireMark, StringComparison.Ordinal)) return false;
        var f = line[WireMark.Length..].Split('\t');
        if (f.Length != 8
            || !double.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            || !Enum.TryParse<Bound>(f[4], out var bound)) return false;
        double? limit = null;
        if (f[5].Length > 0)
        {
            if (!double.TryParse(f[5], NumberStyles.Float, CultureInfo.InvariantCulture, out var l)) return false;
            limit = l;
        }
        row = new Row(f[0], f[1], value, f[3], bound, limit, f[6].Length > 0 ? f[6] : null, f[7] == "1");
        return true;
    }

    // ---------------------------------------------------------------- the closing report

    public string Table()
    {
        var sb = new StringBuilder();
        sb.AppendLine("| scenario | figure | value | target | |");
        sb.AppendLine("|---|---|---|---|---|");
        foreach (var r in _rows)
            sb.AppendLine($"| {r.Scenario} | {r.Metric}{(r.Note != null ? " — " + r.Note : "")} | {r.ValueText} | {r.LimitText} | {r.VerdictText} |");
        return sb.ToString();
    }

    public IEnumerable<Row> Targets => _rows.Where(r => r.Limit != null || r.Skipped);
}
