using System.Diagnostics;
using BuildSite.App;
using BuildSite.Engine;
using BuildSite.Tests;

namespace BuildSite.Game.Tests.App;

public class DesktopEntryTests : IDisposable
{
    private readonly string _home = Path.Combine(Path.GetTempPath(), "buildsite-desktop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_home)) Directory.Delete(_home, recursive: true);
    }

    private DesktopEntry Entry(string launcher = "/opt/buildsite/buildsite") =>
        new(Path.Combine(_home, "share"), launcher, Path.Combine(AssetsFolder.Locate(), "icon"));

    [Fact]
    public void Install_puts_the_entry_and_every_icon_size_in_the_user_folders_and_uninstall_takes_them_all_out()
    {
        var entry = Entry();
        entry.Install();

        Assert.All(entry.Files, f => Assert.True(File.Exists(f), f));
        Assert.EndsWith("/applications/io.github.buildsite_studio.BuildSite.desktop", entry.EntryPath);
        Assert.EndsWith("/icons/hicolor/256x256/apps/io.github.buildsite_studio.BuildSite.png", entry.IconPath(256));
        Assert.EndsWith("/metainfo/io.github.buildsite_studio.BuildSite.metainfo.xml", entry.MetainfoPath);
        var text = File.ReadAllText(entry.EntryPath);
        Assert.StartsWith("[Desktop Entry]\n", text);
        Assert.Contains("\nType=Application\n", text);
        Assert.Contains("\nExec=/opt/buildsite/buildsite\n", text);
        Assert.Contains("\nIcon=io.github.buildsite_studio.BuildSite\n", text);
        Assert.Contains("\nStartupWMClass=io.github.buildsite_studio.BuildSite\n", text);

        Assert.Equal(entry.Files.Count(), entry.Uninstall());
        Assert.All(entry.Files, f => Assert.False(File.Exists(f), f));
        Assert.Equal(0, entry.Uninstall());
    }

    [Fact]
    public void Installing_twice_leaves_one_entry_pointing_at_the_newest_launcher()
    {
        Entry("/old/buildsite").Install();
        Entry("/new/buildsite").Install();
        var text = File.ReadAllText(Entry().EntryPath);
        Assert.Contains("Exec=/new/buildsite\n", text);
        Assert.DoesNotContain("/old/", text);
        Assert.Single(Directory.GetFiles(Path.Combine(_home, "share", "applications"), "*.desktop"));
    }

    [Fact]
    public void The_installed_entry_passes_the_desktops_own_validator()
    {
        Assert.SkipUnless(Needs.OnPath("desktop-file-validate"), "desktop-file-validate is not installed (apt package desktop-file-utils)");
        var entry = Entry("/home/a b/100%/buildsite");
        entry.Install();
        var check = new ProcessStartInfo("desktop-file-validate") { ArgumentList = { entry.EntryPath }, RedirectStandardOutput = true, RedirectStandardError = true };
        using var validate = Process.Start(check)!;
        var said = validate.StandardOutput.ReadToEnd() + validate.StandardError.ReadToEnd();
        validate.WaitForExit();
        Assert.True(validate.ExitCode == 0 && said.Trim().Length == 0, said);
    }

    // The Exec value is a quoted argument (", `, $ and \ escaped in the quotes, % doubled), then escaped again
    // as a string value, which doubles every backslash.
    [Theory]
    [InlineData("/opt/buildsite/buildsite", "/opt/buildsite/buildsite")]
    [InlineData("/home/a b/buildsite", "\"/home/a b/buildsite\"")]
    [InlineData("/home/100%/buildsite", "/home/100%%/buildsite")]
    [InlineData("/home/$USER/buildsite", "\"/home/\\\\$USER/buildsite\"")]
    [InlineData("/home/x\"y/buildsite", "\"/home/x\\\\\"y/buildsite\"")]
    [InlineData("/home/a=b/buildsite", "\"/home/a=b/buildsite\"")]
    public void The_launcher_path_is_quoted_and_escaped_for_the_exec_key(string launcher, string exec) =>
        Assert.Equal(exec, DesktopEntry.ExecValue(launcher));

    [Fact]
    public void Install_and_uninstall_take_out_the_entry_and_icons_an_install_before_the_application_id_left()
    {
        var share = Path.Combine(_home, "share");
        string[] old = [Path.Combine(share, "applications", "buildsite.desktop"), Path.Combine(share, "icons", "hicolor", "48x48", "apps", "buildsite.png")];
        foreach (var f in old)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllText(f, "old");
        }
        Entry().Install();
        Assert.All(old, f => Assert.False(File.Exists(f), f));
        Assert.Single(Directory.GetFiles(Path.Combine(share, "applications"), "*.desktop"));
    }

    [Fact]
    public void The_installed_metainfo_passes_appstreams_validator()
    {
        Assert.SkipUnless(Needs.OnPath("appstreamcli"), "appstreamcli is not installed (apt package appstream)");
        var entry = Entry();
        entry.Install();
        var check = new ProcessStartInfo("appstreamcli") { ArgumentList = { "validate", "--no-net", entry.MetainfoPath }, RedirectStandardOutput = true, RedirectStandardError = true };
        using var validate = Process.Start(check)!;
        var said = validate.StandardOutput.ReadToEnd() + validate.StandardError.ReadToEnd();
        validate.WaitForExit();
        Assert.True(validate.ExitCode == 0, said);
        Assert.Contains($"<launchable type=\"desktop-id\">{DesktopEntry.Id}.desktop</launchable>", File.ReadAllText(entry.MetainfoPath));
    }

    [Fact]
    public void The_data_home_follows_xdg_and_falls_back_to_the_home_local_share()
    {
        var set = DesktopEntry.ForCurrentUser("/assets", v => v switch { "XDG_DATA_HOME" => "/x/data", "HOME" => "/home/p", _ => null });
        var relative = DesktopEntry.ForCurrentUser("/assets", v => v switch { "XDG_DATA_HOME" => "rel/data", "HOME" => "/home/p", _ => null });
        var unset = DesktopEntry.ForCurrentUser("/assets", v => v == "HOME" ? "/home/p" : null);
        Assert.Equal("/x/data", set.DataHome);
        Assert.Equal("/home/p/.local/share", relative.DataHome); // a relative XDG path is to be ignored
        Assert.Equal("/home/p/.local/share", unset.DataHome);
    }

    [Fact]
    public void The_two_desktop_options_parse_and_cannot_be_given_together()
    {
        Assert.True(CommandLine.Parse(["--install-desktop-entry"]).InstallDesktopEntry);
        Assert.True(CommandLine.Parse(["--uninstall-desktop-entry"]).UninstallDesktopEntry);
        Assert.Throws<UsageException>(() => CommandLine.Parse(["--install-desktop-entry", "--uninstall-desktop-entry"]));
    }
}
