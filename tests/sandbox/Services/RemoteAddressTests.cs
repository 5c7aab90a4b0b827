using BuildSite.Platform;
using BuildSite.Sandbox.Device;

namespace BuildSite.Sandbox.Tests.Services;

/// <summary>
/// Addresses from remote data open only on the hosts of the allow-list in the settings; the game's own links
/// open as before.
/// </summary>
public sealed class RemoteAddressTests : IDisposable
{
    private readonly ServiceRig _rig = new(ServiceRig.NewRoot(), settingsOverride: """
        { "device": { "remoteUrlHosts": ["play.google.com", "*.buildsite-studio.example"] } }
        """);
    private readonly MemoryLogSink _log = new();

    public RemoteAddressTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _rig.Dispose();
    }

    private IDevice Device => _rig.World.RequireService<IDevice>();
    private LoggingUrlLauncher Launcher => (LoggingUrlLauncher)_rig.Services.Device.Launcher;

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.buildsite.excavator")]
    [InlineData("https://PLAY.google.com/store/apps/details?id=com.buildsite.crane")]
    [InlineData("https://play.google.com:443/store/apps/details?id=com.buildsite.crane")]
    [InlineData("https://games.buildsite-studio.example/crane")]
    [InlineData("https://a.b.buildsite-studio.example/")]
    public void A_remote_address_on_a_listed_host_opens(string url)
    {
        Assert.True(Device.IsRemoteURLAllowed(url));
        Assert.True(Device.OpenRemoteURL(url));
        Assert.Equal(new Uri(url), Launcher.Opened.Single());
    }

    [Theory]
    [InlineData("https://evil.example/store/apps/details?id=com.buildsite.excavator", "evil.example")]
    [InlineData("https://play.google.com.evil.example/store", "play.google.com.evil.example")]
    [InlineData("https://play.google.com@evil.example/store", "evil.example")]
    [InlineData("https://store.play.google.com/", "store.play.google.com")]
    [InlineData("https://buildsite-studio.example/", "buildsite-studio.example")]
    [InlineData("https://xbuildsite-studio.example/", "xbuildsite-studio.example")]
    [InlineData("https://127.0.0.1/", "127.0.0.1")]
    public void A_remote_address_on_any_other_host_is_refused_and_logged(string url, string host)
    {
        Assert.False(Device.IsRemoteURLAllowed(url));
        Assert.False(Device.OpenRemoteURL(url));

        Assert.Empty(Launcher.Opened);
        // The log is the process's: tests of other classes running meanwhile may refuse addresses of their own.
        var line = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("device:", StringComparison.Ordinal)
            && l.Message.Contains($"the host {host} ", StringComparison.Ordinal));
        Assert.Contains("allow-list", line.Message);
    }

    [Theory]
    [InlineData("http://play.google.com/store/apps/details?id=com.buildsite.crane", "is not an https address")]
    [InlineData("https://play.google.com:8443/store/apps/details?id=com.buildsite.crane", "names the port 8443")]
    [InlineData("https://play.google.com:80/store", "names the port 80")]
    [InlineData("https://user@play.google.com/store", "user name or password")]
    [InlineData("https://user:secret@games.buildsite-studio.example/crane", "user name or password")]
    [InlineData("https://:@play.google.com/store", "user name or password")]
    public void A_listed_host_opens_only_over_https_on_the_usual_port_and_without_user_info(string url, string reason)
    {
        Assert.False(Device.IsRemoteURLAllowed(url));
        Assert.False(Device.OpenRemoteURL(url));

        Assert.Empty(Launcher.Opened);
        var line = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("device: remote address refused:", StringComparison.Ordinal)
            && l.Message.Contains(reason, StringComparison.Ordinal) && l.Message.Contains(new Uri(url).AbsolutePath, StringComparison.Ordinal));
        Assert.DoesNotContain("secret", line.Message);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=com.buildsite.crane")]
    [InlineData("")]
    public void A_remote_address_that_is_no_web_address_is_refused_as_before(string url)
    {
        Assert.False(Device.OpenRemoteURL(url));
        Assert.Empty(Launcher.Opened);
    }

    [Theory]
    [InlineData("https://play.google.com/store/apps/developer?id=BuildSite+Studio")]
    [InlineData("https://buildsite-studio.github.io/privacy-policy/")]
    public void The_games_own_links_open_whatever_the_allow_list(string url)
    {
        Assert.True(Device.OpenURL(url));
        Assert.Equal(new Uri(url), Launcher.Opened.Single());
    }

    [Fact]
    public void The_bundled_settings_let_the_store_and_the_studios_site_through_and_nothing_else()
    {
        using var bundled = new ServiceRig(ServiceRig.NewRoot());
        var device = bundled.World.RequireService<IDevice>();
        Assert.True(device.IsRemoteURLAllowed("https://play.google.com/store/apps/details?id=com.buildsite.crane"));
        Assert.True(device.IsRemoteURLAllowed("https://buildsite-studio.github.io/privacy-policy/"));
        Assert.False(device.IsRemoteURLAllowed("https://example.com/"));
        Assert.False(device.IsRemoteURLAllowed("https://evil.github.io/"));
    }
}
