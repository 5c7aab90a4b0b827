using BuildSite.App;

namespace BuildSite.Game.Tests.App;

[Collection(BuildSite.Game.Tests.App.ConsoleCollection.Name)]
public class CommandLineTests
{
    [Fact]
    public void Every_option_lands_in_the_launch_options()
    {
        var o = CommandLine.Parse(["--headless", "--frames", "120", "--scene", "MainMenu", "--data-dir", "/tmp/x",
            "--seed", "-7", "--ads-config", "ads.json", "--remote-config", "http://127.0.0.1:9/rc.json"]);
        Assert.True(o.Headless);
        Assert.Equal((120, "MainMenu", "/tmp/x", -7), (o.Frames, o.Scene, o.DataDir, o.Seed));
        Assert.Equal(("ads.json", "http://127.0.0.1:9/rc.json"), (o.AdsConfig, o.RemoteConfig));
        Assert.False(o.Check);
        Assert.False(o.Bot || o.Loop);
        var bot = CommandLine.Parse(["--bot", "--loop"]);
        Assert.True(bot.Bot && bot.Loop);
    }

    [Theory]
    [InlineData("--fly")]
    [InlineData("--frames")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--seed", "1.5")]
    [InlineData("--scene", "--headless")]
    [InlineData("--headless", "--screenshot", "out.png")]
    [InlineData("main")]
    [InlineData("--level", "-1")]
    [InlineData("--level", "two")]
    [InlineData("--level", "2", "--scene", "MainMenu")]
    [InlineData("--loop")]
    [InlineData("--bot", "--replay", "run.rec")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", " ")]
    [InlineData("--ads-config", "")]
    public void A_bad_command_line_says_what_is_wrong(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.False(string.IsNullOrEmpty(e.Problem));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "x")]
    [InlineData("--headless", "--frames", "1", "--data-dir", "")]
    public void The_program_prints_usage_and_exits_2_on_a_bad_option(params string[] args)
    {
        var error = new StringWriter();
        using (ConsoleCapture.To(null, error)) Assert.Equal(ExitCodes.Usage, Program.Main(args));
        Assert.Contains("usage: buildsite", error.ToString());
    }

    [Fact]
    public void Level_and_dev_land_in_the_launch_options_of_a_development_build()
    {
        var o = CommandLine.Parse(["--level", "3", "--dev"]);
        Assert.Equal(3, o.Level);
        Assert.True(o.Dev);
        Assert.True(CommandLine.DevelopmentBuild); // the tests run a development build
    }
}
