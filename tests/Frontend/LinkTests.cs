/*
 * Checks which web addresses the game agrees to open and where the menu's link targets come from.
 * ExternalLinks.Open either adds an address to the PendingLinks queue of DisplayService or returns
 * false and logs a warning, so the tests read that queue and no browser is involved. The menu
 * takes its targets from the ILinkTargets service, and LinkTargets.Parse builds them from JSON
 * with the built-in targets as fallback.
 */
using FieldDay.Game.Frontend;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Frontend;

/// <summary>
/// Shares the collection of the other menu tests, because MenuFixture creates a menu that lives in
/// static state.
/// </summary>
[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public class LinkTests
{
    /// <summary>
    /// The scheme may be in any case, and a port, query, fragment or percent escape is accepted.
    /// Other schemes, raw spaces, quotes, line breaks, user information, a missing host and null
    /// are refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/field-day/privacy", true)]
    [InlineData("HTTPS://example.org/a?b=c&d=e#top", true)]
    [InlineData("https://example.org:8443/x%20y", true)]
    [InlineData("http://example.org/privacy", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\"&calc", false)]
    [InlineData("https://example.org/it's", false)]
    [InlineData("https://example.org/\nrm", false)]
    [InlineData(" https://example.org/", false)]
    [InlineData("https://user:pw@example.org/", false)]
    [InlineData("https://", false)]
    [InlineData("https:example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_plain_https_addresses_are_opened(string? url, bool opened)
    {
        var w = new TestWorld();
        Assert.Equal(opened, ExternalLinks.Open(w.Engine, url));
        var queue = DisplayService.Of(w.Engine).PendingLinks;
        // The address must arrive in the queue exactly as it was given, with nothing rewritten.
        if (opened) Assert.Equal([url!], queue);
        else
        {
            Assert.Empty(queue);
            Assert.Contains(w.LogSink.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("refused to open the link", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("Privacy", "https://example.org/field-day/privacy")]
    [InlineData("Rate_Us", "https://example.org/field-day/rate")]
    [InlineData("More_Games", "https://example.org/field-day/developer")]
    public void The_menu_links_open_the_targets_the_build_sets(string literal, string url)
    {
        var f = new MenuFixture();
        f.Menu.Menu_Funtion(literal);
        Assert.Equal([url], DisplayService.Of(f.Engine).PendingLinks);

        // A build whose settings point somewhere unsafe opens nothing.
        f.Engine.SetService<ILinkTargets>(new LinkTargets("file:///x", "javascript:void(0)", "https://a b"));
        // Empties the queue of the first click's address, so what is found afterwards can only
        // come from the second click.
        DisplayService.Of(f.Engine).PendingLinks.Clear();
        f.Menu.Menu_Funtion(literal);
        Assert.Empty(DisplayService.Of(f.Engine).PendingLinks);
    }

    [Fact]
    public void The_shipped_links_file_holds_the_built_in_targets()
    {
        // Tests run from a build output folder, so this climbs from there until it finds the
        // folder with the solution file. At the root GetDirectoryName returns null, which ends the
        // loop and fails the assertion below.
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "FieldDay.slnx"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        var parsed = LinkTargets.Parse(File.ReadAllText(Path.Combine(dir!, "assets", "links.json")), out var error);
        Assert.Null(error);
        Assert.Equal(LinkTargets.Default, parsed);
        Assert.True(ExternalLinks.IsSafe(parsed.Privacy) && ExternalLinks.IsSafe(parsed.Rate) && ExternalLinks.IsSafe(parsed.Developer));
    }

    /// <summary>
    /// A value that is not a string keeps the built-in target without an error. Text that is not an
    /// object or not valid JSON reports a problem, yet still returns usable defaults.
    /// </summary>
    [Theory]
    [InlineData("{\"privacy\": \"https://example.com/p\"}", "https://example.com/p", null)]
    [InlineData("{\"privacy\": 5, \"rate\": null}", "https://example.org/field-day/privacy", null)]
    [InlineData("[1, 2]", "https://example.org/field-day/privacy", "not a JSON object")]
    [InlineData("{ broken", "https://example.org/field-day/privacy", "not valid JSON")]
    public void A_links_file_fills_what_it_names_and_keeps_the_rest(string json, string privacy, string? error)
    {
        var t = LinkTargets.Parse(json, out var problem);
        Assert.Equal(privacy, t.Privacy);
        // No row gives a usable rate, so it must be the default in each case, even beside a
        // privacy address that was taken.
        Assert.Equal(LinkTargets.Default.Rate, t.Rate);
        if (error == null) Assert.Null(problem);
        else Assert.Contains(error, problem);
    }
}
