using BuildSite.App;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.App;

/// <summary>The start data's outside links: web addresses only, and they reach the menus.</summary>
public sealed class GameDataTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "buildsite-gamedata-" + Guid.NewGuid().ToString("N"));

    private readonly World _world = new();   // whose links the test reads and sets

    public GameDataTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private GameData Read(string links)
    {
        File.WriteAllText(Path.Combine(_folder, GameData.FileName), $$"""{ "firstScene": "Start", "links": { {{links}} } }""");
        return GameData.Read(_folder);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/x")]
    [InlineData("https://")]
    [InlineData("not a link")]
    public void A_link_that_is_not_a_web_address_is_reported_where_it_stands(string link)
    {
        var e = Assert.Throws<SceneDataException>(() => Read($"\"privacyPolicy\": \"{link}\""));
        Assert.Contains("privacyPolicy", e.Message);
        Assert.Contains(GameData.FileName, e.Message);
    }

    [Fact]
    public void The_links_given_reach_the_game_state_and_the_others_keep_theirs()
    {
        var rateUs = GameConstants.RATE_US_LINK;
        Read("\"moreApps\": \"https://example.org/studio\", \"privacyPolicy\": \"http://example.org/privacy\"").Apply();
        Assert.Equal("https://example.org/studio", GameConstants.MORE_APPS_URL);
        Assert.Equal("http://example.org/privacy", GameConstants.POLICY_LINK);
        Assert.Equal(rateUs, GameConstants.RATE_US_LINK);
    }
}
