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

/// <summary>
/// A parsed JSON value that remembers where it stood in its file, so errors can name the place. The place is kept as
/// the node's parent and its member name or item index, and spelled out as a path only when asked for (an error):
/// a scene's files have tens of thousands of nodes, and their paths would be most of what a parsed file holds.
/// </summary>
public sealed class JsonNode
{
    private static readonly List<KeyValuePair<string, JsonNode>> NoMembers = new();
    private static readonly List<JsonNode> NoItems = new();

    private readonly JsonNode? _parent;
    private readonly string? _member;
    private readonly int _index;

    /// <summary>A node at <paramref name="parent"/>'s member <paramref name="member"/>, or its item <paramref name="index"/> when that is null; the root without a parent.</summary>
    internal JsonNode(JsonNodeKind kind, JsonNode? parent, string? member, int index, int line, int column)
    {
        Kind = kind;
        _parent = parent;
        _member = member;
        _index = index;
        Line = line;
        Column = column;
    }

    public JsonNodeKind Kind { get; }

    /// <summary>The JSON path, e.g. "$.objects[2].components[0]".</summary>
    public string Path =>
        _parent is null ? "$"
        : _member is not null ? _parent.Path + "." + _member
        : _parent.Path + "[" + _index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";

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
