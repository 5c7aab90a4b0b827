using BuildSite.Platform;
using BuildSite.Sandbox.Device;
using BuildSite.Sandbox.Services;

namespace BuildSite.Sandbox.Tests.Services;

/// <summary>The device: only web addresses reach the browser, as one argument; memory and installed apps.</summary>
public sealed class DeviceTests
{
    private readonly ServiceRig _rig = new(ServiceRig.NewRoot());

    private LoggingUrlLauncher Launcher => (LoggingUrlLauncher)_rig.Services.Device.Launcher;

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("data:text/html,<script>x</script>")]
    [InlineData("market://details?id=com.example.game")]
    [InlineData("ftp://example.com/file")]
    [InlineData("/etc/passwd")]
    [InlineData("www.example.com")]
    [InlineData("https://exa mple.com/")]
    [InlineData("https://example.com/\n--help")]
    [InlineData("")]
    public void Anything_but_an_http_or_https_address_is_refused(string url)
    {
        Assert.False(_rig.World.RequireService<IDevice>().OpenURL(url));
        Assert.Empty(Launcher.Opened);
    }

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.example.game")]
    [InlineData("http://example.com/privacy")]
    public void A_web_address_goes_to_the_browser(string url)
    {
        Assert.True(_rig.World.RequireService<IDevice>().OpenURL(url));
        Assert.Equal(new Uri(url), Launcher.Opened.Single());
    }

    [Theory]
    [InlineData("https://user:s3cr3tpw@example.com/store/page?token=t0k3n#frag", "https://example.com/store/page")]
    [InlineData("http://example.com:8080/a/b", "http://example.com:8080/a/b")]
    [InlineData("https://example.com", "https://example.com/")]
    public void The_log_shows_an_address_without_credentials_query_or_fragment(string url, string shown)
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            Assert.Equal(shown, WebAddress.Shown(new Uri(url)));
            Assert.True(_rig.World.RequireService<IDevice>().OpenURL(url));
            Assert.True(log.Contains(shown));
            Assert.False(log.Contains("s3cr3tpw") || log.Contains("t0k3n"), "a secret of the address reached the log");
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void The_launcher_hands_the_address_over_as_one_argument_without_a_shell()
    {
        var folder = ServiceRig.NewRoot();
        var capture = Path.Combine(folder, "args.txt");
        var program = Path.Combine(folder, "fake-xdg-open");
        File.WriteAllText(program, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{capture}'\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var address = new Uri("https://example.com/a;touch%20pwned?x=$(id)&y=`id`");
        Assert.True(new XdgOpenLauncher(program).Open(address));

        Assert.True(SpinWait.SpinUntil(() => File.Exists(capture) && File.ReadAllText(capture).EndsWith('\n'), TimeSpan.FromSeconds(10)));
        Assert.Equal([address.AbsoluteUri], File.ReadAllLines(capture));
        Assert.False(File.Exists(Path.Combine(folder, "pwned")));
    }

    [Fact]
    public void Quit_ends_the_world()
    {
        _rig.World.RequireService<IDevice>().Quit();
        Assert.True(_rig.World.QuitRequested);
    }

    [Theory]
    [InlineData("MemTotal: 4000 kB\nMemFree: 100 kB\nMemAvailable: 204698 kB\n", 204698L * 1024)]
    [InlineData("MemTotal: 4000 kB\nMemFree: 100 kB\nBuffers: 20 kB\nCached: 30 kB\n", 150L * 1024)]
    public void Available_memory_comes_from_meminfo(string text, long available)
    {
        Assert.Equal(available, MemInfo.Parse(text.Split('\n')).AvailMem);
    }

    [Fact]
    public void Meminfo_without_the_figures_is_an_error()
    {
        Assert.Throws<IOException>(() => MemInfo.Parse(["Nothing: 1 kB"]));
        Assert.True(_rig.World.RequireService<IDevice>().GetMemoryInfo().AvailMem > 0);
    }

    [Fact]
    public void Installed_apps_are_found_in_the_settings_and_the_desktop_entries()
    {
        var data = ServiceRig.NewRoot();
        Directory.CreateDirectory(Path.Combine(data, "applications"));
        File.WriteAllText(Path.Combine(data, "applications", "com.example.crane.desktop"), "[Desktop Entry]\nName=Crane\nExec=crane\n");
        File.WriteAllText(Path.Combine(data, "applications", "com.example.removed.desktop"), "[Desktop Entry]\nName=Gone\nHidden=true\n");
        var device = new SandboxDevice(_rig.World, new LoggingUrlLauncher(), new DeviceSettings { InstalledApps = ["com.example.listed"] }, new DesktopEntries([data]));

        Assert.NotNull(device.GetLaunchIntentForPackage("com.example.listed"));
        Assert.EndsWith("com.example.crane.desktop", device.GetLaunchIntentForPackage("com.example.crane"));
        Assert.Null(device.GetLaunchIntentForPackage("com.example.removed"));
        Assert.Null(device.GetLaunchIntentForPackage("com.example.absent"));
        Assert.Throws<ArgumentException>(() => device.GetLaunchIntentForPackage("../../etc/passwd"));
    }
}
