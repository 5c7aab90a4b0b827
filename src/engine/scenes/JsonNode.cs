namespace BuildSite.Engine.Scenes;

public enum JsonNodeKind
{
    Object,
    Array,
    String,
    Number,
    Bool,
    Null,
}

/// <summary>A parsed JSON value that remembers where it stood in its file, so errors can name the place.</summary>
public sealed class JsonNode
{
    private static readonly List<KeyValuePair<string, JsonNode>> NoMembers = new();
    private static readonly List<JsonNode> NoItems = new();

    internal JsonNode(JsonNodeKind kind, string path, int line, int column)
    {
        Kind = kind;
        Path = path;
        Line = line;
        Column = column;
    }

    public JsonNodeKind Kind { get; }

    /// <summary>The JSON path, e.g. "$.objects[2].components[0]".</summary>
    public string Path { get; }

    public int Line { get; }
    public int Column { get; }

    public string? String { get; internal set; }
    public double Number { get; internal set; }
    public bool IsInteger { get; internal set; }
    public long Integer { get; internal set; }
    public bool Bool { get; internal set; }

    internal List<KeyValuePair<string, JsonNode>>? MembersList;
    internal List<JsonNode>? ItemsList;

    public IReadOnlyList<KeyValuePair<string, JsonNode>> Members => MembersList ?? NoMembers;
    public IReadOnlyList<JsonNode> Items => ItemsList ?? NoItems;

    public JsonNode? this[string name]
    {
        get
        {
            if (MembersList is null) return null;
            foreach (var m in MembersList)
                if (m.Key == name) return m.Value;
            return null;
        }
    }

    /// <summary>"line 12, column 9 ($.objects[0].name)".</summary>
    public string Location => $"line {Line}, column {Column} ({Path})";

    public override string ToString() => Kind switch
    {
        JsonNodeKind.String => $"\"{String}\"",
        JsonNodeKind.Number => IsInteger ? Integer.ToString(System.Globalization.CultureInfo.InvariantCulture) : Number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        JsonNodeKind.Bool => Bool ? "true" : "false",
        JsonNodeKind.Null => "null",
        JsonNodeKind.Array => "an array",
        _ => "an object",
    };
}
