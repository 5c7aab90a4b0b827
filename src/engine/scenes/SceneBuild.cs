using BuildSite.Platform;

namespace BuildSite.Engine.Scenes;

/// <summary>
/// One build of a plan: first every object and component is created, then field values are written (so that
/// references may point anywhere in the file), then event lists are bound.
/// </summary>
internal sealed class SceneBuild(World world, Scene scene)
{
    private readonly List<Action> _fields = new();
    private readonly List<Action> _events = new();
    private readonly List<SceneObject> _keep = new();

    public World World => world;

    public SceneObject CreateTree(ObjectEntry entry, Transform? parent, BuildScope scope)
    {
        SceneObject obj;
        if (entry.Prefab is not null)
        {
            var inner = new BuildScope(entry.Prefab.File, null, null) { PrefabRootName = entry.Prefab.Roots[0].Name };
            obj = CreateTree(entry.Prefab.Roots[0], parent, inner);
            inner.PrefabRoot = obj;
            obj.Name = entry.Name;
            ApplyPose(obj, entry.Position, entry.Rotation, entry.Scale);
            if (entry.Tag is not null) obj.Tag = entry.Tag;
            if (entry.Active is { } a) obj.SetActiveSilently(a);
            if (entry.KeepAcrossLoads) _keep.Add(obj);
            foreach (var ov in entry.Overrides) ApplyOverride(obj, ov, scope, entry.Prefab);
            return obj;
        }

        obj = world.CreateObjectForBuild(scene, entry.Name, parent, entry.Active ?? true);
        if (entry.Tag is not null) obj.Tag = entry.Tag;
        ApplyPose(obj, entry.Position, entry.Rotation, entry.Scale);
        if (entry.KeepAcrossLoads) _keep.Add(obj);

        foreach (var cs in entry.Components)
        {
            var comp = obj.AddComponent(cs.Type);
            if (cs.Enabled is { } en) comp.Enabled = en;
            QueueFields(comp, cs, scope);
        }
        foreach (var child in entry.Children) CreateTree(child, obj.Transform, scope);
        return obj;
    }

    private void ApplyOverride(SceneObject instance, OverrideEntry ov, BuildScope scope, SceneFilePlan prefab)
    {
        var target = ov.Path.Length == 0 ? instance : instance.FindChild(ov.Path);
        if (target is null) throw new SceneDataException(scope.File, ov.Node.Location, $"prefab \"{prefab.Name}\" has no object at \"{ov.Path}\"");
        if (ov.Name is not null) target.Name = ov.Name;
        if (ov.Tag is not null) target.Tag = ov.Tag;
        if (ov.Active is { } a) target.SetActiveSilently(a);
        ApplyPose(target, ov.Position, ov.Rotation, ov.Scale);
        foreach (var cs in ov.Components)
        {
            var comp = target.GetComponent(cs.Type)
                ?? throw new SceneDataException(scope.File, cs.Node.Location, $"\"{ov.Path}\" in prefab \"{prefab.Name}\" has no {cs.Type.Name}");
            if (cs.Enabled is { } en) comp.Enabled = en;
            QueueFields(comp, cs, scope);
        }
    }

    private static void ApplyPose(SceneObject obj, System.Numerics.Vector3? position, System.Numerics.Vector3? rotation, System.Numerics.Vector3? scale)
    {
        var t = obj.Transform;
        if (position is { } p) t.LocalPosition = p;
        if (rotation is { } r) t.LocalRotation = Transform.FromEuler(r);
        if (scale is { } s) t.LocalScale = s;
    }

    private void QueueFields(Component comp, ComponentEntry cs, BuildScope scope)
    {
        foreach (var f in cs.Fields)
        {
            var field = f;
            var reader = new ValueReader(world, scope, comp.Object, _events);
            _fields.Add(() =>
            {
                var current = field.Member.Get(comp);
                var value = reader.Read(field.Value, field.Member.Type, current);
                field.Member.Set(comp, value);
            });
        }
    }

    /// <summary>Writes the fields, binds the event lists, and marks the objects that are kept across loads.</summary>
    public void Finish()
    {
        foreach (var f in _fields) f();
        BindEventsAndKeep();
    }

    /// <summary>Field writes queued so far, for a build done in slices.</summary>
    public int FieldCount => _fields.Count;

    public void WriteField(int index) => _fields[index]();

    public void BindEventsAndKeep()
    {
        foreach (var e in _events) e();
        foreach (var o in _keep) world.KeepAcrossSceneLoads(o);
    }
}
