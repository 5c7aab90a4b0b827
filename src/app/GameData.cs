using BuildSite.Engine.Scenes;
using BuildSite.Platform;

namespace BuildSite.App;

/// <summary>assets/game.json: which scene the game starts in.</summary>
public sealed class GameData
{
    public const string FileName = "game.json";

    public required string FirstScene { get; init; }

    public static GameData Read(string assetsFolder)
    {
        var path = Path.Combine(assetsFolder, FileName);
        JsonNode root;
        try { root = JsonNodeParser.Parse(File.ReadAllText(path)); }
        catch (JsonNodeException e) { throw new SceneDataException(path, $"line {e.Line}, column {e.Column}", e.Problem); }
        catch (IOException e) { throw new SceneDataException(path, "file", e.Message); }
        var first = root["firstScene"];
        if (first is null || first.Kind != JsonNodeKind.String || string.IsNullOrWhiteSpace(first.String))
            throw new SceneDataException(path, first?.Location ?? root.Location, "\"firstScene\" must name the scene the game starts in");
        return new GameData { FirstScene = first.String! };
    }
}
