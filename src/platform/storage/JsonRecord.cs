namespace BuildSite.Platform;

/// <summary>
/// Reads and writes flat JSON records: one JSON object whose member names are the record's public field
/// names, spelled exactly. A member that is absent (or null) leaves the field's default, a member with
/// another name is ignored, arrays map to array and <see cref="List{T}"/> fields, and records nest.
/// Field types: int, long, short, byte and their unsigned forms, float, double, decimal, bool, string,
/// enums (as numbers, or as names when read), nested records, and arrays or lists of any of these.
/// Malformed text, a value of the wrong kind, or text beyond the <see cref="JsonRecordLimits"/> is a
/// <see cref="JsonRecordException"/> naming the line, position and member. Safe to call from any thread.
/// </summary>
public static class JsonRecord
{
    /// <summary>
    /// Whether the text carries no record at all: null, empty, white space or the JSON null. Remote documents
    /// in that state keep the previous record, so callers test this before reading.
    /// </summary>
    public static bool IsBlank(string? json)
    {
        if (json is null) return true;
        var text = json.AsSpan().Trim();
        return text.Length == 0 || text.SequenceEqual("null");
    }

    /// <summary>A fresh record, starting from its type's defaults, with the document's members read into it.</summary>
    public static T Read<T>(string json, JsonRecordLimits? limits = null) where T : new()
    {
        object record = new T();
        JsonRecordReading.ReadInto(json, record, limits ?? JsonRecordLimits.Default);
        return (T)record;
    }

    /// <summary>A fresh record of <paramref name="type"/>, for callers that know the type only at run time.</summary>
    public static object Read(string json, Type type, JsonRecordLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!JsonRecordShape.IsRecordType(type) || !JsonRecordShape.Of(type).CanCreate)
            throw new ArgumentException($"{type.Name} is not a record with a public parameterless constructor", nameof(type));
        var record = JsonRecordShape.Of(type).Create();
        JsonRecordReading.ReadInto(json, record, limits ?? JsonRecordLimits.Default);
        return record;
    }

    /// <summary>
    /// Reads the document's members into an existing record; absent members keep the record's current values.
    /// All or nothing: when the text is at fault the record is left exactly as it was.
    /// </summary>
    public static void ReadInto(string json, object record, JsonRecordLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(record);
        // A struct would be copied into the box and the caller's value never change.
        if (record.GetType().IsValueType) throw new ArgumentException("ReadInto needs a class instance; read structs with Read<T>", nameof(record));
        JsonRecordReading.ReadInto(json, record, limits ?? JsonRecordLimits.Default);
    }

    /// <summary>
    /// The record as one JSON object, fields in declaration order; null fields are written as null. NaN and
    /// infinities have no JSON form and are a <see cref="JsonRecordException"/>, as is nesting beyond the limit.
    /// </summary>
    public static string Write(object record, bool indented = false, JsonRecordLimits? limits = null) =>
        JsonRecordWriting.Write(record, indented, limits ?? JsonRecordLimits.Default);
}
