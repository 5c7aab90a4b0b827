using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace BuildSite.Platform;

// The world's objects: made, built from scene plans and prefabs, switched on and off, moved between parents and scenes, destroyed.
public sealed partial class World
{
    /// <summary>A new, active, empty object in the active scene (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null) => CreateObjectIn(ActiveScene, name, parent);

    internal SceneObject CreateObjectIn(Scene scene, string name, Transform? parent)
    {
        MakeCurrent();
        var obj = new SceneObject(this, name) { Scene = parent?.Object.Scene ?? scene };
        if (obj.Scene.IsStaging)
        {
            obj.Staged = true;
            obj.Scene.Staged.Add(obj);
        }
        if (parent is null) obj.Scene.Roots.Add(obj);
        else
        {
            obj.Transform.SetParent(parent, keepWorldPose: false);
        }
        obj.ActiveInHierarchy = !obj.Staged && (parent is null || parent.Object.ActiveInHierarchy);
        if (_buildDepth > 0 && !obj.Staged) _built.Add(obj);
        return obj;
    }

    /// <summary>Creates objects in the scene without component hooks; <see cref="EndBuild"/> then creates and activates them all.</summary>
    public SceneObject CreateObjectForBuild(Scene scene, string name, Transform? parent, bool active)
    {
        if (_buildDepth == 0 && !scene.IsStaging) throw new InvalidOperationException("not building");
        var obj = CreateObjectIn(scene, name, parent);
        obj.SetActiveSilently(active);
        obj.ActiveInHierarchy = !obj.Staged && active && (parent is null || parent.Object.ActiveInHierarchy);
        return obj;
    }

    internal void BeginBuild() => _buildDepth++;

    /// <summary>Builds a plan into a scratch scene that is never activated nor joined to the world, to check it.</summary>
    internal void BuildForCheck(ScenePlan plan)
    {
        var scratch = new Scene("check:" + plan.Name, persistent: false);
        var kept = PersistentScene.Roots.ToList();
        _buildDepth++;
        try { plan.Build(this, scratch, null); }
        finally
        {
            _buildDepth--;
            _built.Clear();
            PersistentScene.Roots.RemoveAll(r => !kept.Contains(r));
        }
    }

    /// <summary>After a build: every component of the new active objects is created, then all are activated.</summary>
    internal void EndBuild()
    {
        if (--_buildDepth > 0) return;
        var built = _built.ToArray();
        _built.Clear();
        RecomputeActive(built);
        var comps = new List<Component>();
        foreach (var o in built)
            if (o.ActiveInHierarchy && !o.IsDestroyed) comps.AddRange(o.Components);
        foreach (var c in comps) Create(c);
        foreach (var c in comps) if (c.IsActiveAndEnabled) Activate(c);
    }

    private static void RecomputeActive(SceneObject[] objs)
    {
        foreach (var o in objs)
            o.ActiveInHierarchy = o.ActiveSelf && (o.Parent is null || ComputeActive(o.Parent));
    }

    private static bool ComputeActive(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (!p.ActiveSelf) return false;
        return true;
    }

    /// <summary>Builds a prefab as a new object of the active scene (or under <paramref name="parent"/>) and activates it.</summary>
    public SceneObject Instantiate(string prefab, Transform? parent = null)
    {
        var source = Scenes.Source ?? throw new InvalidOperationException("no scene source");
        var plan = source.ReadPrefab(prefab);
        return Instantiate(plan, parent)[0];
    }

    public IReadOnlyList<SceneObject> Instantiate(ScenePlan plan, Transform? parent = null)
    {
        BeginBuild();
        IReadOnlyList<SceneObject> objs;
        try { objs = plan.Build(this, ActiveScene, parent); }
        finally { EndBuild(); }
        return objs;
    }

    /// <summary>Counts components added to and taken off objects, so that a system caching what components there are can tell when to look again.</summary>
    internal int ComponentChanges;

    internal void OnComponentAdded(Component c)
    {
        MakeCurrent();
        if (_buildDepth > 0 || c.Object.Staged) return; // created with the rest of the build
        if (!c.Object.ActiveInHierarchy) return;
        Create(c);
        if (c.IsActiveAndEnabled) Activate(c);
    }

    private void Create(Component c)
    {
        if (c._created || c.IsDestroyed) return;
        c._created = true;
        try { c.OnCreated(); }
        catch (Exception e) { Log.Error($"{c} failed when created: {e}"); }
    }

    private void Activate(Component c)
    {
        if (c._activeState || c.IsDestroyed) return;
        c._activeState = true;
        c._activatedFrame = Clock.FrameCount;
        try
        {
            AttachToEngine(c);
            c.OnActivated();
        }
        catch (Exception e) { Log.Error($"{c} failed when activated: {e}"); }
        if (!c._activeState) return; // switched off again inside the hook
        if (c._started) JoinFrameLists(c);
        else if (!c._startPending)
        {
            c._startPending = true;
            _startQueue.Add(c);
        }
    }

    private void Deactivate(Component c)
    {
        if (!c._activeState) return;
        c._activeState = false;
        LeaveFrameLists(c);
        try { c.OnDeactivated(); }
        catch (Exception e) { Log.Error($"{c} failed when deactivated: {e}"); }
        DetachFromEngine(c);
    }

    private static void AttachToEngine(Component c)
    {
        if (c._engineAttached) return;
        c._engineAttached = true;
        c.AttachToEngine();
    }

    private static void DetachFromEngine(Component c)
    {
        if (!c._engineAttached) return;
        c._engineAttached = false;
        try { c.DetachFromEngine(); }
        catch (Exception e) { Log.Error($"{c} failed to leave the engine: {e}"); }
    }

    private static readonly Dictionary<Type, (bool Frame, bool Late, bool Physics)> Overrides = new();

    private void JoinFrameLists(Component c)
    {
        var o = OverridesOf(c.GetType());
        if (o.Frame) _frame.Add(c);
        if (o.Late) _late.Add(c);
        if (o.Physics) _physics.Add(c);
    }

    private void LeaveFrameLists(Component c)
    {
        _frame.Remove(c);
        _late.Remove(c);
        _physics.Remove(c);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptTypes.Justification)]
    private static (bool Frame, bool Late, bool Physics) OverridesOf(Type t)
    {
        lock (Overrides)
        {
            if (Overrides.TryGetValue(t, out var o)) return o;
            static bool Has(Type t, string name) =>
                t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            o = (Has(t, nameof(Component.OnFrame)), Has(t, nameof(Component.OnLateFrame)), Has(t, nameof(Component.OnPhysicsStep)));
            Overrides[t] = o;
            return o;
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (_buildDepth > 0 || c.Object.Staged || !c.Object.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            Create(c);
            Activate(c);
        }
        else Deactivate(c);
    }

    /// <summary>After an object's own flag changed: hooks for every object whose place in the active hierarchy changed.</summary>
    internal void RefreshActive(SceneObject root)
    {
        if (root.Staged || (_buildDepth > 0 && _built.Contains(root))) return;
        var now = root.ActiveSelf && (root.Parent is null || root.Parent.ActiveInHierarchy);
        if (now == root.ActiveInHierarchy) return;
        // Lists from a pool: switching objects on and off in play makes no garbage, and hooks that switch other
        // objects inside this one get lists of their own.
        var changed = RentObjects();
        var comps = RentComponents();
        try
        {
            Collect(root, root.Parent is null || root.Parent.ActiveInHierarchy, changed);
            if (now)
            {
                foreach (var o in changed) comps.AddRange(o.Components);
                foreach (var c in comps) if (!c.IsDestroyed) Create(c);
                foreach (var c in comps) if (c.IsActiveAndEnabled) Activate(c);
            }
            else
            {
                foreach (var o in changed)
                {
                    Routines.StopAllOn(o);
                    comps.Clear();
                    comps.AddRange(o.Components);
                    foreach (var c in comps) Deactivate(c);
                }
            }
        }
        finally
        {
            changed.Clear();
            _objectLists.Push(changed);
            comps.Clear();
            _componentLists.Push(comps);
        }
    }

    private readonly Stack<List<SceneObject>> _objectLists = new();
    private readonly Stack<List<Component>> _componentLists = new();

    private List<SceneObject> RentObjects() => _objectLists.TryPop(out var l) ? l : new List<SceneObject>();
    private List<Component> RentComponents() => _componentLists.TryPop(out var l) ? l : new List<Component>();

    private static void Collect(SceneObject o, bool parentActive, List<SceneObject> changed)
    {
        var now = parentActive && o.ActiveSelf;
        if (o.ActiveInHierarchy == now) return; // nothing below changes either
        o.ActiveInHierarchy = now;
        changed.Add(o);
        // By index: an enumerator through the read-only list would be boxed for every object switched.
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].Object, now, changed);
    }

    internal void OnParentChanged(SceneObject obj)
    {
        // A root that got a parent leaves its scene's root list, and the other way round.
        if (obj.Transform.Parent is null)
        {
            if (!obj.Scene.Roots.Contains(obj)) obj.Scene.Roots.Add(obj);
        }
        else
        {
            obj.Scene.Roots.Remove(obj);
            var scene = obj.Transform.Parent.Object.Scene;
            if (!ReferenceEquals(scene, obj.Scene)) SetScene(obj, scene);
        }
        if (_buildDepth > 0 || obj.Staged) return;
        var parentActive = obj.Parent is null || obj.Parent.ActiveInHierarchy;
        if ((obj.ActiveSelf && parentActive) != obj.ActiveInHierarchy) RefreshActive(obj);
    }

    private static void SetScene(SceneObject o, Scene scene)
    {
        o.Scene = scene;
        foreach (var c in o.Transform.Children) SetScene(c.Object, scene);
    }

    internal void KeepAcrossSceneLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.Object;
        if (root.Staged)
        {
            if (!root.Scene.StagedKeeps.Contains(root)) root.Scene.StagedKeeps.Add(root);
            return;
        }
        if (root.Scene.IsPersistent) return;
        root.Scene.Roots.Remove(root);
        SetScene(root, PersistentScene);
        PersistentScene.Roots.Add(root);
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        _destroyObjects.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed || c._destroyPending) return;
        c._destroyPending = true;
        _destroyComponents.Add(c);
    }

    private void FlushDestroys()
    {
        while (_destroyComponents.Count > 0 || _destroyObjects.Count > 0)
        {
            if (_destroyComponents.Count > 0)
            {
                var comps = _destroyComponents.ToArray();
                _destroyComponents.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (_destroyObjects.Count > 0)
            {
                var objs = _destroyObjects.ToArray();
                _destroyObjects.Clear();
                foreach (var o in objs) DestroyObjectNow(o);
            }
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Deactivate(c);
        Routines.StopAll(c);
        DelayedCalls.Cancel(c, null);
        if (c._created)
        {
            try { c.OnDestroyed(); }
            catch (Exception e) { Log.Error($"{c} failed when destroyed: {e}"); }
        }
        c.IsDestroyed = true;
        c._object?.RemoveComponentInternal(c);
    }

    /// <summary>Destroys at once: inactive first (children too), then destroyed, children before parents.</summary>
    internal void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.ActiveInHierarchy)
        {
            obj.SetActiveSilently(false);
            RefreshActive(obj);
        }
        DestroyTree(obj);
        obj.Transform.DetachFromParentSilently();
        obj.Scene.Roots.Remove(obj);
    }

    private void DestroyTree(SceneObject obj)
    {
        foreach (var child in obj.Transform.Children.ToArray()) DestroyTree(child.Object);
        foreach (var c in obj.Components.ToArray()) DestroyComponentNow(c);
        obj.IsDestroyed = true;
    }
}
