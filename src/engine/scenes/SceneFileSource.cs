using System.Collections.Concurrent;
using BuildSite.Platform;

namespace BuildSite.Engine.Scenes;

/// <summary>
/// Scenes and prefabs from JSON files: <c>scenes/NAME.scene.json</c> and <c>prefabs/NAME.prefab.json</c>
/// under the assets folder. Prefabs may sit in sub-folders of <c>prefabs</c>: "levels/Level1" names
/// <c>prefabs/levels/Level1.prefab.json</c>, and a plain name that is not at the top finds the one prefab of
/// that name in a sub-folder. Files are read and checked here (safe on a worker thread); references to objects,
/// components, assets and event-list targets are resolved when the plan is built. A prefab used many times in one
/// read (a scene's crates, every level of the gameplay scene) is read once and its plan shared within that read, and
/// kept for later reads until <see cref="ClearCache"/>: the window clears it once a new scene is on screen
/// (<see cref="Window.HeapCompaction"/>), as the parsed files are most of what a loaded level would keep on the heap.
/// </summary>
public sealed class SceneFileSource : ISceneSource
{
    public const string SceneSuffix = ".scene.json";
    public const string PrefabSuffix = ".prefab.json";
    /// <summary>
    /// The limit itself is allowed: a file of exactly 16,777,216 bytes is read, one byte more is
    /// refused.
    /// </summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    private readonly ConcurrentDictionary<string, SceneFilePlan> _prefabs = new(StringComparer.Ordinal);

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
    /// <summary>
    /// An unresolved name is used as given, so error messages can still show a path.
    /// </summary>
    public string PrefabPath(string name) => Path.Combine(PrefabsFolder, (ResolvePrefab(name) ?? name) + PrefabSuffix);

    /// <summary>The prefab's path name under the prefabs folder, or null when there is none (or a plain name is in two sub-folders).</summary>
    private string? ResolvePrefab(string name)
    {
        if (!IsPrefabPath(name)) return null;
        // A file at the exact path wins, so a prefab at the top hides those of the same name in
        // sub-folders.
        if (File.Exists(Path.Combine(PrefabsFolder, name + PrefabSuffix))) return name;
        // A name with a slash is already a full path name and is not searched for.
        if (name.Contains('/') || !Directory.Exists(PrefabsFolder)) return null;
        string? found = null;
        foreach (var f in Directory.EnumerateFiles(PrefabsFolder, name + PrefabSuffix, SearchOption.AllDirectories))
        {
            // The search pattern may match without regard to case on some systems; this comparison
            // keeps names case-sensitive everywhere.
            if (!string.Equals(Path.GetFileName(f), name + PrefabSuffix, StringComparison.Ordinal)) continue;
            if (found is not null) return null;
            // "machines\Driller.prefab.json" becomes "machines/Driller", the same form that
            // PrefabNames lists.
            found = Path.GetRelativePath(PrefabsFolder, f)[..^PrefabSuffix.Length].Replace('\\', '/');
        }
        return found;
    }

    public ScenePlan ReadScene(string name)
    {
        // A read ahead under way is waited for: it reads what this read would, only on more threads at once. Its plan
        // of the scene serves this one read; its prefabs are kept with the others.
        if (Interlocked.Exchange(ref _ahead, null) is { } ahead && ahead.Result is { } readAhead && readAhead.Name == name) return readAhead;
        if (!HasScene(name)) throw new SceneDataException(ScenePath(name), "file", $"there is no scene \"{name}\"");
        return ReadFile(ScenePath(name), name, isPrefab: false, new HashSet<string>(), NewRead());
    }

    private Task<SceneFilePlan?>? _ahead;

    /// <summary>
    /// Starts reading the scene <paramref name="sceneName"/> (worked out on a worker thread; null reads nothing) with
    /// the prefabs it places each on a worker thread of its own, so that the next <see cref="ReadScene"/> finds it
    /// read: that read waits for this one to finish, and takes its plan when it is of the same scene. The read ahead
    /// only makes early what that read would make; a file it can't use is left to that read to report. The task ends
    /// when the read ahead is over (with the scene's plan, or null), and never fails.
    /// </summary>
    public Task<SceneFilePlan?> ReadAhead(Func<string?> sceneName)
    {
        var ahead = Task.Run(() =>
        {
            try
            {
                if (sceneName() is not { } name || !HasScene(name)) return null;
                var path = ScenePath(name);
                var root = Parse(path, LimitedFile.ReadAllBytes(path, MaxFileBytes));
                var placed = new HashSet<string>(StringComparer.Ordinal);
                PrefabsPlaced(root["objects"], placed);
                Parallel.ForEach(placed, prefab => _ = Prefab(prefab, new HashSet<string>(), null, null, NewRead()));
                return Plan(root, path, name, isPrefab: false, new HashSet<string>(), NewRead());
            }
            catch (Exception)
            {
                // Only a head start: the scene's own read meets the same problem and reports it with its place.
                return null;
            }
        });
        Interlocked.Exchange(ref _ahead, ahead)?.Wait();
        return ahead;
    }

    /// <summary>The prefab names the objects of <paramref name="objects"/> (an array of objects) and their children place.</summary>
    private static void PrefabsPlaced(JsonNode? objects, HashSet<string> into)
    {
        if (objects is not { Kind: JsonNodeKind.Array }) return;
        foreach (var o in objects.Items)
        {
            if (o["prefab"] is { Kind: JsonNodeKind.String, String: { } prefab }) into.Add(prefab);
            PrefabsPlaced(o["children"], into);
        }
    }

    public ScenePlan ReadPrefab(string name) => Prefab(name, new HashSet<string>(), null, null, NewRead());

    /// <summary>The prefab plans of one read, by their path name.</summary>
    private static Dictionary<string, SceneFilePlan> NewRead() => new(StringComparer.Ordinal);

    internal SceneFilePlan Prefab(string name, HashSet<string> chain, string? fromFile, JsonNode? fromNode, Dictionary<string, SceneFilePlan> read)
    {
        if (!HasPrefab(name))
            throw fromFile is null
                ? new SceneDataException(PrefabPath(name), "file", $"there is no prefab \"{name}\"")
                : new SceneDataException(fromFile, fromNode!.Location, $"there is no prefab \"{name}\" (looked for {PrefabPath(name)})");
        name = ResolvePrefab(name)!;
        if (chain.Contains(name))
            throw new SceneDataException(fromFile ?? PrefabPath(name), fromNode?.Location ?? "file", $"prefab \"{name}\" contains itself");
        if (read.TryGetValue(name, out var plan)) return plan;
        if (!_prefabs.TryGetValue(name, out plan))
        {
            // Two reads at once may both read a file; each gets a whole plan.
            plan = ReadFile(PrefabPath(name), name, isPrefab: true, new HashSet<string>(chain) { name }, read);
            _prefabs[name] = plan;
        }
        read[name] = plan;
        return plan;
    }

    /// <summary>Prefab plans kept for later reads.</summary>
    public int CachedPrefabs => _prefabs.Count;

    /// <summary>Forgets the kept prefab plans (after files changed on disk, or to give their memory back).</summary>
    public void ClearCache()
    {
        Interlocked.Exchange(ref _ahead, null)?.Wait();
        _prefabs.Clear();
    }

    private SceneFilePlan ReadFile(string path, string name, bool isPrefab, HashSet<string> chain, Dictionary<string, SceneFilePlan> read)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) throw new SceneDataException(path, "file", $"the file is larger than {MaxFileBytes} bytes");
            bytes = LimitedFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (FileTooLargeException) { throw new SceneDataException(path, "file", $"the file is larger than {MaxFileBytes} bytes"); }
        catch (IOException e) { throw new SceneDataException(path, "file", "can't be read: " + e.Message, e); }
        catch (UnauthorizedAccessException e) { throw new SceneDataException(path, "file", "can't be read: " + e.Message, e); }

        return Plan(Parse(path, bytes), path, name, isPrefab, chain, read);
    }

    private static JsonNode Parse(string path, byte[] bytes)
    {
        try { return JsonNodeParser.Parse(bytes); }
        catch (JsonNodeException e) { throw new SceneDataException(path, $"line {e.Line}, column {e.Column}", e.Problem, e); }
    }

    private SceneFilePlan Plan(JsonNode root, string path, string name, bool isPrefab, HashSet<string> chain, Dictionary<string, SceneFilePlan> read)
    {
        var reader = new EntryReader(this, path, chain, read);
        var roots = reader.ReadRoot(root);
        if (isPrefab && roots.Count != 1)
            throw new SceneDataException(path, root.Location, $"a prefab holds exactly one root object, this one holds {roots.Count}");
        return new SceneFilePlan(name, path, isPrefab, roots);
    }

    private static bool IsPlainName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(['/', '\\']) < 0 && name != "." && name != "..";

    /// <summary>
    /// Slashes may only separate real folder names: "levels/Level1" passes, while "/Level1",
    /// "levels//Level1" and "../Level1" do not. This keeps lookups under the prefabs folder.
    /// </summary>
    private static bool IsPrefabPath(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOf('\\') < 0 && !name.StartsWith('/') &&
        name.Split('/').All(part => part.Length > 0 && part != "." && part != "..");

    /// <summary>
    /// A missing folder gives an empty list, and the ordinal sort gives the same order on every
    /// machine.
    /// </summary>
    private static IReadOnlyList<string> ListTree(string folder, string suffix) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*" + suffix, SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(folder, f)[..^suffix.Length].Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray()
            : [];

    private static IReadOnlyList<string> List(string folder, string suffix) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*" + suffix).Select(f => Path.GetFileName(f)[..^suffix.Length]).Order(StringComparer.Ordinal).ToArray()
            : [];
}
