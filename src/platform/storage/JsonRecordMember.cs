using System.Reflection;

namespace BuildSite.Platform;

/// <summary>One field of a record as JSON sees it: the JSON member name is the field name.</summary>
internal sealed class JsonRecordMember(FieldInfo field)
{
    public string Name { get; } = field.Name;
    public Type Type { get; } = field.FieldType;
    public object? Get(object target) => field.GetValue(target);
    public void Set(object target, object? value) => field.SetValue(target, value);
}
