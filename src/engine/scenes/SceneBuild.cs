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
            var prefab = entry.Prefab;
            var inner = new BuildScope(prefab.File, null, null) { PrefabRootName = prefab.Roots[0].ObjectName };
            obj = CreateTree(prefab.Roots[0], parent, inner);
            inner.PrefabRoot = obj;
            Apply(obj, entry, scope);
            foreach (var ov in entry.Overrides)
            {
                var target = ov.Path.Length == 0 ? obj : obj.FindChild(ov.Path);
                if (target is null) throw new SceneDataException(scope.File, ov.Node.Location, $"prefab \"{prefab.Name}\" has no object at \"{ov.Path}\"");
                Apply(target, ov, scope);
            }
        }
        else
        {
            obj = world.CreateObjectForBuild(scene, entry.ObjectName, parent, entry.Active ?? true);
            Apply(obj, entry, scope);
            foreach (var child in entry.Children) CreateTree(child, obj.Transform, scope);
        }
        if (entry.KeepAcrossLoads) _keep.Add(obj);
        return obj;
    }

    /// <summary>
    /// Name, tag, active flag, pose and components, as an object in the file or a change to a prefab instance
    /// gives them. An object adds its components; a change finds the instance's own.
    /// </summary>
    private void Apply(SceneObject obj, ObjectSettings settings, BuildScope scope)
    {
        if (settings.Name is not null) obj.Name = settings.Name;
        if (settings.Tag is not null) obj.Tag = settings.Tag;
        if (settings.Active is { } active) obj.SetActiveSilently(active);
        var t = obj.Transform;
        if (settings.Position is { } p) t.LocalPosition = p;
        if (settings.Rotation is { } r) t.LocalRotation = Transform.FromEuler(r);
        if (settings.Scale is { } s) t.LocalScale = s;
        foreach (var cs in settings.Components)
        {
            var comp = settings is OverrideEntry ov
                ? obj.GetComponent(cs.Type) ?? throw new SceneDataException(scope.File, cs.Node.Location, $"\"{ov.Path}\" has no {cs.Type.Name}")
                : obj.AddComponent(cs.Type);
            if (cs.Enabled is { } en) comp.Enabled = en;
            QueueFields(comp, cs, scope);
        }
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
