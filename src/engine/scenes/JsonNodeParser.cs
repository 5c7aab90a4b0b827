using System.Globalization;
using System.Text;
using System.Text.Json;

namespace BuildSite.Engine.Scenes;

/// <summary>Parses JSON with comments and trailing commas into <see cref="JsonNode"/>s that carry line and column.</summary>
public static class JsonNodeParser
{
    public const int MaxDepth = 64;

    /// <exception cref="JsonNodeException">the text is not valid JSON</exception>
    public static JsonNode Parse(byte[] utf8)
    {
        var lineStarts = LineStarts(utf8);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = MaxDepth,
        });
        try
        {
            if (!reader.Read()) throw new JsonNodeException(1, 1, "the file is empty");
            var root = ReadValue(ref reader, null, null, 0, lineStarts);
            if (reader.Read()) throw At(reader, lineStarts, "text after the end of the document");
            return root;
        }
        catch (JsonException e)
        {
            var line = (int)(e.LineNumber ?? 0) + 1;
            var col = (int)(e.BytePositionInLine ?? 0) + 1;
            throw new JsonNodeException(line, col, Clean(e.Message));
        }
    }

    public static JsonNode Parse(string text) => Parse(Encoding.UTF8.GetBytes(text));

    private static JsonNode ReadValue(ref Utf8JsonReader r, JsonNode? parent, string? member, int index, List<int> lineStarts)
    {
        var (line, col) = Position(lineStarts, (int)r.TokenStartIndex);
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    var node = new JsonNode(JsonNodeKind.Object, parent, member, index, line, col) { MembersList = new() };
                    while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                    {
                        var name = r.GetString()!;
                        foreach (var m in node.MembersList)
                            if (m.Key == name) throw At(r, lineStarts, $"member \"{name}\" appears twice");
                        r.Read();
                        node.MembersList.Add(new(name, ReadValue(ref r, node, name, 0, lineStarts)));
                    }
                    return node;
                }
            case JsonTokenType.StartArray:
                {
                    var node = new JsonNode(JsonNodeKind.Array, parent, member, index, line, col) { ItemsList = new() };
                    var i = 0;
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                        node.ItemsList.Add(ReadValue(ref r, node, null, i++, lineStarts));
                    return node;
                }
            case JsonTokenType.String:
                return new JsonNode(JsonNodeKind.String, parent, member, index, line, col) { String = r.GetString() };
            case JsonTokenType.Number:
                {
                    var node = new JsonNode(JsonNodeKind.Number, parent, member, index, line, col) { Number = r.GetDouble() };
                    if (r.TryGetInt64(out var l))
                    {
                        node.IsInteger = true;
                        node.Integer = l;
                    }
                    return node;
                }
            case JsonTokenType.True:
            case JsonTokenType.False:
                return new JsonNode(JsonNodeKind.Bool, parent, member, index, line, col) { Bool = r.TokenType == JsonTokenType.True };
            case JsonTokenType.Null:
                return new JsonNode(JsonNodeKind.Null, parent, member, index, line, col);
            default:
                throw At(r, lineStarts, "unexpected " + r.TokenType);
        }
    }

    private static JsonNodeException At(Utf8JsonReader r, List<int> lineStarts, string problem)
    {
        var (line, col) = Position(lineStarts, (int)r.TokenStartIndex);
        return new JsonNodeException(line, col, problem);
    }

    private static List<int> LineStarts(byte[] utf8)
    {
        var starts = new List<int> { 0 };
        for (var i = 0; i < utf8.Length; i++)
            if (utf8[i] == '\n') starts.Add(i + 1);
        return starts;
    }

    private static (int Line, int Column) Position(List<int> lineStarts, int offset)
    {
        var idx = lineStarts.BinarySearch(offset);
        if (idx < 0) idx = ~idx - 1;
        return (idx + 1, offset - lineStarts[idx] + 1);
    }

    private static string Clean(string message)
    {
        // The reader's message repeats the position; ours is given separately.
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    internal static string Invariant(double d) => d.ToString(CultureInfo.InvariantCulture);
}
