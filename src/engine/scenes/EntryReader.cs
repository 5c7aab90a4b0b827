using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Engine.Scenes;

/// <summary>
/// Turns one file's JSON tree into entries, checking names and structure. An object and a change to a prefab
/// instance share their members (name, tag, active, pose, components), read by one reader.
/// </summary>
internal sealed class EntryReader(SceneFileSource source, string file, HashSet<string> chain, Dictionary<string, SceneFilePlan> read)
{
    private static readonly HashSet<string> ObjectKeys = ["name", "tag", "active", "keepAcrossLoads", "position", "rotation", "scale", "components", "children", "prefab", "overrides"];
    private static readonly HashSet<string> ComponentKeys = ["type", "enabled", "fields"];
    private static readonly HashSet<string> OverrideKeys = ["name", "tag", "active", "position", "rotation", "scale", "components"];

    public List<ObjectEntry> ReadRoot(JsonNode root)
    {
        if (root.Kind != JsonNodeKind.Object) throw Fail(root, "the file must hold a JSON object with an \"objects\" array");
        foreach (var m in root.Members)
            if (m.Key is not ("objects" or "scene" or "comment" or "$schema")) throw Fail(m.Value, $"unknown member \"{m.Key}\" (expected \"objects\")");
        var objects = root["objects"] ?? throw Fail(root, "missing \"objects\"");
        return ReadObjects(objects);
    }

    private List<ObjectEntry> ReadObjects(JsonNode array)
    {
        if (array.Kind != JsonNodeKind.Array) throw Fail(array, "expected an array of objects");
        var list = new List<ObjectEntry>();
        foreach (var item in array.Items) list.Add(ReadObject(item));
        return list;
    }

    private ObjectEntry ReadObject(JsonNode node)
    {
        if (node.Kind != JsonNodeKind.Object) throw Fail(node, "expected an object");
        CheckKeys(node, ObjectKeys);
        var prefab = node["prefab"];
        if (prefab is not null && (node["components"] is not null || node["children"] is not null))
            throw Fail(node, "a prefab instance changes its prefab through \"overrides\", not \"components\" or \"children\"");
        var entry = new ObjectEntry { Node = node };
        ReadSettings(node, entry);
        if (node["keepAcrossLoads"] is { } k) entry.KeepAcrossLoads = Bool(k);

        if (prefab is not null)
        {
            entry.Prefab = source.Prefab(Str(prefab), chain, file, prefab, read);
            entry.Name ??= entry.Prefab.Roots[0].ObjectName;
            if (node["overrides"] is { } ov) ReadOverrides(ov, entry);
            return entry;
        }
        if (node["overrides"] is { } stray) throw Fail(stray, "\"overrides\" belongs to a prefab instance");
        if (node["children"] is { } children) entry.Children.AddRange(ReadObjects(children));
        return entry;
    }

    /// <summary>The members an object and a prefab change share. An object lists its components; a change maps type → fields.</summary>
    private void ReadSettings(JsonNode node, ObjectSettings into)
    {
        if (node["name"] is { } n)
        {
            into.Name = Str(n);
            if (into.Name.Contains('/')) throw Fail(n, "an object name can't contain '/'");
        }
        if (node["tag"] is { } t) into.Tag = Str(t);
        if (node["active"] is { } a) into.Active = Bool(a);
        if (node["position"] is { } p) into.Position = Vec3(p);
        if (node["rotation"] is { } r) into.Rotation = Vec3(r);
        if (node["scale"] is { } s) into.Scale = Vec3(s);
        if (node["components"] is not { } comps) return;
        if (into is OverrideEntry)
        {
            if (comps.Kind != JsonNodeKind.Object) throw Fail(comps, "expected an object of component type → field values");
            foreach (var c in comps.Members) into.Components.Add(ReadComponent(c.Value, c.Key));
        }
        else
        {
            if (comps.Kind != JsonNodeKind.Array) throw Fail(comps, "expected an array of components");
            foreach (var c in comps.Items) into.Components.Add(ReadComponent(c, null));
        }
    }

    private ComponentEntry ReadComponent(JsonNode node, string? typeName)
    {
        if (node.Kind != JsonNodeKind.Object) throw Fail(node, "expected a component object");
        JsonNode? fields;
        bool? enabled = null;
        var isOverride = typeName is not null;
        if (!isOverride)
        {
            CheckKeys(node, ComponentKeys);
            var typeNode = node["type"] ?? throw Fail(node, "a component needs a \"type\"");
            typeName = Str(typeNode);
            fields = node["fields"];
            if (node["enabled"] is { } e) enabled = Bool(e);
        }
        else
        {
            // In overrides the member name is the type and the value holds the fields.
            fields = node;
        }
        var type = ComponentTypes.Find(typeName!, out var error) ?? throw Fail(node, error!);
        var entry = new ComponentEntry { Node = node, Type = type, Enabled = enabled };
        if (fields is not null)
        {
            if (fields.Kind != JsonNodeKind.Object) throw Fail(fields, "expected an object of field values");
            foreach (var m in fields.Members)
            {
                if (isOverride && m.Key == "enabled" && MemberSlot.Find(type, m.Key) is null)
                {
                    entry.Enabled = Bool(m.Value);
                    continue;
                }
                var slot = MemberSlot.Find(type, m.Key) ?? throw Fail(m.Value, $"{type.Name} has no field \"{m.Key}\"");
                entry.Fields.Add(new FieldEntry(slot, m.Value));
            }
        }
        return entry;
    }

    private void ReadOverrides(JsonNode node, ObjectEntry entry)
    {
        if (node.Kind != JsonNodeKind.Object) throw Fail(node, "expected an object of path → changes");
        foreach (var m in node.Members)
        {
            var o = m.Value;
            if (o.Kind != JsonNodeKind.Object) throw Fail(o, "expected an object of changes");
            CheckKeys(o, OverrideKeys);
            var target = FindInEntry(entry.Prefab!.Roots[0], m.Key) ?? throw Fail(o, $"prefab \"{entry.Prefab.Name}\" has no object at \"{m.Key}\"");
            var ov = new OverrideEntry { Node = o, Path = m.Key };
            ReadSettings(o, ov);
            foreach (var cs in ov.Components)
                if (!target.Components.Any(x => x.Type == cs.Type) && target.Prefab is null)
                    throw Fail(cs.Node, $"\"{m.Key}\" in prefab \"{entry.Prefab.Name}\" has no {cs.Type.Name}");
            entry.Overrides.Add(ov);
        }
    }

    private static ObjectEntry? FindInEntry(ObjectEntry root, string path)
    {
        var cur = root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (cur.Prefab is not null) cur = cur.Prefab.Roots[0];
            var next = cur.Children.FirstOrDefault(c => c.ObjectName == part);
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    private void CheckKeys(JsonNode node, HashSet<string> allowed)
    {
        foreach (var m in node.Members)
            if (!allowed.Contains(m.Key)) throw Fail(m.Value, $"unknown member \"{m.Key}\" (expected one of {string.Join(", ", allowed)})");
    }

    private string Str(JsonNode n) => n.Kind == JsonNodeKind.String ? n.String! : throw Fail(n, $"expected a string, found {n}");
    private bool Bool(JsonNode n) => n.Kind == JsonNodeKind.Bool ? n.Bool : throw Fail(n, $"expected true or false, found {n}");

    private Vector3 Vec3(JsonNode n)
    {
        if (n.Kind != JsonNodeKind.Array || n.Items.Count != 3 || n.Items.Any(i => i.Kind != JsonNodeKind.Number))
            throw Fail(n, $"expected [x, y, z], found {n}");
        return new Vector3((float)n.Items[0].Number, (float)n.Items[1].Number, (float)n.Items[2].Number);
    }

    private SceneDataException Fail(JsonNode at, string problem) => new(file, at.Location, problem);
}
