namespace BuildSite.Platform;

/// <summary>One field or property of a record as JSON sees it.</summary>
internal sealed class JsonRecordMember(string name, Type type, Func<object, object?> get, Action<object, object?> set)
{
    public string Name { get; } = name;
    public Type Type { get; } = type;
    public object? Get(object target) => get(target);
    public void Set(object target, object? value) => set(target, value);
}
