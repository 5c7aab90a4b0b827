using System.Text;
using System.Text.Json;
using BuildSite.Platform;

namespace BuildSite.Game.Remote;

/// <summary>
/// Reads a remote JSON document into a fresh record, or says why not. A document is refused whole when its text
/// is broken, holds a value of the wrong kind, goes beyond the reader's limits, or names a member twice in one
/// object (which copy counts would be a guess); the caller then keeps the record it had.
/// </summary>
public static class RemoteDocument
{
    /// <summary>
    /// True with the record when <paramref name="json"/> is a sound document; false with the reason otherwise.
    /// A blank text ("", white space, "null") is not a document: false, and <paramref name="blank"/> is set.
    /// </summary>
    public static bool TryRead<T>(string? json, out T record, out string reason, out bool blank) where T : new()
    {
        record = default!;
        blank = JsonRecord.IsBlank(json);
        if (blank)
        {
            reason = "the document is empty";
            return false;
        }
        try
        {
            if (FindDuplicateMember(json!) is { } duplicate)
            {
                reason = duplicate;
                return false;
            }
            record = JsonRecord.Read<T>(json!);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Some faults surface as other exceptions than the reader's own (a lone surrogate in a string, say).
            reason = e is JsonRecordException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            return false;
        }
    }

    /// <summary>The first member named twice in one object, as a reason, or null. Broken text is left to the reader.</summary>
    private static string? FindDuplicateMember(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = JsonRecordLimits.DefaultMaxDepth });
        var names = new Stack<HashSet<string>>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject: names.Push(new HashSet<string>(StringComparer.Ordinal)); break;
                    case JsonTokenType.EndObject: names.Pop(); break;
                    case JsonTokenType.PropertyName:
                        var name = reader.GetString()!;
                        if (!names.Peek().Add(name))
                            return $"line {CountLines(bytes, (int)reader.TokenStartIndex)}: the member \"{name}\" appears twice in one object";
                        break;
                }
            }
        }
        catch (JsonException) { }            // the reader names the place
        catch (InvalidOperationException) { } // a name that is not text; likewise
        return null;
    }

    private static int CountLines(byte[] bytes, int upTo)
    {
        var lines = 1;
        for (var i = 0; i < upTo && i < bytes.Length; i++) if (bytes[i] == (byte)'\n') lines++;
        return lines;
    }
}
