using System.Reflection;

namespace BuildSite.Platform;

// Finding the world's objects and components.
public sealed partial class World
{
    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return PersistentScene;
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> among the loaded scenes' active objects.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.Roots)
            {
                if (root.IsDestroyed) continue;
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c is not null) return c;
            }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Adds the components of type <typeparamref name="T"/> among the loaded scenes' objects to <paramref name="into"/>
    /// (which is not cleared first), in the order <see cref="FindObjectsOfType{T}(bool)"/> gives them: for a caller
    /// that keeps a list, so that finding them in play makes nothing.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        Collect(ActiveScene, into, includeInactive);
        Collect(PersistentScene, into, includeInactive);

        static void Collect(Scene scene, List<T> into, bool includeInactive)
        {
            var roots = scene.Roots;
            for (var i = 0; i < roots.Count; i++)
                if (!roots[i].IsDestroyed) roots[i].CollectInChildren(into, includeInactive);
        }
    }

    /// <summary>An object by path in the active scene, then among the kept ones.</summary>
    public SceneObject? Find(string path) => ActiveScene.Find(path) ?? PersistentScene.Find(path);

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in LoadedScenes)
            foreach (var o in scene.AllObjects())
                if (o.ActiveInHierarchy && !o.IsDestroyed && o.CompareTag(tag)) return o;
        return null;
    }
}
