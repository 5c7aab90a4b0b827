using System.Numerics;
using BuildSite.Engine.Scenes;
using BuildSite.Platform;

namespace BuildSite.Engine.DevTools;

/// <summary>
/// Hot reload of a development run: a scene or prefab file under the assets that changes on disk is checked the
/// way <c>--check</c> checks it, with the active scene that may use it; when sound, the active scene is rebuilt from
/// the files (a level starts again), and when not, the problem shows on screen with its file and place while the
/// running scene goes on as it was. The files are looked at twice a second of real time.
/// </summary>
public sealed class HotReload : IWorldSystem
{
    public const float PollSeconds = 0.5f;
    public const int SortOrder = 970;

    private readonly SceneFileSource _source;
    private readonly Dictionary<string, DateTime> _stamps = new(StringComparer.Ordinal);
    private double _age;
    private bool _primed;
    private SceneObject? _banner;
    private Text? _bannerText;

    public HotReload(SceneFileSource source)
    {
        _source = source;
        Scan(out _);
        _primed = true;
    }

    public int Order => 320;

    /// <summary>The problem on screen now, or null when the last change was sound.</summary>
    public string? Problem { get; private set; }

    /// <summary>How many times a change rebuilt the active scene.</summary>
    public int Reloads { get; private set; }

    public void OnInput(World world)
    {
        _age += world.Clock.RealDeltaTime;
        if (_age < PollSeconds) return;
        _age = 0;
        if (!Scan(out var changed)) return;

        _source.ClearCache();
        var problem = Check(world, changed);
        if (problem is not null)
        {
            Problem = problem;
            Log.Warning("hot reload: " + problem);
            ShowBanner(world, problem);
            return;
        }
        Problem = null;
        HideBanner(world);
        var scene = world.ActiveScene.Name;
        if (!_source.HasScene(scene)) return;
        Reloads++;
        Log.Info($"hot reload: {string.Join(", ", changed.Select(Path.GetFileName))} changed; {scene} is built again");
        world.Scenes.LoadScene(scene);
    }

    /// <summary>The first problem of the changed files and the active scene, or null.</summary>
    private string? Check(World world, List<string> changed)
    {
        var problems = new List<string>();
        foreach (var file in changed)
        {
            if (!File.Exists(file)) continue;
            var prefab = PrefabName(file);
            if (prefab is not null) Try(world, problems, () => _source.ReadPrefab(prefab));
            else if (SceneName(file) is { } scene) Try(world, problems, () => _source.ReadScene(scene));
        }
        var active = world.ActiveScene.Name;
        if (problems.Count == 0 && _source.HasScene(active)) Try(world, problems, () => _source.ReadScene(active));
        return problems.Count == 0 ? null : problems[0];
    }

    private static void Try(World world, List<string> problems, Func<ScenePlan> read)
    {
        try { world.BuildForCheck(read()); }
        catch (SceneDataException e) { problems.Add(e.Message); }
        catch (Exception e) { problems.Add("unexpected failure: " + e.Message); }
    }

    private string? PrefabName(string file)
    {
        var relative = Path.GetRelativePath(_source.PrefabsFolder, file).Replace('\\', '/');
        return relative.StartsWith("..", StringComparison.Ordinal) || !relative.EndsWith(SceneFileSource.PrefabSuffix, StringComparison.Ordinal)
            ? null
            : relative[..^SceneFileSource.PrefabSuffix.Length];
    }

    private string? SceneName(string file) =>
        Path.GetDirectoryName(file) == _source.ScenesFolder && file.EndsWith(SceneFileSource.SceneSuffix, StringComparison.Ordinal)
            ? Path.GetFileName(file)[..^SceneFileSource.SceneSuffix.Length]
            : null;

    /// <summary>Notes every scene and prefab file's time of change; true when one is new, changed or gone.</summary>
    private bool Scan(out List<string> changed)
    {
        changed = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (folder, suffix, deep) in new[] { (_source.ScenesFolder, SceneFileSource.SceneSuffix, false), (_source.PrefabsFolder, SceneFileSource.PrefabSuffix, true) })
        {
            if (!Directory.Exists(folder)) continue;
            IEnumerable<string> files;
            try { files = Directory.EnumerateFiles(folder, "*" + suffix, deep ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly).ToList(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var file in files)
            {
                seen.Add(file);
                DateTime stamp;
                try { stamp = File.GetLastWriteTimeUtc(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
                if (_stamps.TryGetValue(file, out var before) && before == stamp) continue;
                if (_primed) changed.Add(file);
                _stamps[file] = stamp;
            }
        }
        foreach (var gone in _stamps.Keys.Where(k => !seen.Contains(k)).ToList())
        {
            _stamps.Remove(gone);
            changed.Add(gone);
        }
        return changed.Count > 0;
    }

    private void ShowBanner(World world, string problem)
    {
        if (_banner is not { IsDestroyed: false })
        {
            _banner = UiBuilder.Overlay(world, "HotReloadProblem", SortOrder, blocksInput: false);
            var box = UiBuilder.Box(world, _banner, "Panel", new Color(0.45f, 0.06f, 0.06f, 0.94f),
                r => r.Place(new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(1240, 120), new Vector2(0.5f, 1f)), 0.06f);
            box.GetComponent<Panel>()!.raycastTarget = false;
            _bannerText = UiBuilder.Label(world, box, "Text", "", 20, TextAlignment.UpperLeft, r => r.Stretch(16, 10, 16, 10), new Color(1f, 0.96f, 0.94f));
        }
        _bannerText!.text = "Hot reload: the running scene is kept, the file has a problem:\n" + problem;
    }

    private void HideBanner(World world)
    {
        if (_banner is { IsDestroyed: false }) world.Destroy(_banner);
        _banner = null;
        _bannerText = null;
    }
}
