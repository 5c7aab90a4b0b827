using System.Collections.Concurrent;
using BuildSite.Engine.Scenes;
using BuildSite.Platform;

namespace BuildSite.App.Simulation;

/// <summary>
/// What every session of a run starts from: the assets folder, the player model, and the scenes and prefabs,
/// each read and checked once for all the run's sessions. A checked plan is only read by a world building from it
/// (its values are read into each world's own components), so worlds side by side build from the same plan.
/// </summary>
public sealed class SessionAssets(string folder, PlayerModel model)
{
    public string Folder { get; } = folder;
    public PlayerModel Model { get; } = model;
    public ISceneSource Scenes { get; } = new SharedScenes(folder);

    private sealed class SharedScenes(string folder) : ISceneSource
    {
        // Prefabs the file source keeps itself once read; scenes are kept here.
        private readonly SceneFileSource _files = new(folder);
        private readonly ConcurrentDictionary<string, Lazy<ScenePlan>> _scenes = new(StringComparer.Ordinal);

        public IReadOnlyList<string> SceneNames => _files.SceneNames;
        public IReadOnlyList<string> PrefabNames => _files.PrefabNames;
        public bool HasScene(string name) => _files.HasScene(name);
        public bool HasPrefab(string name) => _files.HasPrefab(name);
        public ScenePlan ReadPrefab(string name) => _files.ReadPrefab(name);

        public ScenePlan ReadScene(string name)
        {
            var plan = _scenes.GetOrAdd(name, n => new Lazy<ScenePlan>(() => _files.ReadScene(n), LazyThreadSafetyMode.ExecutionAndPublication));
            try { return plan.Value; }
            catch
            {
                // A scene that can't be read is said so by every session that asks, as each would alone.
                _scenes.TryRemove(name, out _);
                throw;
            }
        }
    }
}
