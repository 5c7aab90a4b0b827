/*
 * Turns a record object into JSON text by walking the members that JsonRecordShape reports for its
 * run-time type. Write checks the root and sets up the writer, WriteRecord emits one object, and
 * WriteValue emits one value, calling WriteRecord for a nested record and itself for list
 * elements. One path list is shared by the whole walk and holds the names and indexes down to the
 * current value, so an exception can say where it arose.
 */
using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace BuildSite.Platform;

/// <summary>Writes a record's fields, in declaration order, as one JSON object.</summary>
internal static class JsonRecordWriting
{
    // Keeps letters of every script readable in the output; the documents are never pasted into HTML.
    private static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.Create(UnicodeRanges.All);

    public static string Write(object record, bool indented, JsonRecordLimits limits)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!JsonRecordShape.IsRecordType(record.GetType()))
            throw new JsonRecordException($"{record.GetType().Name} is not a record (a class or struct with public fields)");
        using var buffer = new MemoryStream();
        // The extra level leaves room for a list inside a record that already sits at the deepest
        // allowed level. The inner using must end before the buffer is read, because disposing the
        // writer flushes its last bytes.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented, Encoder = Encoder, MaxDepth = limits.MaxDepth + 1 }))
        {
            WriteRecord(writer, record, new List<string>(), limits, 1);
        }
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // Length bounds the decoding.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteRecord(Utf8JsonWriter writer, object record, List<string> path, JsonRecordLimits limits, int depth)
    {
        // A record that holds itself would otherwise write until the stack runs out.
        if (depth > limits.MaxDepth)
            throw new JsonRecordException($"records nest deeper than the {limits.MaxDepth} levels allowed (does a record hold itself?)", path: PathText(path));
        writer.WriteStartObject();
        foreach (var member in JsonRecordShape.Of(record.GetType()).Members)
        {
            writer.WritePropertyName(member.Name);
            // Pushed before the value and popped after it, so the path is back to this record's
            // own when the next member starts.
            path.Add(member.Name);
            WriteValue(writer, member.Type, member.Get(record), path, limits, depth);
            path.RemoveAt(path.Count - 1);
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Here depth is the level of the enclosing object or list, and type is the declared type,
    /// which can differ from the value's own.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter writer, Type type, object? value, List<string> path, JsonRecordLimits limits, int depth)
    {
        if (value is null)
        {
            writer.WriteNullValue();
            return;
        }
        switch (value)
        {
            case string s: writer.WriteStringValue(s); return;
            case bool b: writer.WriteBooleanValue(b); return;
            case Enum e:
                // Enums go out as numbers; a ulong-based one can exceed long.MaxValue, where
                // Convert.ToInt64 would throw.
                if (Type.GetTypeCode(e.GetType()) == TypeCode.UInt64) writer.WriteNumberValue(Convert.ToUInt64(e));
                else writer.WriteNumberValue(Convert.ToInt64(e));
                return;
            case int or long or short or sbyte or uint or ushort or byte: writer.WriteNumberValue(Convert.ToInt64(value)); return;
            case ulong ul: writer.WriteNumberValue(ul); return;
            case decimal m: writer.WriteNumberValue(m); return;
            case float f:
                // Caught here because the writer's own exception for NaN or infinity would not
                // carry the path.
                if (!float.IsFinite(f)) throw NotANumber(f.ToString(), path);
                writer.WriteNumberValue(f);
                return;
            case double d:
                if (!double.IsFinite(d)) throw NotANumber(d.ToString(), path);
                writer.WriteNumberValue(d);
                return;
        }
        // An array needs a declared type that is an array too, while a List is recognised by its
        // run-time type alone.
        if (value is IList list && (type.IsArray || value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>)))
        {
            var elementType = value.GetType().IsArray ? value.GetType().GetElementType()! : value.GetType().GetGenericArguments()[0];
            writer.WriteStartArray();
            var at = path.Count;
            // Reserves one path slot that each index overwrites.
            path.Add("");
            for (var i = 0; i < list.Count; i++)
            {
                path[at] = $"[{i}]";
                WriteValue(writer, elementType, list[i], path, limits, depth + 1);
            }
            path.RemoveAt(at);
            writer.WriteEndArray();
            return;
        }
        if (JsonRecordShape.IsRecordType(value.GetType()))
        {
            WriteRecord(writer, value, path, limits, depth + 1);
            return;
        }
        throw new JsonRecordException($"fields of type {value.GetType().Name} can't be written as JSON", path: PathText(path));
    }

    private static JsonRecordException NotANumber(string value, List<string> path) =>
        new($"the value {value} has no JSON form", path: PathText(path));

    /// <summary>
    /// Joins names with dots but not indexes: "items", "[2]", "name" becomes "items[2].name".
    /// </summary>
    private static string PathText(List<string> path) =>
        string.Concat(path.Select((p, i) => i > 0 && !p.StartsWith('[') ? "." + p : p));
}
