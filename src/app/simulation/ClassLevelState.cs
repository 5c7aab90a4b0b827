using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using BuildSite.Platform;

namespace BuildSite.App.Simulation;

/// <summary>
/// The game's class-level state (its managers' <c>instance</c> fields, the ads settings, flags such as whether
/// the next app-open ad may show), as it is in a process that has run no session, put back before each session
/// that follows another in the same process: without it one session's leftovers (a flag an ad set, a manager of
/// a world gone) would steer the next, and a seed would give one session in a fresh process and another after
/// other sessions. Once that state belongs to its world this goes, and sessions can run as worlds side by side.
/// </summary>
public sealed class ClassLevelState
{
    private readonly List<(FieldInfo Field, object? Value)> _fields = new();

    private ClassLevelState() { }

    /// <summary>Takes the class-level fields of <paramref name="assembly"/>'s types as they are now (every type's initialiser run).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = KeptTypes.Justification)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptTypes.Justification)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = KeptTypes.Justification)]
    public static ClassLevelState Take(Assembly assembly)
    {
        var state = new ClassLevelState();
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.OfType<Type>().ToArray(); }
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral || field.IsInitOnly || field.IsDefined(typeof(ThreadStaticAttribute))) continue;
                state._fields.Add((field, Copy(field.GetValue(null))));
            }
        }
        return state;
    }

    /// <summary>How many fields it keeps.</summary>
    public int Count => _fields.Count;

    public void Restore()
    {
        foreach (var (field, value) in _fields) field.SetValue(null, Copy(value));
    }

    // A collection is kept and given back as a copy of its own, so what a session adds to it goes with the session.
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = KeptTypes.Justification)]
    private static object? Copy(object? value) => value switch
    {
        null => null,
        Array array => array.Clone(),
        IEnumerable when value.GetType() is { IsGenericType: true } t && t.GetGenericTypeDefinition() is var d
            && (d == typeof(List<>) || d == typeof(HashSet<>) || d == typeof(Dictionary<,>)) => Activator.CreateInstance(t, value),
        _ => value,
    };
}
