namespace FieldDay.Platform;

/// <summary>The one rule for which links leave the game for the system's browser: an absolute
/// https address with a host, in plain printable ASCII, with nothing a command line, a shell
/// helper or a browser could read as more than one address or as something to run.</summary>
public static class LinkGuard
{
    public const int MaxLength = 2048;

    public static bool IsSafe(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength) return false;
        foreach (char c in url)
        {
            // Printable ASCII only: no spaces, controls, or look-alike letters (hosts come as punycode).
            if (c <= ' ' || c >= '\u007F') return false;
            if (c is '"' or '\'' or '`' or '<' or '>' or '\\' or '^' or '{' or '}' or '|') return false;
        }
        if (!url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return false;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri)
               && uri.Scheme == Uri.UriSchemeHttps
               && uri.Host.Length > 0
               && uri.UserInfo.Length == 0;
    }
}
