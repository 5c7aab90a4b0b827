using System.Collections.Concurrent;
using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Engine.Scenes;

/// <summary>
/// Scenes and prefabs from JSON files: <c>scenes/NAME.scene.json</c> and <c>prefabs/NAME.prefab.json</c>
/// under the assets folder. Prefabs may sit in sub-folders of <c>prefabs</c>: "levels/Level1" names
/// <c>prefabs/levels/Level1.prefab.json</c>, and a plain name that is not at the top finds the one prefab of
/// that name in a sub-folder. Files are read and checked here (safe on a worker thread); references to objects,
/// components, assets and event-list targets are resolved when the plan is built.
/// </summary>
public sealed class SceneFileSource : ISceneSource
{
    public const string SceneSuffix = ".scene.json";
    public const string PrefabSuffix = ".prefab.json";
    public const long MaxFileBytes = 16 * 1024 * 1024;

    private readonly ConcurrentDictionary<string, Lazy<SceneFilePlan>> _prefabs = new(StringComparer.Ordinal);

    public SceneFileSource(string assetsFolder)
    {
        AssetsFolder = Path.GetFullPath(assetsFolder);
    }

    public string AssetsFolder { get; }
    public string ScenesFolder => Path.Combine(AssetsFolder, "scenes");
    public string PrefabsFolder => Path.Combine(AssetsFolder, "prefabs");

    public IReadOnlyList<string> SceneNames => List(ScenesFolder, SceneSuffix);
    /// <summary>Every prefab, those in sub-folders by their path ("machines/Driller").</summary>
    public IReadOnlyList<string> PrefabNames => ListTree(PrefabsFolder, PrefabSuffix);

    public bool HasScene(string name) => IsPlainName(name) && File.Exists(ScenePath(name));
    public bool HasPrefab(string name) => ResolvePrefab(name) is not null;

    public string ScenePath(string name) => Path.Combine(ScenesFolder, name + SceneSuffix);
    public string PrefabPath(string name) => Path.Combine(PrefabsFolder, (ResolvePrefab(name) ?? name) + PrefabSuffix);

    /// <summary>The prefab's path name under the prefabs folder, or null when there is none (or a plain name is in two sub-folders).</summary>
    private string? ResolvePrefab(string name)
    {
        if (!IsPrefabPath(name)) return null;
        if (File.Exists(Path.Combine(PrefabsFolder, name + PrefabSuffix))) return name;
        if (name.Contains('/') || !Directory.Exists(PrefabsFolder)) return null;
        string? found = null;
        foreach (var f in Directory.EnumerateFiles(PrefabsFolder, name + PrefabSuffix, SearchOption.AllDirectories))
        {
            if (!string.Equals(Path.GetFileName(f), name + PrefabSuffix, StringComparison.Ordinal)) continue;
            if (found is not null) return null;
            found = Path.GetRelativePath(PrefabsFolder, f)[..^PrefabSuffix.Length].Replace('\\', '/');
        }
        return found;
    }

    public ScenePlan ReadScene(string name)
    {
        if (!HasScene(name)) throw new SceneDataException(ScenePath(name), "file", $"there is no scene \"{name}\"");
        return ReadFile(ScenePath(name), name, isPrefab: false, new HashSet<string>());
    }

    public ScenePlan ReadPrefab(string name) => Prefab(name, new HashSet<string>(), null, null);

    private SceneFilePlan Prefab(string name, HashSet<string> chain, string? fromFile, JsonNode? fromNode)
    {
        if (!HasPrefab(name))
            throw fromFile is null
                ? new SceneDataException(PrefabPath(name), "file", $"there is no prefab \"{name}\"")
                : new SceneDataException(fromFile, fromNode!.Location, $"there is no prefab \"{name}\" (looked for {PrefabPath(name)})");
        name = ResolvePrefab(name)!;
        if (chain.Contains(name))
            throw new SceneDataException(fromFile ?? PrefabPath(name), fromNode?.Location ?? "file", $"prefab \"{name}\" contains itself");
        var lazy = _prefabs.GetOrAdd(name, n => new Lazy<SceneFilePlan>(() =>
        {
            var inner = new HashSet<string>(chain) { n };
            return ReadFile(PrefabPath(n), n, isPrefab: true, inner);
        }, LazyThreadSafetyMode.ExecutionAndPublication));
        try { return lazy.Value; }
        catch
        {
            _prefabs.TryRemove(name, out _); // a fixed file can be read again
            throw;
        }
    }

    /// <summary>Forgets cached prefabs (after files changed on disk).</summary>
    public void ClearCache() => _prefabs.Clear();

    private SceneFilePlan ReadFile(string path, string name, bool isPrefab, HashSet<string> chain)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) throw new SceneDataException(path, "file", $"the file is larger than {MaxFileBytes} bytes");
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException e) { throw new SceneDataException(path, "file", "can't be read: " + e.Message, e); }
        catch (UnauthorizedAccessException e) { throw new SceneDataException(path, "file", "can't be read: " + e.Message, e); }

        JsonNode root;
        try { root = JsonNodeParser.Parse(bytes); }
        catch (JsonNodeException e) { throw new SceneDataException(path, $"line {e.Line}, column {e.Column}", e.Problem, e); }

        var reader = new EntryReader(this, path, chain);
        var roots = reader.ReadRoot(root);
        if (isPrefab && roots.Count != 1)
            throw new SceneDataException(path, root.Location, $"a prefab holds exactly one root object, this one holds {roots.Count}");
        return new SceneFilePlan(name, path, isPrefab, roots);
    }

    private static bool IsPlainName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(['/', '\\']) < 0 && name != "." && name != "..";

    private static bool IsPrefabPath(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOf('\\') < 0 && !name.StartsWith('/') &&
        name.Split('/').All(part => part.Length > 0 && part != "." && part != "..");

    private static IReadOnlyList<string> ListTree(string folder, string suffix) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*" + suffix, SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(folder, f)[..^suffix.Length].Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray()
            : [];

    private static IReadOnlyList<string> List(string folder, string suffix) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*" + suffix).Select(f => Path.GetFileName(f)[..^suffix.Length]).Order(StringComparer.Ordinal).ToArray()
            : [];

    /// <summary>Turns the JSON tree into entries, checking names and structure.</summary>
    private sealed class EntryReader(SceneFileSource source, string file, HashSet<string> chain)
    {
        private static readonly HashSet<string> ObjectKeys = ["name", "tag", "active", "keepAcrossLoads", "position", "rotation", "scale", "components", "children", "prefab", "overrides"];
        private static readonly HashSet<string> ComponentKeys = ["type", "enabled", "fields"];
        private static readonly HashSet<string> OverrideKeys = ["name", "tag", "active", "position", "rotation", "scale", "components"];

        public List<ObjectEntry> ReadRoot(JsonNode root)
        {
            if (root.Kind != JsonNodeKind.Object) throw Fail(root, "the file must hold a JSON object with an \"objects\" array");
            foreach (var m in root.Members)
                if (m.Key is not ("objects" or "scene" or "comment")) throw Fail(m.Value, $"unknown member \"{m.Key}\" (expected \"objects\")");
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
            var entry = new ObjectEntry { Node = node };
            if (node["name"] is { } n) { entry.Name = Str(n); entry.NameGiven = true; }
            if (entry.Name.Contains('/')) throw Fail(node["name"]!, "an object name can't contain '/'");
            if (node["tag"] is { } t) entry.Tag = Str(t);
            if (node["active"] is { } a) entry.Active = Bool(a);
            if (node["keepAcrossLoads"] is { } k) entry.KeepAcrossLoads = Bool(k);
            if (node["position"] is { } p) entry.Position = Vec3(p);
            if (node["rotation"] is { } r) entry.Rotation = Vec3(r);
            if (node["scale"] is { } s) entry.Scale = Vec3(s);

            if (node["prefab"] is { } prefab)
            {
                if (node["components"] is not null || node["children"] is not null)
                    throw Fail(node, "a prefab instance changes its prefab through \"overrides\", not \"components\" or \"children\"");
                entry.Prefab = source.Prefab(Str(prefab), chain, file, prefab);
                if (!entry.NameGiven) entry.Name = entry.Prefab.Roots[0].Name;
                if (node["overrides"] is { } ov) ReadOverrides(ov, entry);
                return entry;
            }
            if (node["overrides"] is { } stray) throw Fail(stray, "\"overrides\" belongs to a prefab instance");

            if (node["components"] is { } comps)
            {
                if (comps.Kind != JsonNodeKind.Array) throw Fail(comps, "expected an array of components");
                foreach (var c in comps.Items) entry.Components.Add(ReadComponent(c, null));
            }
            if (node["children"] is { } children) entry.Children.AddRange(ReadObjects(children));
            return entry;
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
                if (o["name"] is { } n) ov.Name = Str(n);
                if (o["tag"] is { } t) ov.Tag = Str(t);
                if (o["active"] is { } a) ov.Active = Bool(a);
                if (o["position"] is { } p) ov.Position = Vec3(p);
                if (o["rotation"] is { } r) ov.Rotation = Vec3(r);
                if (o["scale"] is { } s) ov.Scale = Vec3(s);
                if (o["components"] is { } comps)
                {
                    if (comps.Kind != JsonNodeKind.Object) throw Fail(comps, "expected an object of component type → field values");
                    foreach (var c in comps.Members)
                    {
                        var cs = ReadComponent(c.Value, c.Key);
                        if (!target.Components.Any(x => x.Type == cs.Type) && target.Prefab is null)
                            throw Fail(c.Value, $"\"{m.Key}\" in prefab \"{entry.Prefab.Name}\" has no {cs.Type.Name}");
                        ov.Components.Add(cs);
                    }
                }
                entry.Overrides.Add(ov);
            }
        }

        private static ObjectEntry? FindInEntry(ObjectEntry root, string path)
        {
            var cur = root;
            foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                if (cur.Prefab is not null) cur = cur.Prefab.Roots[0];
                var next = cur.Children.FirstOrDefault(c => c.Name == part);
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
}
