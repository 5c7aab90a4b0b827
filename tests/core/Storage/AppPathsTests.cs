using BuildSite.Platform;

namespace BuildSite.Core.Tests.Storage;

public class AppPathsTests
{
    [Theory]
    [InlineData(null, null, null, "/home/ann/.local/share/buildsite", "/home/ann/.local/state/buildsite", "/home/ann/.config/buildsite")]
    [InlineData("/xdg/data", "/xdg/state", "/xdg/config", "/xdg/data/buildsite", "/xdg/state/buildsite", "/xdg/config/buildsite")]
    [InlineData("", "relative/state", "/xdg/config", "/home/ann/.local/share/buildsite", "/home/ann/.local/state/buildsite", "/xdg/config/buildsite")]
    public void The_folders_follow_the_XDG_variables_and_their_defaults(string? data, string? state, string? config,
        string expectedData, string expectedState, string expectedConfig)
    {
        var variables = new Dictionary<string, string?>
        {
            ["HOME"] = "/home/ann", ["XDG_DATA_HOME"] = data, ["XDG_STATE_HOME"] = state, ["XDG_CONFIG_HOME"] = config,
        };

        var paths = AppPaths.FromEnvironment(v => variables.GetValueOrDefault(v));

        Assert.Equal((expectedData, expectedState, expectedConfig), (paths.DataFolder, paths.StateFolder, paths.ConfigFolder));
        Assert.Equal("/xdg/data/buildsite/prefs.json", AppPaths.FromEnvironment(v => v == "XDG_DATA_HOME" ? "/xdg/data" : "/h").Data("prefs.json"));
    }

    [Theory]
    [InlineData(null, "/home/ann/.cache/buildsite")]
    [InlineData("/xdg/cache", "/xdg/cache/buildsite")]
    [InlineData("relative/cache", "/home/ann/.cache/buildsite")]
    public void The_cache_folder_follows_XDG_CACHE_HOME_and_its_default(string? cache, string expected)
    {
        var paths = AppPaths.FromEnvironment(v => v switch { "HOME" => "/home/ann", "XDG_CACHE_HOME" => cache, "XDG_STATE_HOME" => "/xdg/state", _ => null });
        Assert.Equal(expected, paths.CacheFolder);
        Assert.Equal(expected + "/startup.jitprofile", paths.Cache("startup.jitprofile"));
    }

    [Fact]
    public void A_data_dir_holds_all_four_folders()
    {
        using var dir = new TempFolder();
        var paths = AppPaths.Under(dir.Path).Ensure();
        Assert.Equal(Path.Combine(dir.Path, "data"), paths.DataFolder);
        Assert.Equal(Path.Combine(dir.Path, "state"), paths.StateFolder);
        Assert.Equal(Path.Combine(dir.Path, "config"), paths.ConfigFolder);
        Assert.Equal(Path.Combine(dir.Path, "cache"), paths.CacheFolder);
        Assert.True(Directory.Exists(paths.DataFolder) && Directory.Exists(paths.StateFolder) && Directory.Exists(paths.ConfigFolder) && Directory.Exists(paths.CacheFolder));
    }
}
