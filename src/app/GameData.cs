using BuildSite.Engine.Scenes;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.App;

/// <summary>
/// assets/game.json: which scene the game starts in, and the outside links the menus open (the studio's page,
/// the game's store page, the privacy policy). A link that is not an http(s) address is bad data, reported with
/// its place like any other; a link left out keeps the built-in one.
/// </summary>
public sealed class GameData
{
    public const string FileName = "game.json";

    public required string FirstScene { get; init; }
    public string? MoreAppsUrl { get; init; }
    public string? RateUsUrl { get; init; }
    public string? PrivacyPolicyUrl { get; init; }

    public static GameData Read(string assetsFolder)
    {
        var path = Path.Combine(assetsFolder, FileName);
        JsonNode root;
        try { root = JsonNodeParser.Parse(LimitedFile.ReadAllText(path, LimitedFile.SettingsBytes)); }
        catch (FileTooLargeException e) { throw new SceneDataException(path, "file", e.Reason); }
        catch (JsonNodeException e) { throw new SceneDataException(path, $"line {e.Line}, column {e.Column}", e.Problem); }
        catch (IOException e) { throw new SceneDataException(path, "file", e.Message); }
        var first = root["firstScene"];
        if (first is null || first.Kind != JsonNodeKind.String || string.IsNullOrWhiteSpace(first.String))
            throw new SceneDataException(path, first?.Location ?? root.Location, "\"firstScene\" must name the scene the game starts in");
        var links = root["links"];
        if (links is not null && links.Kind != JsonNodeKind.Object)
            throw new SceneDataException(path, links.Location, "\"links\" must be an object of addresses");
        return new GameData
        {
            FirstScene = first.String!,
            MoreAppsUrl = Link(path, links, "moreApps"),
            RateUsUrl = Link(path, links, "rateUs"),
            PrivacyPolicyUrl = Link(path, links, "privacyPolicy"),
        };
    }

    private static string? Link(string path, JsonNode? links, string name)
    {
        var node = links?[name];
        if (node is null) return null;
        if (node.Kind != JsonNodeKind.String || !IsWebAddress(node.String))
            throw new SceneDataException(path, node.Location, $"\"{name}\" must be an http or https address");
        return node.String;
    }

    public static bool IsWebAddress(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Puts the links into the game state, where the menus read them.</summary>
    public void Apply()
    {
        if (MoreAppsUrl is not null) GameConstants.MORE_APPS_URL = MoreAppsUrl;
        if (RateUsUrl is not null) GameConstants.RATE_US_LINK = RateUsUrl;
        if (PrivacyPolicyUrl is not null) GameConstants.POLICY_LINK = PrivacyPolicyUrl;
    }
}
