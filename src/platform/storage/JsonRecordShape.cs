using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace BuildSite.Platform;

/// <summary>
/// The members a record type exposes to JSON: its public instance fields that can be written (not readonly,
/// not <see cref="NonSerializedAttribute"/>), in declaration order, named exactly as in C#. Properties are
/// left out on purpose: a setter may run code, and the remote documents are plain data. Shapes are cached per
/// type and shared across threads (remote documents are parsed off the main thread).
/// </summary>
internal sealed class JsonRecordShape
{
    private static readonly ConcurrentDictionary<Type, JsonRecordShape> Cache = new();

    private readonly Dictionary<string, JsonRecordMember> _byName;

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptTypes.Justification)]
    private JsonRecordShape(Type type, JsonRecordMember[] members)
    {
        Type = type;
        Members = members;
        _byName = new Dictionary<string, JsonRecordMember>(StringComparer.Ordinal);
        foreach (var m in members) _byName[m.Name] = m;
        CanCreate = type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null;
    }

    public Type Type { get; }
    public JsonRecordMember[] Members { get; }

    /// <summary>Whether a fresh instance can be made (a struct, or a class with a public parameterless constructor).</summary>
    public bool CanCreate { get; }

    public static JsonRecordShape Of(Type type) => Cache.GetOrAdd(type, Build);

    public bool TryGetMember(string name, out JsonRecordMember member) => _byName.TryGetValue(name, out member!);

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = KeptTypes.Justification)]
    public object Create() => Activator.CreateInstance(Type)!;

    /// <summary>
    /// Whether a type is read and written as a nested JSON object: a struct or a class that is none of the
    /// value kinds, collections or framework plumbing.
    /// </summary>
    public static bool IsRecordType(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsArray || type.IsPointer || type.IsByRef) return false;
        if (type == typeof(string) || type == typeof(decimal) || type == typeof(object)) return false;
        if (type.IsInterface || type.IsAbstract || type.ContainsGenericParameters) return false;
        if (typeof(Delegate).IsAssignableFrom(type)) return false;
        if (Nullable.GetUnderlyingType(type) != null) return false;
        if (typeof(System.Collections.IEnumerable).IsAssignableFrom(type)) return false;
        if (type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return false;
        return true;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptTypes.Justification)]
    private static JsonRecordShape Build(Type type)
    {
        var members = new List<JsonRecordMember>();
        // Metadata order is declaration order, which keeps written documents in the order the record reads.
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
            members.Add(new JsonRecordMember(f));
        }
        return new JsonRecordShape(type, members.ToArray());
    }
}
