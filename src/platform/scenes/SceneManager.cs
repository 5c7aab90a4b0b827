namespace BuildSite.Platform;

/// <summary>
/// Loads scenes by name. A load replaces the current scene at the end of the frame; objects kept across
/// loads stay. A background load reads the scene on a worker thread first.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private string? _pendingName;
    private readonly List<SceneLoadOperation> _loads = new();

    internal SceneManager(World world, ISceneSource? source)
    {
        _world = world;
        Source = source;
    }

    public ISceneSource? Source { get; set; }

    public string ActiveSceneName => _world.ActiveScene.Name;

    /// <summary>Raised on the main thread after a scene was built and activated.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Replaces the current scene with <paramref name="name"/> at the end of this frame.</summary>
    /// <exception cref="ArgumentException">no scene of that name</exception>
    public void LoadScene(string name)
    {
        RequireScene(name);
        _pendingName = name;
    }

    /// <summary>Reads the scene in the background; it replaces the current one once read and allowed to activate.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        RequireScene(name);
        var op = new SceneLoadOperation(name);
        _loads.Add(op);
        var source = Source!;
        var queue = _world.MainThread;
        Task.Run(() =>
        {
            ScenePlan? plan = null;
            string? error = null;
            try { plan = source.ReadScene(name); }
            catch (Exception e) { error = e.Message; }
            queue.Post(() =>
            {
                op.Plan = plan;
                op.Error = error;
                op.ReadFinished = true;
                op.Progress = 0.9f;
            });
        });
        return op;
    }

    private void RequireScene(string name)
    {
        if (Source is null || !Source.HasScene(name))
            throw new ArgumentException($"there is no scene \"{name}\"", nameof(name));
    }

    /// <summary>Builds a scene now, outside the frame (start-up and tests).</summary>
    public Scene LoadSceneNow(string name)
    {
        RequireScene(name);
        var plan = Source!.ReadScene(name);
        return Switch(plan);
    }

    private Scene Switch(ScenePlan plan)
    {
        Log.Info($"scene \"{plan.Name}\" loading");
        var scene = _world.SwitchTo(plan);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    internal void EndOfFrame()
    {
        // One scene switch per frame: a plain load first, else the first background load ready to go.
        if (_pendingName is not null)
        {
            var name = _pendingName;
            _pendingName = null;
            try { Switch(Source!.ReadScene(name)); }
            catch (SceneDataException e) { Log.Error($"scene \"{name}\" can't be loaded: {e.Message}"); }
            return;
        }

        for (var i = 0; i < _loads.Count; i++)
        {
            var op = _loads[i];
            if (!op.ReadFinished) continue;
            if (op.Error is not null)
            {
                _loads.RemoveAt(i);
                Log.Error($"scene \"{op.SceneName}\" can't be loaded: {op.Error}");
                op.Finish();
                return;
            }
            if (!op.AllowSceneActivation) continue;
            _loads.RemoveAt(i);
            try { Switch(op.Plan!); }
            catch (Exception e) { op.Error = e.Message; }
            op.Finish();
            return;
        }
    }

    /// <summary>Background loads still under way.</summary>
    public int PendingLoads => _loads.Count;
}
