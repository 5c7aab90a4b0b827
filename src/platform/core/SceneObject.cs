using System.Diagnostics.CodeAnalysis;
namespace BuildSite.Platform;

/// <summary>An object in a scene: name, tag, active flag, a transform in a hierarchy, and components.</summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }

    /// <summary>The scene the object belongs to (the persistent scene once kept across loads).</summary>
    public Scene Scene { get; internal set; } = null!;

    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending;

    /// <summary>Built into a staged scene that is not active yet: no hooks run for it.</summary>
    internal bool Staged;

    /// <summary>The object's own flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Its own flag and every parent's.</summary>
    public bool ActiveInHierarchy { get; internal set; } = true;

    public SceneObject? Parent => Transform.Parent?.Object;
    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        World.RefreshActive(this);
    }

    internal void SetActiveSilently(bool active) => _activeSelf = active;

    // The world is made current first: a component's field initialisers may read its world's class-level state.
    public T AddComponent<T>() where T : Component, new()
    {
        World.MakeCurrent();
        return (T)AddComponent(new T());
    }

    /// <summary>Adds a component whose fields <paramref name="init"/> sets before any of its hooks run, as scene data would.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(init);
        World.MakeCurrent();
        var component = new T();
        Attach(component);
        try { init(component); }
        catch
        {
            component._object = null;
            _components.Remove(component);
            throw;
        }
        World.OnComponentAdded(component);
        return component;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = KeptTypes.Justification)]
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        World.MakeCurrent();
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        Attach(component);
        World.OnComponentAdded(component);
        return component;
    }

    private void Attach(Component component)
    {
        World.MakeCurrent();
        if (IsDestroyed) throw new InvalidOperationException($"object \"{Name}\" is destroyed");
        if (component._object is not null) throw new InvalidOperationException("component is already attached");
        component._object = this;
        _components.Add(component);
        World.ComponentChanges++;
    }

    internal void RemoveComponentInternal(Component component)
    {
        _components.Remove(component);
        World.ComponentChanges++;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>This object first, then its children depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].Object.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public SceneObject? FindChild(string nameOrPath) => Transform.Find(nameOrPath)?.Object;

    /// <summary>Keeps the root of this object's hierarchy across scene loads.</summary>
    public void KeepAcrossSceneLoads() => World.KeepAcrossSceneLoads(this);

    /// <summary>The path of names from the scene root, e.g. "Canvas/Panel/Play".</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public override string ToString() => Name;
}
