/*
 * Checks which addresses Application.OpenURL and WebAddress.Open pass on to the runtime's
 * IUrlOpener. RecordingOpener stands in for a real one and keeps each address, so no browser
 * starts during the tests. A refused address leaves a warning on the host and never reaches the
 * opener, while a good address with no opener registered is only logged.
 */
using Openfield.Engine;

namespace Openfield.Engine.Tests.Platform;

public class WebAddressTests
{
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<Uri> Opened { get; } = [];

        public void Open(Uri address) => Opened.Add(address);
    }

    [Theory]
    [InlineData("http://x", true)]
    [InlineData("https://example.com/credits?from=menu#top", true)]
    [InlineData("HTTPS://Example.COM", true)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("steam://run/1", false)]
    [InlineData("www.example.com", false)]
    [InlineData("../credits.html", false)]
    [InlineData("http:///nohost", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    public void Only_absolute_http_and_https_addresses_are_handed_to_the_opener(string address, bool opened)
    {
        using var host = new TestHost();
        var opener = new RecordingOpener();
        // The explicit type argument matters: left to inference, it would be RecordingOpener and
        // not the interface.
        host.Runtime.Services.Add<IUrlOpener>(opener);

        Application.OpenURL(address);

        if (opened)
        {
            var uri = Assert.Single(opener.Opened);
            Assert.True(uri.IsAbsoluteUri);
            Assert.Contains(uri.Scheme, new[] { "http", "https" });
            Assert.Empty(host.Warnings);
        }
        else
        {
            Assert.Empty(opener.Opened);
            // The text is repeated unchanged, so even blank input gives one warning, ending in its
            // own spaces.
            Assert.Equal(["Refused to open address: " + address], host.Warnings);
        }
    }

    [Fact]
    public void A_refused_null_address_is_warned_about_and_opens_nothing()
    {
        using var host = new TestHost();
        var opener = new RecordingOpener();
        host.Runtime.Services.Add<IUrlOpener>(opener);

        // The ! only quiets the compiler; a real null arrives, and it appears in the warning as
        // empty text.
        Application.OpenURL(null!);

        Assert.Empty(opener.Opened);
        Assert.Equal(["Refused to open address: "], host.Warnings);
    }

    [Fact]
    public void The_opener_gets_the_address_escaped_so_it_cannot_be_read_as_more_than_one_argument()
    {
        using var host = new TestHost();
        var opener = new RecordingOpener();
        host.Runtime.Services.Add<IUrlOpener>(opener);

        Application.OpenURL("https://example.com/a b?q=\"x\"");

        // AbsoluteUri is the escaped form, with the space as %20 and each quote as %22.
        // Uri.ToString would turn some escapes back, the space among them.
        Assert.Equal("https://example.com/a%20b?q=%22x%22", Assert.Single(opener.Opened).AbsoluteUri);
    }

    [Fact]
    public void Without_an_opener_a_good_address_is_logged_and_not_refused()
    {
        using var host = new TestHost();

        // False means that nothing was opened, not that the address was bad; the missing warning
        // and the info entry tell the two apart.
        Assert.False(WebAddress.Open(host.Runtime, "https://example.com"));

        Assert.Empty(host.Warnings);
        // Uri adds the root path, hence the slash that the input did not have.
        Assert.Single(host.Infos, m => m.Contains("https://example.com/", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_runtime_opens_with_its_own_opener()
    {
        using var first = new TestHost();
        using var second = new TestHost();
        var firstOpener = new RecordingOpener();
        var secondOpener = new RecordingOpener();
        first.Runtime.Services.Add<IUrlOpener>(firstOpener);
        second.Runtime.Services.Add<IUrlOpener>(secondOpener);

        // Names its runtime, so the choice of opener does not hang on which of the two hosts is
        // current.
        WebAddress.Open(first.Runtime, "https://one.example");

        Assert.Single(firstOpener.Opened);
        Assert.Empty(secondOpener.Opened);
    }
}
