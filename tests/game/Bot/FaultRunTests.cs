using System.Net;
using System.Net.Sockets;
using BuildSite.App;
using BuildSite.Engine;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Bot;

/// <summary>
/// Whole runs of the automatic player under the faults a player's machine can have: ad networks that never fill,
/// whose ads all fail to show or that never finish starting, a remote-config address that refuses the
/// connection, and a damaged preferences file. Every one must still end with every level completed.
/// </summary>
public sealed class FaultRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "buildsite-faults-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static string Fault(string file) => Path.Combine(AssetsFolder.Locate(), "sandbox", "faults", file);

    /// <summary>A loopback port nothing listens on: taken from the system, then let go.</summary>
    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Theory]
    [InlineData("no-fill", "No Fill", "bot: watching an ad")]
    [InlineData("show-failures", "failed to show", "bot: watching an ad")]
    [InlineData("init-never", "set never to finish", ": initialised with")]
    [InlineData("remote-refused", "Connection refused", "RemoteConfig (sandbox): fetched")]
    [InlineData("damaged-prefs", "prefs.json is damaged", "fatal:")]
    public void The_player_still_completes_every_level(string fault, string sign, string absent)
    {
        var data = Path.Combine(_root, fault);
        var args = new List<string> { "--headless", "--bot", "--seed", "3" };
        switch (fault)
        {
            case "remote-refused":
                args.AddRange(["--remote-config", $"http://127.0.0.1:{ClosedPort()}/remote-config.json"]);
                break;
            case "damaged-prefs":
                var prefs = AppPaths.Under(data).Ensure().Data("prefs.json");
                File.Copy(Fault("prefs-damaged.json"), prefs);
                break;
            default:
                args.AddRange(["--ads-config", Fault(fault + ".json")]);
                break;
        }

        using var run = new GameProcess(data, args);
        Assert.True(run.WaitForExit(TimeSpan.FromMinutes(4)), "the run did not end\n" + run.Output);

        // The fault was there: its mark is in the log, and what it rules out is not.
        Assert.True(run.Output.Contains(sign, StringComparison.Ordinal), $"no \"{sign}\" in the run's output\n{run.Output}");
        Assert.False(run.Output.Contains(absent, StringComparison.Ordinal), $"\"{absent}\" in the run's output\n{run.Output}");
        BotRunTests.AssertEveryLevelCompleted(run);
        if (fault == "damaged-prefs")
            Assert.Single(Directory.GetFiles(AppPaths.Under(data).DataFolder, "prefs.json.damaged-*"));
    }
}
