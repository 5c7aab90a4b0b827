namespace BuildSite.Platform;

/// <summary>
/// Loads scenes by name. A load replaces the current scene at the end of the frame; objects kept across
/// loads stay. A background load reads the scene on a worker thread, then builds it at the end of each frame,
/// <see cref="BuildStepsPerFrame"/> slices at a time, and switches once built and allowed.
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

    /// <summary>How many slices of a background build (a root object, a field) run per frame; at least 1.</summary>
    public int BuildStepsPerFrame
    {
        get => _buildSteps;
        set => _buildSteps = Math.Max(1, value);
    }

    private int _buildSteps = 24;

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
        var ticket = _world.MainThread.BeginOutsideWork("scene-read");
        Task.Run(() =>
        {
            ScenePlan? plan = null;
            string? error = null;
            try { plan = source.ReadScene(name); }
            catch (Exception e) { error = e.Message; }
            ticket.Post(() =>
            {
                op.Plan = plan;
                op.Error = error;
                op.ReadFinished = true;
                if (plan is not null) op.Progress = SceneLoadOperation.ReadProgress;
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

        // One background build advances per frame, the oldest first.
        var building = false;
        for (var i = 0; i < _loads.Count; i++)
        {
            var op = _loads[i];
            if (!op.ReadFinished) continue;
            if (op.Error is null && !op.Built)
            {
                if (building) continue;
                building = true;
                Build(op);
            }
            if (op.Error is not null)
            {
                _loads.RemoveAt(i);
                if (op.Staged is not null) _world.DiscardStaged(op.Staged);
                Log.Error($"scene \"{op.SceneName}\" can't be loaded: {op.Error}");
                op.Finish();
                return;
            }
            if (!op.Built || !op.AllowSceneActivation) continue;
            _loads.RemoveAt(i);
            Log.Info($"scene \"{op.Plan!.Name}\" loading");
            try
            {
                var scene = _world.SwitchToStaged(op.Staged!);
                SceneLoaded?.Invoke(scene);
            }
            catch (Exception e) { op.Error = e.Message; }
            op.Finish();
            return;
        }
    }

    private void Build(SceneLoadOperation op)
    {
        try
        {
            if (op.BuildSteps is null)
            {
                op.Staged = World.NewStagedScene(op.Plan!.Name);
                op.BuildSteps = op.Plan.BuildInSteps(_world, op.Staged).GetEnumerator();
            }
            for (var n = 0; n < _buildSteps; n++)
            {
                if (!op.BuildSteps.MoveNext())
                {
                    op.Built = true;
                    op.BuildSteps.Dispose();
                    op.Progress = SceneLoadOperation.BuiltProgress;
                    return;
                }
                var done = Math.Clamp(op.BuildSteps.Current, 0f, 1f);
                op.Progress = Math.Max(op.Progress, SceneLoadOperation.ReadProgress + (SceneLoadOperation.BuiltProgress - SceneLoadOperation.ReadProgress) * done);
            }
        }
        catch (Exception e)
        {
            op.Error = e.Message;
        }
    }

    /// <summary>Background loads still under way.</summary>
    public int PendingLoads => _loads.Count;

    /// <summary>A scene switch asked for and not yet made, by name or by a background load.</summary>
    internal bool SwitchPending => _pendingName is not null || _loads.Count > 0;
}
