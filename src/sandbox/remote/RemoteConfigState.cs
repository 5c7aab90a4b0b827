using System.Text.Json;
using System.Text.Json.Nodes;
using BuildSite.Sandbox.Services;

namespace BuildSite.Sandbox.Remote;

/// <summary>What the remote-config service keeps in the data folder between runs.</summary>
internal sealed class RemoteConfigState
{
    public int Version { get; set; } = 1;
    public Dictionary<string, string> Active { get; set; } = new();
    /// <summary>Fetched values not yet activated, or null.</summary>
    public Dictionary<string, string>? Fetched { get; set; }
    public DateTime FetchTime { get; set; } = DateTime.MinValue;
    public string LastFetchStatus { get; set; } = "Pending";
    public string LastFetchFailureReason { get; set; } = "Invalid";
    public DateTime ThrottledEndTime { get; set; } = DateTime.MinValue;
    public string LastFailureMessage { get; set; } = "";
    /// <summary>When the service was last asked, for throttling across restarts.</summary>
    public List<DateTime> FetchTimes { get; set; } = new();

    /// <summary>
    /// The state in <paramref name="bytes"/>; throws <see cref="FormatException"/> when they are not one. A document of
    /// another shape (<c>{}</c>, another file's content: no version 1 and no active values of texts) is damage, not an
    /// empty state, so that the last good copy is loaded rather than written over at the next save.
    /// </summary>
    public static RemoteConfigState Read(byte[] bytes)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(bytes); }
        catch (JsonException e) { throw new FormatException($"it is not valid JSON: {e.Message}"); }
        if (root is not JsonObject o) throw new FormatException("it is not an object of remote-config values");
        if (o[nameof(Version)] is not JsonValue v || !v.TryGetValue<int>(out var version) || version != 1)
            throw new FormatException($"it has no \"{nameof(Version)}\": 1; it is not a remote-config state this game wrote");
        if (o[nameof(Active)] is not JsonObject active || active.Any(p => p.Value?.GetValueKind() != JsonValueKind.String))
            throw new FormatException($"\"{nameof(Active)}\" is not an object of texts");
        if (o[nameof(Fetched)] is JsonNode fetched && (fetched is not JsonObject f || f.Any(p => p.Value?.GetValueKind() != JsonValueKind.String)))
            throw new FormatException($"\"{nameof(Fetched)}\" is not null or an object of texts");
        try { return o.Deserialize(SandboxStoreJson.Default.RemoteConfigState) ?? throw new FormatException("the file holds null"); }
        catch (JsonException e) { throw new FormatException($"{e.Path}: {e.Message}"); }
    }
}
