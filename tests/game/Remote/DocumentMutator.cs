using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BuildSite.Game.Tests.Remote;

/// <summary>
/// Seeded mutations of a valid remote document. <see cref="Broken"/> makes a document no reader may take: cut
/// short, a member's value of the wrong kind, a number beyond any range, nesting past the reader's limit, a
/// lone surrogate in a text, or a member named twice whose second copy is of the wrong kind. <see cref="Odd"/>
/// makes one that is still well-formed but unusual: odd Unicode in a text, numbers at the edges of their range,
/// a member named twice with a value of its own kind. Only members the record has are mutated, so a change is
/// never one the reader ignores.
/// </summary>
internal sealed class DocumentMutator(Random random)
{
    private const string Marker = "@@MUTATION@@";

    private sealed record Member(JsonObject Owner, string Name, JsonNode Value, Type Type);

    public string Broken(string document, Type record)
    {
        switch (random.Next(6))
        {
            case 0: return document[..random.Next(1, document.TrimEnd().Length - 1)];
            case 1:
                {
                    var m = Pick(document, record, _ => true);
                    return m is null ? Cut(document) : Replace(document, m, WrongKind(m));
                }
            case 2:
                {
                    var m = Pick(document, record, t => IsNumber(t));
                    return m is null ? Cut(document) : Replace(document, m, random.Next(2) == 0 ? "1e999" : "-9" + new string('9', 400));
                }
            case 3:
                {
                    var m = Pick(document, record, _ => true);
                    var depth = 40 + random.Next(60);
                    return m is null ? Cut(document) : Replace(document, m, new string('[', depth) + "1" + new string(']', depth));
                }
            case 4:
                {
                    var m = Pick(document, record, t => t == typeof(string));
                    return m is null ? Cut(document) : Replace(document, m, "\"ab\\ud800cd\"");
                }
            default:
                {
                    var m = Pick(document, record, _ => true);
                    return m is null ? Cut(document) : Replace(document, m, m.Value.ToJsonString() + ", " + JsonSerializer.Serialize(m.Name) + ": " + WrongKind(m));
                }
        }
    }

    public string Odd(string document, Type record)
    {
        switch (random.Next(3))
        {
            case 0:
                {
                    var m = Pick(document, record, t => t == typeof(string));
                    string[] odd = ["\"\\u202Eevil\\u200B\\uFEFF\"", "\"\\ud83d\\ude42 \\u0000 \\uffff\"", "\"" + new string('é', 300) + "\"", "\"\"", "\"\\\\\\\"\\/\""];
                    return m is null ? document : Replace(document, m, odd[random.Next(odd.Length)]);
                }
            case 1:
                {
                    var m = Pick(document, record, t => IsNumber(t));
                    string[] edges = m?.Type == typeof(int) ? ["2147483647", "-2147483648", "0", "-1"] : ["1e300", "-1e300", "0", "5e-324", "-0.0"];
                    return m is null ? document : Replace(document, m, edges[random.Next(edges.Length)]);
                }
            default:
                {
                    var m = Pick(document, record, _ => true);
                    return m is null ? document : Replace(document, m, m.Value.ToJsonString() + ", " + JsonSerializer.Serialize(m.Name) + ": " + m.Value.ToJsonString());
                }
        }
    }

    /// <summary>A valid document that differs from this one in one value the record reads (a switch flipped, a number or text changed).</summary>
    public static string Changed(string document, Type record)
    {
        var members = new List<Member>();
        Collect(JsonNode.Parse(document)!, record, members);
        var m = members.FirstOrDefault(x => x.Type == typeof(bool)) ?? members.FirstOrDefault(x => IsNumber(x.Type))
            ?? members.FirstOrDefault(x => x.Type == typeof(string)) ?? members.First();
        var raw = m.Type == typeof(bool) ? (m.Value.GetValue<bool>() ? "false" : "true")
            : IsNumber(m.Type) ? (m.Value.GetValue<double>() + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : m.Type == typeof(string) ? JsonSerializer.Serialize(m.Value.GetValue<string>() + "x")
            : "[]";   // a list: emptied
        return Replace(document, m, raw);
    }

    private string Cut(string document) => document[..random.Next(1, document.TrimEnd().Length - 1)];

    private string WrongKind(Member m)
    {
        if (m.Type == typeof(string)) return random.Next(2) == 0 ? "12" : "{}";
        if (m.Type == typeof(bool)) return random.Next(2) == 0 ? "\"true\"" : "1";
        if (IsNumber(m.Type)) return random.Next(2) == 0 ? "\"12\"" : "[12]";
        if (IsList(m.Type, out _)) return random.Next(2) == 0 ? "{}" : "\"[]\"";
        return random.Next(2) == 0 ? "[]" : "7";
    }

    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double);

    private static bool IsList(Type t, out Type element)
    {
        element = t.IsArray ? t.GetElementType()! : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : typeof(void);
        return element != typeof(void);
    }

    /// <summary>A random member of the document that the record reads, of a type the filter accepts.</summary>
    private Member? Pick(string document, Type record, Func<Type, bool> filter)
    {
        var members = new List<Member>();
        Collect(JsonNode.Parse(document)!, record, members);
        members.RemoveAll(m => !filter(m.Type));
        return members.Count == 0 ? null : members[random.Next(members.Count)];
    }

    private static void Collect(JsonNode node, Type type, List<Member> into)
    {
        if (node is JsonObject obj)
        {
            foreach (var (name, value) in obj)
            {
                var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
                if (field is null || value is null) continue;
                into.Add(new Member(obj, name, value, field.FieldType));
                Collect(value, field.FieldType, into);
            }
        }
        else if (node is JsonArray array && IsList(type, out var element))
        {
            foreach (var item in array)
                if (item is not null) Collect(item, element, into);
        }
    }

    /// <summary>The document with the member's value replaced by raw JSON text (which may be broken on purpose).</summary>
    private static string Replace(string document, Member picked, string raw)
    {
        var root = JsonNode.Parse(document)!;
        var copy = Find(root, picked);
        copy.Owner[picked.Name] = Marker;
        return root.ToJsonString().Replace(JsonSerializer.Serialize(Marker), raw, StringComparison.Ordinal);
    }

    /// <summary>The same member in a fresh parse of the document (members are found by their path).</summary>
    private static Member Find(JsonNode root, Member picked)
    {
        var path = picked.Owner.GetPath();
        var owner = path == "$" ? root : Walk(root, path);
        return picked with { Owner = (JsonObject)owner };
    }

    private static JsonNode Walk(JsonNode root, string path)
    {
        var node = root;
        var i = 1;
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                var end = i + 1;
                while (end < path.Length && path[end] != '.' && path[end] != '[') end++;
                node = node[path[(i + 1)..end]]!;
                i = end;
            }
            else if (path[i] == '[')
            {
                var end = path.IndexOf(']', i);
                var inner = path[(i + 1)..end];
                node = inner.StartsWith('\'') ? node[inner[1..^1]]! : node[int.Parse(inner, System.Globalization.CultureInfo.InvariantCulture)]!;
                i = end + 1;
            }
            else i++;
        }
        return node;
    }
}
