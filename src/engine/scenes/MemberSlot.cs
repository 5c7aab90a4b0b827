using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using BuildSite.Platform;

namespace BuildSite.Engine.Scenes;

/// <summary>A field, or a public settable property, that scene data can set by its exact name.</summary>
internal sealed class MemberSlot
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private MemberSlot(FieldInfo? field, PropertyInfo? property)
    {
        _field = field;
        _property = property;
    }

    public string Name => _field?.Name ?? _property!.Name;
    public Type Type => _field?.FieldType ?? _property!.PropertyType;

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.CanRead ? _property.GetValue(target) : null;

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    /// <summary>Fields win over properties; fields of base classes count, private ones too.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptTypes.Justification)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptTypes.Justification)]
    public static MemberSlot? Find(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object) && t != typeof(BuildSite.Platform.Component); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly && !f.Name.Contains('<')) return new MemberSlot(f, null);
        }
        var p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        if (p is not null && p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0) return new MemberSlot(null, p);
        return null;
    }
}
