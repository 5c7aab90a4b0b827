using BuildSite.Platform;

namespace BuildSite.Engine.Scenes;

/// <summary>
/// Where paths in one file resolve: a scene's paths start at the scene's roots; a prefab's paths start at the
/// prefab's root, whatever the instance is called.
/// </summary>
internal sealed class BuildScope(string file, Scene? scene, SceneObject? prefabRoot)
{
    public string File { get; } = file;
    public Scene? Scene { get; } = scene;
    public SceneObject? PrefabRoot { get; set; } = prefabRoot;
    public string? PrefabRootName { get; set; }

    /// <summary>An object by path: absolute in the file's own terms ("A/B" or "/A/B"), or relative ("./x", "../y") to <paramref name="holder"/>.</summary>
    public SceneObject? Resolve(string path, SceneObject holder)
    {
        if (path == "." || path.StartsWith("./", StringComparison.Ordinal) || path == ".." || path.StartsWith("../", StringComparison.Ordinal))
        {
            var cur = holder;
            foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                if (part == ".") continue;
                if (part == "..")
                {
                    cur = cur.Parent;
                    if (cur is null) return null;
                    continue;
                }
                var next = cur.FindChild(part);
                if (next is null) return null;
                cur = next;
            }
            return cur;
        }

        // "/A/B" and "A/B" both start at the file's roots.
        if (path.StartsWith('/')) path = path[1..];
        if (PrefabRoot is not null)
        {
            var slash = path.IndexOf('/');
            var first = slash < 0 ? path : path[..slash];
            if (first != (PrefabRootName ?? PrefabRoot.Name)) return null;
            return slash < 0 ? PrefabRoot : PrefabRoot.FindChild(path[(slash + 1)..]);
        }
        return Scene?.Find(path) ?? holder.World.PersistentScene.Find(path);
    }
}
