using BuildSite.App;
using BuildSite.Platform;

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
        Assert.True(CommandLine.Parse(["--bot", "--unpaced"]).Unpaced);
        Assert.False(bot.Unpaced);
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
    [InlineData("--bogus", "\"--bogus\"")]
    [InlineData("--frames x", "--frames")]
    [InlineData("--headless --frames 1 --data-dir=", "--data-dir")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--unpaced=2", "--unpaced takes no value")]
    [InlineData("--log-level loud", "\"loud\"")]
    public void A_bad_option_is_one_line_on_stderr_naming_it_and_pointing_at_help_and_exits_2(string line, string named)
    {
        var (code, output, error) = RunMain(line.Split(' '));
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Equal("", output);
        var said = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("buildsite: ", said);
        Assert.Contains(named, said);
        Assert.EndsWith("(see --help)", said.TrimEnd());
    }

    [Fact]
    public void Help_prints_the_usage_on_stdout_and_version_the_version_line()
    {
        var (helpCode, help, _) = RunMain(["--help"]);
        Assert.Equal((ExitCodes.Clean, true), (helpCode, help.Contains("usage: buildsite") && help.Contains("--version") && help.Contains("--log-level")));
        var (code, output, error) = RunMain(["--version"]);
        Assert.Equal(ExitCodes.Clean, code);
        Assert.Matches(@"^buildsite \d+\.\d+\.\d+( \(commit [0-9a-f]+\))?\n$", output.Replace("\r", ""));
        Assert.Equal("", error);
    }

    [Theory]
    [InlineData("--frames=120 --scene=MainMenu --data-dir=/tmp/a=b --seed=-7")]
    [InlineData("--frames 120 --scene MainMenu --data-dir /tmp/a=b --seed -7")]
    [InlineData("--frames=120 --scene MainMenu --data-dir=/tmp/a=b --seed -7")]
    public void An_option_takes_its_value_after_an_equals_sign_as_after_a_space(string line)
    {
        var o = CommandLine.Parse(line.Split(' '));
        Assert.Equal((120, "MainMenu", "/tmp/a=b", -7), (o.Frames, o.Scene, o.DataDir, o.Seed));
        Assert.Equal(["a.json", "b.json"], CommandLine.Parse(["--simulate-ads", "2", "--compare=a.json", "b.json"]).Compare!);
    }


    [Theory]
    [InlineData(LogLevel.Info, false)]
    [InlineData(LogLevel.Warning, true)]
    [InlineData(LogLevel.Error, true)]
    public void Warnings_and_errors_go_to_stderr_and_the_rest_to_stdout(LogLevel level, bool toStderr)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        using (ConsoleCapture.To(output, error)) new ConsoleLogSink().Write(level, "the line");
        Assert.Equal(toStderr, error.ToString().Contains("the line"));
        Assert.Equal(!toStderr, output.ToString().Contains("the line"));
    }

    private static (int Code, string Output, string Error) RunMain(string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        using (ConsoleCapture.To(output, error)) return (Program.Main(args), output.ToString(), error.ToString());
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

/// <summary>The log level option sets the one level of the process, so this runs on its own.</summary>
[Collection(ProcessLogLevelCollection.Name)]
public class LogLevelOptionTests
{
    [Theory]
    [InlineData(null, null, LogLevel.Info)]
    [InlineData(null, "debug", LogLevel.Debug)]
    [InlineData(null, "DEBUG", LogLevel.Debug)]
    [InlineData(null, "warn", LogLevel.Warning)]
    [InlineData(null, "nonsense", LogLevel.Info)]
    [InlineData(LogLevel.Error, "debug", LogLevel.Error)]
    public void The_log_level_comes_from_the_option_else_BUILDSITE_LOG_else_info(LogLevel? option, string? variable, LogLevel expected)
    {
        var before = Log.MinimumLevel;
        try
        {
            Log.MinimumLevel = LogLevel.Info;
            Program.SetLogLevel(option, variable);
            Assert.Equal(expected, Log.MinimumLevel);
        }
        finally { Log.MinimumLevel = before; }
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessLogLevelCollection
{
    public const string Name = "process log level";
}
