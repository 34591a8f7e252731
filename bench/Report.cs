/*
 * Supplies the facts that identify a benchmark run and builds the text of its results file.
 * Program.cs asks for the machine and commit before any scenario starts, prints them, and later
 * hands the same strings to Markdown with the gathered rows and notes, so console and file agree.
 * No state is kept between calls, and writing the file is left to the caller. A missing commit or
 * GL renderer becomes a phrase, and an unreadable CPU or memory figure is left out.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace FieldDay.Bench;

/// <summary>The machine, the date and the commit a run's figures belong to, and the results file.</summary>
public static class Report
{
    public static string Machine()
    {
        var parts = new List<string>();
        // The /proc files are a Linux feature; where they are absent ReadFirst gives null and this
        // part is skipped.
        if (ReadFirst("/proc/cpuinfo", "model name") is { } cpu) parts.Add(cpu);
        parts.Add($"{Environment.ProcessorCount} cores");
        // The value looks like "16777216 kB": the text before the space is parsed, and dividing by
        // 1024 * 1024 gives 16 GB.
        if (ReadFirst("/proc/meminfo", "MemTotal") is { } mem && long.TryParse(mem.Split(' ')[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
            parts.Add($"{kb / 1048576.0:0.#} GB memory");
        parts.Add(RuntimeInformation.OSDescription);
        parts.Add($".NET {Environment.Version}");
        return string.Join(", ", parts);
    }

    /// <summary>
    /// Returns the text after the colon on the first line starting with the key, or null if there
    /// is none or the file can't be read. Lines are read lazily, so the search stops at the first
    /// match even though cpuinfo repeats its keys per processor.
    /// </summary>
    private static string? ReadFirst(string file, string key)
    {
        try
        {
            foreach (var line in File.ReadLines(file))
                if (line.StartsWith(key, StringComparison.Ordinal) && line.IndexOf(':') is var colon and > 0)
                    return line[(colon + 1)..].Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>The checked-out commit, marked when the tree has changes not yet committed.</summary>
    public static string Commit(string? root)
    {
        if (root == null) return "unknown (not run from a clone)";
        string? head = Git(root, "rev-parse", "--short=12", "HEAD");
        if (head == null) return "unknown (git not available)";
        // Porcelain output has one line per changed file, so blank text means no changes;
        // untracked files don't count.
        string? status = Git(root, "status", "--porcelain", "--untracked-files=no");
        return string.IsNullOrWhiteSpace(status) ? head : head + " with uncommitted changes";
    }

    /// <summary>
    /// Gives git's trimmed output, or null when it exits with an error or can't be started, which
    /// surfaces as Win32Exception.
    /// </summary>
    private static string? Git(string root, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo("git") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Read before waiting: git would block on a full pipe if its output were left unread
            // until exit.
            string text = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return p.ExitCode == 0 ? text : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    public static string Markdown(Results results, string machine, string date, string commit, string? gl, TimeSpan took)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Benchmark results");
        sb.AppendLine();
        sb.AppendLine("Written by `dotnet run -c Release --project bench -- all`; see [docs/PERFORMANCE.md](../../docs/PERFORMANCE.md).");
        sb.AppendLine();
        sb.AppendLine($"- date: {date}");
        sb.AppendLine($"- commit: {commit}");
        sb.AppendLine($"- machine: {machine}");
        sb.AppendLine($"- GL: {gl ?? "not measured (no window)"}");
        sb.AppendLine($"- run took: {took.TotalMinutes:0.0} min");
        sb.AppendLine();
        sb.AppendLine("## What each scenario does");
        sb.AppendLine();
        foreach (var (scenario, text) in results.Notes) sb.AppendLine($"- **{scenario}**: {text}");
        sb.AppendLine();
        sb.AppendLine("## Figures");
        sb.AppendLine();
        // Table already ends with a newline, so the next AppendLine yields the blank line that
        // closes the table.
        sb.Append(results.Table());
        sb.AppendLine();
        sb.AppendLine("## Targets");
        sb.AppendLine();
        // The fence keeps each target on its own line, where Markdown would run them together into
        // a paragraph.
        sb.AppendLine("```");
        foreach (var row in results.Targets) sb.AppendLine(row.Line);
        sb.AppendLine("```");
        return sb.ToString();
    }
}
