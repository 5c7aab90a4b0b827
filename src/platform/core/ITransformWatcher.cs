namespace BuildSite.Platform;

/// <summary>Hears that a transform (or a parent of it) changed; see <see cref="Transform.Watcher"/>.</summary>
internal interface ITransformWatcher
{
    /// <summary>True while the watcher has the transform noted, so that further changes needn't be told until it looks.</summary>
    bool TransformChanged(Transform transform);
}
