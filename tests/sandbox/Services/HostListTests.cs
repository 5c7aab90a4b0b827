using BuildSite.Sandbox.Device;

namespace BuildSite.Sandbox.Tests.Services;

/// <summary>The allow-list's host entries: a plain host, or "*.example.com" for every host under example.com.</summary>
public sealed class HostListTests
{
    [Theory]
    [InlineData("https://shop.example.com/", true)]
    [InlineData("https://a.b.example.com/", true)]
    [InlineData("https://SHOP.Example.COM/", true)]
    // Not the bare domain, and not a host that only ends with its letters.
    [InlineData("https://example.com/", false)]
    [InlineData("https://evilexample.com/", false)]
    [InlineData("https://shop.evilexample.com/", false)]
    [InlineData("https://example.com.evil.test/", false)]
    [InlineData("https://play.google.com/", true)]
    [InlineData("https://xplay.google.com/", false)]
    public void A_wildcard_entry_lets_through_the_hosts_under_its_domain_only(string address, bool listed) =>
        Assert.Equal(listed, WebAddress.HostIsListed(new Uri(address), ["*.example.com", "play.google.com"]));
}
