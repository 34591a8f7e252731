using FieldDay.Desktop;
using FieldDay.Platform;

namespace FieldDay.Tests.Desktop;

public class LinkGuardTests
{
    [Theory]
    [InlineData("https://example.org", true)]
    [InlineData("https://example.org/privacy?lang=en&x=1#top", true)]
    [InlineData("HTTPS://Example.org/a%20b", true)]
    [InlineData("https://xn--bcher-kva.example/", true)]
    [InlineData("http://example.org", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("data:text/html,<b>hi</b>", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("//example.org/path", false)]
    [InlineData("example.org", false)]
    [InlineData("/privacy", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData(" https://example.org", false)]
    [InlineData("https://example.org ", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\"--flag", false)]
    [InlineData("https://example.org/'x'", false)]
    [InlineData("https://example.org/`id`", false)]
    [InlineData("https://example.org/a|b", false)]
    [InlineData("https://example.org/\\..\\", false)]
    [InlineData("https://example.org/\n--x", false)]
    [InlineData("https://example.org/\t", false)]
    [InlineData("https://example.org/\u0000", false)]
    [InlineData("https://example.org/\u007f", false)]
    [InlineData("https://bücher.example/", false)]
    [InlineData("https://user:secret@example.org/", false)]
    [InlineData("https:///nohost", false)]
    [InlineData("https://", false)]
    public void Only_plain_absolute_https_addresses_are_safe(string? url, bool safe)
        => Assert.Equal(safe, LinkGuard.IsSafe(url));

    [Fact]
    public void A_very_long_address_is_refused()
    {
        var url = "https://example.org/" + new string('a', LinkGuard.MaxLength);
        Assert.False(LinkGuard.IsSafe(url));
        Assert.True(LinkGuard.IsSafe(url[..LinkGuard.MaxLength]));
    }

    [Theory]
    [InlineData(HostOs.Linux, "xdg-open")]
    [InlineData(HostOs.MacOS, "open")]
    public void The_browser_gets_the_address_as_one_argument_of_a_process_started_without_a_shell(HostOs os, string program)
    {
        const string url = "https://example.org/a?b=1&c=2;d";
        var psi = LinkOpener.StartInfoFor(url, os)!;
        Assert.Equal(program, psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal([url], psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    [Fact]
    public void Refused_links_start_nothing_and_are_logged()
    {
        var sink = new MemoryLogSink();
        var engine = new Engine(new Log(sink));
        var queue = DisplayService.Of(engine).PendingLinks;
        queue.Enqueue("javascript:alert(1)");
        queue.Enqueue("https://example.org/privacy");
        var started = new List<string>();

        LinkOpener.OpenPending(engine, psi =>
        {
            started.Add(psi.UseShellExecute ? psi.FileName : psi.ArgumentList.Single());
            return null;
        });

        Assert.Empty(queue);
        Assert.Equal(["https://example.org/privacy"], started);
        Assert.True(sink.Contains(LogLevel.Warning, "refused to open the link 'javascript:alert(1)'"));
        Assert.Null(LinkOpener.StartInfoFor("http://example.org", HostOs.Windows));
    }
}
