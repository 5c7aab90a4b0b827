using System.Text.Json;
using BuildSite.Game.Remote;
using BuildSite.Game.Tests.Startup;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Remote;

public sealed class RemoteValuesTests : IDisposable
{
    private readonly StartupWorld _game = new();

    public void Dispose() => _game.Dispose();

    private RemoteValues Client => RemoteValues._instance!;

    private void Started()
    {
        Client.StartInitlization();
        Assert.True(_game.RunUntil(() => Client.is_initialized, 2));
    }

    public static TheoryData<string, Action<RemoteValues>> Events => new()
    {
        { "LevelStart_12", c => c.LevelStart(12) },
        { "LevelComplete_4", c => c.LevelCompleted(4) },
        { "LevelFail_4", c => c.LevelFailed(4) },
        { "LevelFail_3", c => c.PauseRestart(3) },
        { "LevelFail_8", c => c.FailedRestart(8) },
        { "CP_Shown", c => c.LogEvent("CP_Shown") },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Level_events_are_sent_by_name_once_the_client_has_started_and_dropped_before(string name, Action<RemoteValues> send)
    {
        send(Client);
        Assert.DoesNotContain(_game.AnalyticsEvents, e => e.Name == name);

        Started();
        send(Client);
        Assert.Single(_game.AnalyticsEvents, e => e.Name == name);
    }

    [Theory]
    [InlineData("Main_Menu")]
    [InlineData("Mode_Selection")]
    [InlineData("Tarvolk_Level_Selection")]
    public void A_screen_view_names_the_screen_in_its_one_parameter(string screen)
    {
        Client.LogScreen(screen);
        Assert.DoesNotContain(_game.AnalyticsEvents, e => e.Name == "screen_view");

        Started();
        Client.LogScreen(screen);
        var e = Assert.Single(_game.AnalyticsEvents, e => e.Name == "screen_view");
        using var doc = JsonDocument.Parse(e.Json);
        var p = Assert.Single(doc.RootElement.GetProperty("params").EnumerateObject());
        Assert.Equal(screen, p.Name);
        Assert.Equal("", p.Value.GetString());
    }
}
