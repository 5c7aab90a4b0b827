using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using BuildSite.Platform;
using SchemaNode = System.Text.Json.Nodes.JsonNode;

namespace BuildSite.Engine.Scenes;

/// <summary>
/// A JSON Schema (draft 2020-12) of scene and prefab files, made from the component types and the fields scene
/// data can set on them, so an editor checks and completes what the studio types. It accepts what the loader
/// accepts: the same members, field names and value shapes; what only loading can tell (an object path that
/// resolves, an asset that exists, an operation an event list names) is left to <c>--check</c>.
/// </summary>
public static class SceneSchema
{
    /// <summary>Where the schema lives under the assets folder; every scene and prefab names it in "$schema".</summary>
    public const string RelativePath = "schema/scene.schema.json";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The "$schema" value for a file at <paramref name="file"/> under <paramref name="assetsFolder"/>.</summary>
    public static string ReferenceFrom(string assetsFolder, string file) =>
        Path.GetRelativePath(Path.GetDirectoryName(Path.GetFullPath(file))!, Path.Combine(Path.GetFullPath(assetsFolder), RelativePath)).Replace('\\', '/');

    /// <summary>The schema's text for every component type found; <paramref name="isAsset"/> says which field types are named assets.</summary>
    public static string Generate(Func<Type, bool> isAsset)
    {
        var components = ComponentTypes.All().OrderBy(t => t.Name, StringComparer.Ordinal).ThenBy(t => t.FullName, StringComparer.Ordinal).ToList();
        var defs = new JsonObject();
        var names = new JsonArray();
        var typeRules = new JsonArray();
        var overrideProps = new JsonObject();
        var shortCounts = components.GroupBy(t => t.Name).ToDictionary(g => g.Key, g => g.Count());
        foreach (var type in components)
        {
            var key = "fields." + type.FullName;
            defs[key] = Fields(type, isAsset, defs);
            // A short name that two types share is ambiguous to the loader: only the full name names either.
            var accepted = shortCounts[type.Name] == 1 ? new[] { type.Name, type.FullName! } : [type.FullName!];
            foreach (var name in accepted)
            {
                names.Add((System.Text.Json.Nodes.JsonNode)name);
                typeRules.Add((System.Text.Json.Nodes.JsonNode)new JsonObject
                {
                    ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["const"] = name } }, ["required"] = new JsonArray("type") },
                    ["then"] = new JsonObject { ["properties"] = new JsonObject { ["fields"] = Ref(key) } },
                });
                overrideProps[name] = new JsonObject
                {
                    ["allOf"] = new JsonArray(Ref(key)),
                    ["properties"] = new JsonObject { ["enabled"] = new JsonObject { ["type"] = "boolean" } },
                };
            }
        }

        defs["vector3"] = Numbers(3, 3);
        defs["path"] = new JsonObject { ["type"] = "string", ["description"] = "An object path: \"A/B\" (or \"/A/B\") from the file's roots, or \"./x\", \"../y\" from this object." };
        defs["pathOrNull"] = new JsonObject { ["type"] = new JsonArray("string", "null"), ["description"] = "An object path, or null for none." };
        defs["component"] = new JsonObject
        {
            ["type"] = "object",
            ["description"] = "A component: its type (short or full name), whether it starts enabled, and field values by exact name.",
            ["required"] = new JsonArray("type"),
            ["properties"] = new JsonObject
            {
                ["type"] = new JsonObject { ["enum"] = names },
                ["enabled"] = new JsonObject { ["type"] = "boolean" },
                ["fields"] = new JsonObject { ["type"] = "object" },
            },
            ["additionalProperties"] = false,
            ["allOf"] = typeRules,
        };
        defs["object"] = new JsonObject
        {
            ["type"] = "object",
            ["description"] = "A scene object, or an instance of a prefab changed through \"overrides\".",
            ["properties"] = Members(overrides: false),
            ["additionalProperties"] = false,
        };
        defs["change"] = new JsonObject
        {
            ["type"] = "object",
            ["description"] = "Changes to an object of a prefab instance; components map a type to field values.",
            ["properties"] = Members(overrides: true),
            ["additionalProperties"] = false,
        };
        defs["componentChanges"] = new JsonObject { ["type"] = "object", ["properties"] = overrideProps, ["additionalProperties"] = false };
        defs["call"] = new JsonObject
        {
            ["type"] = "object",
            ["description"] = "A call an event list makes: an operation of the target object (of one component when named), with constant arguments.",
            ["required"] = new JsonArray("target", "method"),
            ["properties"] = new JsonObject
            {
                ["target"] = Ref("path"),
                ["component"] = new JsonObject { ["type"] = "string" },
                ["method"] = new JsonObject { ["type"] = "string" },
                ["arg"] = Ref("argument"),
                ["args"] = new JsonObject { ["type"] = "array", ["items"] = Ref("argument") },
            },
            ["not"] = new JsonObject { ["required"] = new JsonArray("arg", "args") },
            ["additionalProperties"] = false,
        };
        defs["argument"] = new JsonObject
        {
            ["anyOf"] = new JsonArray(
                new JsonObject { ["type"] = new JsonArray("boolean", "number", "string") },
                new JsonObject
                {
                    ["type"] = "object",
                    ["required"] = new JsonArray("ref"),
                    ["properties"] = new JsonObject { ["ref"] = new JsonObject { ["type"] = new JsonArray("string", "null") } },
                    ["additionalProperties"] = false,
                }),
        };
        defs["events"] = new JsonObject { ["type"] = "array", ["items"] = Ref("call") };

        var schema = new JsonObject
        {
            ["$schema"] = "https://json-schema.org/draft/2020-12/schema",
            ["$id"] = "https://buildsite-studio.github.io/schema/scene.schema.json",
            ["title"] = "BuildSite scene or prefab",
            ["description"] = "Made from the game's component types; a test keeps it in step with them.",
            ["type"] = "object",
            ["required"] = new JsonArray("objects"),
            ["properties"] = new JsonObject
            {
                ["$schema"] = new JsonObject { ["type"] = "string" },
                ["scene"] = new JsonObject { ["type"] = "string" },
                ["comment"] = new JsonObject { ["type"] = "string" },
                ["objects"] = new JsonObject { ["type"] = "array", ["items"] = Ref("object") },
            },
            ["additionalProperties"] = false,
            ["$defs"] = defs,
        };
        return schema.ToJsonString(Indented) + "\n";
    }

    private static JsonObject Members(bool overrides)
    {
        var m = new JsonObject
        {
            ["name"] = new JsonObject { ["type"] = "string", ["pattern"] = "^[^/]*$" },
            ["tag"] = new JsonObject { ["type"] = "string" },
            ["active"] = new JsonObject { ["type"] = "boolean" },
            ["position"] = Ref("vector3"),
            ["rotation"] = Ref("vector3"),
            ["scale"] = Ref("vector3"),
        };
        if (overrides)
        {
            m["components"] = Ref("componentChanges");
            return m;
        }
        m["keepAcrossLoads"] = new JsonObject { ["type"] = "boolean" };
        m["components"] = new JsonObject { ["type"] = "array", ["items"] = Ref("component") };
        m["children"] = new JsonObject { ["type"] = "array", ["items"] = Ref("object") };
        m["prefab"] = new JsonObject { ["type"] = "string", ["description"] = "The prefab this object is an instance of (\"machines/Driller\")." };
        m["overrides"] = new JsonObject { ["type"] = "object", ["additionalProperties"] = Ref("change"), ["description"] = "Path in the prefab → changes." };
        return m;
    }

    private static JsonObject Fields(Type type, Func<Type, bool> isAsset, JsonObject defs)
    {
        var props = new JsonObject();
        foreach (var (name, fieldType) in Settable(type).OrderBy(s => s.Name, StringComparer.Ordinal))
            props[name] = Value(fieldType, isAsset, defs, depth: 0);
        return new JsonObject { ["type"] = "object", ["properties"] = props, ["additionalProperties"] = false };
    }

    /// <summary>The members scene data may set on <paramref name="type"/>, by the same rule the loader finds them.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptTypes.Justification)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptTypes.Justification)]
    private static IEnumerable<(string Name, Type Type)> Settable(Type type)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var stop = typeof(Component);
        for (var t = type; t is not null && t != typeof(object) && t != stop; t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.Name.Contains('<') && seen.Add(f.Name) && MemberSlot.Find(type, f.Name) is { } slot)
                    yield return (slot.Name, slot.Type);
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (!seen.Contains(p.Name) && MemberSlot.Find(type, p.Name) is { } slot && seen.Add(p.Name))
                yield return (slot.Name, slot.Type);
    }

    private static SchemaNode Value(Type type, Func<Type, bool> isAsset, JsonObject defs, int depth)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null) return OrNull(Value(underlying, isAsset, defs, depth));
        if (type == typeof(string)) return new JsonObject { ["type"] = new JsonArray("string", "null") };
        if (type == typeof(bool)) return new JsonObject { ["type"] = "boolean" };
        if (type == typeof(int)) return Integer(int.MinValue, int.MaxValue);
        if (type == typeof(long)) return Integer(long.MinValue, long.MaxValue);
        if (type == typeof(short)) return Integer(short.MinValue, short.MaxValue);
        if (type == typeof(byte)) return Integer(byte.MinValue, byte.MaxValue);
        if (type == typeof(float) || type == typeof(double)) return new JsonObject { ["type"] = "number" };
        if (type.IsEnum)
        {
            var names = new JsonArray();
            foreach (var n in Enum.GetNames(type)) names.Add((System.Text.Json.Nodes.JsonNode)n);
            return new JsonObject { ["anyOf"] = new JsonArray(new JsonObject { ["enum"] = names }, new JsonObject { ["type"] = "integer" }) };
        }
        if (type == typeof(Vector2)) return Numbers(2, 2);
        if (type == typeof(Vector3)) return Ref("vector3");
        if (type == typeof(Vector4)) return Numbers(4, 4);
        if (type == typeof(Quaternion)) return Numbers(3, 4, "Euler angles [x, y, z] in degrees, or a quaternion [x, y, z, w].");
        if (type == typeof(Color))
            return new JsonObject
            {
                ["anyOf"] = new JsonArray(
                    new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9a-fA-F]{6}|[0-9a-fA-F]{8})$" },
                    Numbers(3, 4, "[r, g, b] or [r, g, b, a] in 0..1.")),
            };
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)) return Ref("pathOrNull");
        if (type == typeof(EventList) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(EventList<>))) return Ref("events");
        if (isAsset(type)) return new JsonObject { ["type"] = new JsonArray("string", "null"), ["description"] = $"The name of a {type.Name}." };
        if (type.IsArray) return OrNull(new JsonObject { ["type"] = "array", ["items"] = Value(type.GetElementType()!, isAsset, defs, depth) });
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return OrNull(new JsonObject { ["type"] = "array", ["items"] = Value(type.GetGenericArguments()[0], isAsset, defs, depth) });
        if (IsPlainRecord(type) && depth < 8)
        {
            var key = "record." + type.FullName;
            if (!defs.ContainsKey(key))
            {
                defs[key] = new JsonObject(); // placed first, so a record that holds itself refers back
                var props = new JsonObject();
                foreach (var (name, fieldType) in Settable(type).OrderBy(s => s.Name, StringComparer.Ordinal))
                    props[name] = Value(fieldType, isAsset, defs, depth + 1);
                defs[key] = new JsonObject { ["type"] = "object", ["properties"] = props, ["additionalProperties"] = false };
            }
            return type.IsValueType ? Ref(key) : OrNull(Ref(key));
        }
        // A type scene data can't set: only leaving it out is valid, and the loader says so if it isn't.
        return new JsonObject { ["not"] = new JsonObject(), ["description"] = $"fields of type {type.Name} can't be set from scene data" };
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptTypes.Justification)]
    private static bool IsPlainRecord(Type type) =>
        (type.IsValueType && !type.IsPrimitive) || (type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null && !typeof(Component).IsAssignableFrom(type) && type != typeof(object)
            && !typeof(IEnumerable).IsAssignableFrom(type));

    private static JsonObject Ref(string def) => new() { ["$ref"] = "#/$defs/" + def };
    private static JsonObject OrNull(SchemaNode inner) => new() { ["anyOf"] = new JsonArray(inner, new JsonObject { ["type"] = "null" }) };
    private static JsonObject Integer(long min, long max) => new() { ["type"] = "integer", ["minimum"] = min, ["maximum"] = max };

    private static JsonObject Numbers(int min, int max, string? description = null)
    {
        var o = new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "number" }, ["minItems"] = min, ["maxItems"] = max };
        if (description is not null) o["description"] = description;
        return o;
    }
}
