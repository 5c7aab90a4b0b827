using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using BuildSite.App;
using BuildSite.Engine.Scenes;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.App;

/// <summary>
/// The native player build makes, by reflection, the list and event-list types of the fields scene data sets; it
/// can only make those it was told of (<see cref="KeptGenerics"/>). Every such field type of a game component
/// must be on that list, or a scene with the field would fail to load in the player build only.
/// </summary>
public class PlayerBuildTests
{
    [Fact]
    public void Every_list_type_scene_data_can_set_is_kept_for_the_player_build()
    {
        var kept = typeof(KeptGenerics).GetMethod(nameof(KeptGenerics.Keep))!
            .GetCustomAttributes<DynamicDependencyAttribute>().Select(a => a.Type).ToHashSet();
        var needed = new SortedSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<Type>();
        foreach (var component in ComponentTypes.All()) Walk(component, seen, t => { if (!kept.Contains(t)) needed.Add(Name(t)); });
        Assert.True(needed.Count == 0, "missing from KeptGenerics: " + string.Join(", ", needed));
    }

    private static void Walk(Type type, HashSet<Type> seen, Action<Type> made)
    {
        if (!seen.Add(type)) return;
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.Name.Contains('<')) Member(f.FieldType, seen, made);
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0) Member(p.PropertyType, seen, made);
    }

    private static void Member(Type type, HashSet<Type> seen, Action<Type> made)
    {
        if (type.IsArray) { Member(type.GetElementType()!, seen, made); return; }
        if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(List<>) || type.GetGenericTypeDefinition() == typeof(EventList<>)))
        {
            made(type);
            Member(type.GetGenericArguments()[0], seen, made);
            return;
        }
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || typeof(Component).IsAssignableFrom(type)) return;
        if (type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return;
        if (typeof(IEnumerable).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type)) return;
        if (type.IsValueType || (type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null)) Walk(type, seen, made);
    }

    private static string Name(Type t) => $"{t.GetGenericTypeDefinition().Name[..^2]}<{t.GetGenericArguments()[0].FullName!.Replace('+', '.')}>";
}
