using System.Buffers;
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;

namespace BuildSite.Platform;

/// <summary>
/// Reads a JSON object into a record with <see cref="Utf8JsonReader"/>, which also enforces the nesting limit
/// and rejects anything after the object. Members are collected and assigned only once their object has read
/// to its end, so a fault never leaves a record half overwritten.
/// </summary>
internal static class JsonRecordReading
{
    public static void ReadInto(string json, object target, JsonRecordLimits limits)
    {
        if (JsonRecord.IsBlank(json))
            throw new JsonRecordException(json is null || json.Trim().Length == 0 ? "the text is empty" : "the text is the JSON null", isEmptyText: true);
        // A byte-order mark that survived decoding is not JSON; the reader would call it an invalid start.
        if (json[0] == '\uFEFF') json = json[1..];

        var size = Encoding.UTF8.GetByteCount(json);
        if (size > limits.MaxBytes)
            throw new JsonRecordException($"the text is {size} bytes, more than the {limits.MaxBytes} allowed");

        var bytes = Encoding.UTF8.GetBytes(json);
        var context = new Context(bytes);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            MaxDepth = limits.MaxDepth,
            CommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
        });
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
                throw context.Fault(ref reader, $"expected an object, found {Describe(reader.TokenType)}");
            var assignments = ReadMembers(ref reader, JsonRecordShape.Of(target.GetType()), context);
            // The reader itself rejects trailing text; this read is what makes it look.
            reader.Read();
            foreach (var (member, value) in assignments) member.Set(target, value);
        }
        catch (JsonException e)
        {
            throw context.FromReader(e);
        }
    }

    /// <summary>Reads the members of the object whose start the reader is on, up to and including its end.</summary>
    private static List<(JsonRecordMember Member, object? Value)> ReadMembers(ref Utf8JsonReader reader, JsonRecordShape shape, Context context)
    {
        var assignments = new List<(JsonRecordMember, object?)>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString()!;
            // On the path before the value is read, so that broken text inside it is placed too.
            context.Path.Add(name);
            reader.Read();
            if (!shape.TryGetMember(name, out var member)) reader.Skip();
            // JSON null means "no value": the field keeps its default, as if the member were absent.
            else if (reader.TokenType != JsonTokenType.Null) assignments.Add((member, ReadValue(ref reader, member.Type, context)));
            context.Path.RemoveAt(context.Path.Count - 1);
        }
        return assignments;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = KeptTypes.Justification)]
    private static object? ReadValue(ref Utf8JsonReader reader, Type type, Context context)
    {
        if (type == typeof(string))
        {
            if (reader.TokenType != JsonTokenType.String) throw context.Fault(ref reader, Expected("a string", reader.TokenType));
            return reader.GetString();
        }
        if (type == typeof(bool))
        {
            return reader.TokenType switch
            {
                JsonTokenType.True => true,
                JsonTokenType.False => false,
                _ => throw context.Fault(ref reader, Expected("true or false", reader.TokenType)),
            };
        }
        if (type.IsEnum) return ReadEnum(ref reader, type, context);
        if (IsNumber(type))
        {
            if (reader.TokenType != JsonTokenType.Number) throw context.Fault(ref reader, Expected("a number", reader.TokenType));
            return ReadNumber(ref reader, type, context);
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var items = ReadItems(ref reader, type.GetElementType()!, context);
            var array = Array.CreateInstanceFromArrayType(type, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = ReadItems(ref reader, type.GetGenericArguments()[0], context);
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        if (JsonRecordShape.IsRecordType(type))
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw context.Fault(ref reader, Expected("an object", reader.TokenType));
            var shape = JsonRecordShape.Of(type);
            if (!shape.CanCreate) throw context.Fault(ref reader, $"{type.Name} has no public parameterless constructor");
            var record = shape.Create();
            foreach (var (member, value) in ReadMembers(ref reader, shape, context)) member.Set(record, value);
            return record;
        }
        throw context.Fault(ref reader, $"fields of type {type.Name} can't be read from JSON");
    }

    private static List<object?> ReadItems(ref Utf8JsonReader reader, Type elementType, Context context)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw context.Fault(ref reader, Expected("an array", reader.TokenType));
        var items = new List<object?>();
        var at = context.Path.Count;
        context.Path.Add("");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            context.Path[at] = $"[{items.Count}]";
            items.Add(reader.TokenType == JsonTokenType.Null ? EmptyValue(elementType) : ReadValue(ref reader, elementType, context));
        }
        context.Path.RemoveAt(at);
        return items;
    }

    /// <summary>What a null element of an array becomes: never a null that a reader of the list would trip on.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = KeptTypes.Justification)]
    private static object? EmptyValue(Type type)
    {
        if (type == typeof(string)) return "";
        if (type.IsValueType) return Activator.CreateInstance(type);
        if (JsonRecordShape.IsRecordType(type) && JsonRecordShape.Of(type).CanCreate) return JsonRecordShape.Of(type).Create();
        return null;
    }

    private static object ReadEnum(ref Utf8JsonReader reader, Type type, Context context)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            var name = reader.GetString()!;
            if (Enum.TryParse(type, name, ignoreCase: false, out var named) && Enum.IsDefined(type, named!)) return named!;
            throw context.Fault(ref reader, $"\"{name}\" is not a {type.Name}");
        }
        if (reader.TokenType != JsonTokenType.Number) throw context.Fault(ref reader, Expected($"a {type.Name} number", reader.TokenType));
        // Stored values need not be named ones (an older build may read a newer value); range is what matters.
        var raw = ReadNumber(ref reader, Enum.GetUnderlyingType(type), context);
        return Enum.ToObject(type, raw);
    }

    private static bool IsNumber(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(sbyte) ||
        type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(byte) ||
        type == typeof(float) || type == typeof(double) || type == typeof(decimal);

    private static object ReadNumber(ref Utf8JsonReader reader, Type type, Context context)
    {
        if (type == typeof(double))
        {
            if (reader.TryGetDouble(out var d) && double.IsFinite(d)) return d;
            throw context.Fault(ref reader, $"{Text(ref reader)} is out of range for a double");
        }
        if (type == typeof(float))
        {
            if (reader.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue) return (float)d;
            throw context.Fault(ref reader, $"{Text(ref reader)} is out of range for a float");
        }
        if (type == typeof(decimal))
        {
            if (reader.TryGetDecimal(out var m)) return m;
            throw context.Fault(ref reader, $"{Text(ref reader)} is out of range for a decimal");
        }

        // Integers: "5" and also "5.0" or "5e2", which some writers produce for whole numbers; never "5.5".
        decimal whole;
        if (reader.TryGetInt64(out var l)) whole = l;
        else if (reader.TryGetUInt64(out var u)) whole = u;
        else if (reader.TryGetDecimal(out var m) && decimal.Truncate(m) == m) whole = m;
        else if (reader.TryGetDouble(out var d) && double.IsFinite(d) && Math.Truncate(d) == d)
            throw context.Fault(ref reader, $"{Text(ref reader)} is out of range for {IntegerName(type)}");
        else throw context.Fault(ref reader, $"{Text(ref reader)} is not a whole number, which {IntegerName(type)} needs");

        try
        {
            return Type.GetTypeCode(type) switch
            {
                TypeCode.Int32 => checked((int)whole),
                TypeCode.Int64 => checked((long)whole),
                TypeCode.Int16 => checked((short)whole),
                TypeCode.SByte => checked((sbyte)whole),
                TypeCode.UInt32 => checked((uint)whole),
                TypeCode.UInt64 => checked((ulong)whole),
                TypeCode.UInt16 => checked((ushort)whole),
                TypeCode.Byte => checked((byte)whole),
                _ => throw new InvalidOperationException(type.Name),
            };
        }
        catch (OverflowException)
        {
            throw context.Fault(ref reader, $"{Text(ref reader)} is out of range for {IntegerName(type)}");
        }
    }

    private static string IntegerName(Type type) => Type.GetTypeCode(type) switch
    {
        TypeCode.Int32 => "an int",
        TypeCode.Int64 => "a long",
        TypeCode.UInt32 => "a uint",
        TypeCode.UInt64 => "a ulong",
        _ => "a " + type.Name,
    };

    private static string Text(ref Utf8JsonReader reader) =>
        Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan);

    private static string Expected(string what, JsonTokenType found) => $"expected {what}, found {Describe(found)}";

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };

    /// <summary>The document's bytes and the member path being read, to name the place of a fault.</summary>
    private sealed class Context(byte[] bytes)
    {
        public readonly List<string> Path = new();

        private string PathText()
        {
            var text = new StringBuilder();
            foreach (var part in Path)
            {
                if (text.Length > 0 && !part.StartsWith('[')) text.Append('.');
                text.Append(part);
            }
            return text.ToString();
        }

        public JsonRecordException Fault(ref Utf8JsonReader reader, string problem)
        {
            var at = (int)Math.Min(reader.TokenStartIndex, bytes.Length);
            var lineStart = Array.LastIndexOf(bytes, (byte)'\n', Math.Max(at - 1, 0)) + 1;
            if (at == 0) lineStart = 0;
            var line = 1 + bytes.AsSpan(0, lineStart).Count((byte)'\n');
            var position = 1 + Encoding.UTF8.GetCharCount(bytes, lineStart, at - lineStart);
            return new JsonRecordException(problem, line, position, PathText());
        }

        /// <summary>Turns the reader's own fault (0-based line and byte offset in the line) into ours.</summary>
        public JsonRecordException FromReader(JsonException e)
        {
            var message = e.Message;
            var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            var line = (int)(e.LineNumber ?? 0);
            var lineStart = 0;
            for (var i = 0; i < line && lineStart < bytes.Length; i++)
            {
                var next = Array.IndexOf(bytes, (byte)'\n', lineStart);
                lineStart = next < 0 ? bytes.Length : next + 1;
            }
            var inLine = (int)Math.Clamp(e.BytePositionInLine ?? 0, 0, bytes.Length - lineStart);
            var position = 1 + Encoding.UTF8.GetCharCount(bytes, lineStart, inLine);
            return new JsonRecordException(message, line + 1, position, PathText());
        }
    }
}
