namespace BuildSite.Platform;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    /// <summary>Name of the scene that holds the objects kept across scene loads.</summary>
    public const string PersistentName = "KeptAcrossLoads";

    internal readonly List<SceneObject> Roots = new();

    // While a scene is built in the background it is staged: its objects exist but get no hooks, and nothing
    // finds them, until the world activates the scene. Objects to keep across loads are kept at activation.
    internal bool IsStaging;
    internal readonly List<SceneObject> Staged = new();
    internal readonly List<SceneObject> StagedKeeps = new();

    internal Scene(string name, bool persistent)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }
    public bool IsPersistent { get; }
    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    internal int RootIndexOf(SceneObject o) => Roots.IndexOf(o);

    /// <summary>An object by '/'-separated path from a root, e.g. "Canvas/Panel/Play".</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in Roots)
        {
            if (root.Name != rootName || root.IsDestroyed) continue;
            if (slash < 0) return root;
            var found = root.FindChild(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every object of the scene, parents before children.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (var i = Roots.Count - 1; i >= 0; i--) stack.Push(Roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.Object;
            for (var i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    public override string ToString() => Name;
}
