using System.Text.Json;
using FieldDay.Platform;

namespace FieldDay.Game.Frontend;

/// <summary>Where the menu's three external links lead. They are settings of the build: the
/// desktop reads them from the links file shipped with the game and registers them as an engine
/// service; without one the built-in values (the same as the shipped file's) are used.</summary>
public interface ILinkTargets
{
    /// <summary>The privacy-policy page ("Privacy").</summary>
    string Privacy { get; }

    /// <summary>The game's own page, for rating it ("Rate_Us").</summary>
    string Rate { get; }

    /// <summary>The developer's page ("More_Games").</summary>
    string Developer { get; }
}

public sealed record LinkTargets(string Privacy, string Rate, string Developer) : ILinkTargets
{
    /// <summary>The shipped values; assets/links.json holds the same.</summary>
    public static readonly LinkTargets Default = new(
        "https://example.org/field-day/privacy",
        "https://example.org/field-day/rate",
        "https://example.org/field-day/developer");

    public static ILinkTargets Of(Engine engine) => engine.GetService<ILinkTargets>() ?? Default;

    /// <summary>
    /// Reads the links file: an object with "privacy", "rate" and "developer" strings. An entry
    /// that is missing or not a string keeps its built-in value; text that is not such an object
    /// gives the built-in values and an error. Whether a target may be opened is decided when it
    /// is opened (<see cref="ExternalLinks.IsSafe"/>), not here.
    /// </summary>
    public static LinkTargets Parse(string json, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the links file is not a JSON object";
                return Default;
            }
            string Pick(string name, string fallback) =>
                doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : fallback;
            return new LinkTargets(Pick("privacy", Default.Privacy), Pick("rate", Default.Rate), Pick("developer", Default.Developer));
        }
        catch (JsonException e)
        {
            error = $"the links file is not valid JSON: {e.Message}";
            return Default;
        }
    }
}

/// <summary>Opens external links through the desktop, which hands the URL to the system's browser
/// as one argument, never through a shell. Only plain https addresses are passed on.</summary>
public static class ExternalLinks
{
    /// <summary>The platform's one rule for links that may leave the game (<see cref="LinkGuard"/>):
    /// an absolute https URL with a host and nothing a command line or a browser could read as more
    /// than one address — no spaces, quotes, angle brackets, backslashes or control characters.</summary>
    public static bool IsSafe(string? url) => LinkGuard.IsSafe(url);

    /// <summary>Queues a safe link for the desktop to open; anything else is refused with a log line.</summary>
    public static bool Open(Engine engine, string? url)
    {
        if (!IsSafe(url))
        {
            engine.Log.Warning($"refused to open the link '{Printable(url)}': only plain https addresses are opened");
            return false;
        }
        DisplayService.Of(engine).PendingLinks.Enqueue(url!);
        return true;
    }

    private static string Printable(string? s)
    {
        if (s == null) return "(none)";
        var t = s.Length > 120 ? s[..120] + "…" : s;
        return string.Concat(t.Select(c => char.IsControl(c) ? '?' : c));
    }
}
