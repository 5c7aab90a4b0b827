using System.Reflection;

namespace BuildSite.Platform;

/// <summary>
/// One call of an event list: an operation on a scene object (one of the object's own, such as "SetActive",
/// or a component's) with an optional constant argument. Bound when created, so an unknown target or
/// operation is an error at scene load, not a silent no-op when fired.
/// </summary>
public sealed class EventCall
{
    private readonly Action<object?> _invoke;

    private EventCall(SceneObject target, string method, EventArgument argument, string description, Action<object?> invoke, bool takesDynamic)
    {
        Target = target;
        Method = method;
        Argument = argument;
        Description = description;
        _invoke = invoke;
        TakesDynamicArgument = takesDynamic;
    }

    public SceneObject Target { get; }
    public string Method { get; }
    public EventArgument Argument { get; }

    /// <summary>"Target/Path → Component.Method(arg)", for logs and inspectors.</summary>
    public string Description { get; }

    /// <summary>True when the call takes the value the event is fired with (a slider's value) instead of a constant.</summary>
    public bool TakesDynamicArgument { get; }

    internal void Invoke(object? dynamicValue) => _invoke(dynamicValue);

    /// <summary>
    /// Finds the operation. With <paramref name="componentType"/> (a type name) only that component is searched;
    /// otherwise the object's own operations, then its components in order.
    /// </summary>
    /// <param name="dynamicType">the type of the value the event is fired with, or null for none</param>
    /// <exception cref="EventBindingException">no such component or operation, or the argument does not fit</exception>
    public static EventCall Bind(SceneObject target, string? componentType, string method, EventArgument argument, Type? dynamicType = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (string.IsNullOrEmpty(method)) throw new EventBindingException("the call names no operation");

        var candidates = new List<object>();
        if (componentType is null) candidates.Add(target);
        foreach (var c in target.Components)
        {
            if (componentType is null || c.GetType().Name == componentType || c.GetType().FullName == componentType)
                candidates.Add(c);
        }
        if (componentType is not null && candidates.Count == 0)
            throw new EventBindingException($"\"{target.Path}\" has no component {componentType}");

        foreach (var candidate in candidates)
        {
            var bound = TryBind(candidate, method, argument, dynamicType, out var takesDynamic);
            if (bound is null) continue;
            var owner = candidate is Component comp ? comp.GetType().Name : "SceneObject";
            var desc = $"{target.Path} → {owner}.{method}({argument})";
            return new EventCall(target, method, argument, desc, bound, takesDynamic);
        }

        var where = componentType ?? "the object or its components";
        var arg = argument.Kind == EventArgumentKind.None ? "no argument" : $"a {argument.Kind} argument";
        throw new EventBindingException($"\"{target.Path}\": {where} has no public operation \"{method}\" taking {arg}");
    }

    private static Action<object?>? TryBind(object instance, string name, EventArgument argument, Type? dynamicType, out bool takesDynamic)
    {
        takesDynamic = false;
        var methods = instance.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == name && !m.IsGenericMethodDefinition);
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (argument.Kind == EventArgumentKind.None)
            {
                if (ps.Length == 0) return _ => m.Invoke(instance, null);
                if (ps.Length == 1 && dynamicType is not null && ps[0].ParameterType.IsAssignableFrom(dynamicType))
                {
                    takesDynamic = true;
                    return v => m.Invoke(instance, [v]);
                }
                continue;
            }
            if (ps.Length != 1) continue;
            if (TryConvert(argument, ps[0].ParameterType, out var value)) return _ => m.Invoke(instance, [value]);
        }
        return null;
    }

    private static bool TryConvert(EventArgument a, Type to, out object? value)
    {
        value = null;
        switch (a.Kind)
        {
            case EventArgumentKind.Bool when to == typeof(bool):
            case EventArgumentKind.Int when to == typeof(int):
            case EventArgumentKind.Float when to == typeof(float):
            case EventArgumentKind.String when to == typeof(string):
                value = a.Value;
                return true;
            case EventArgumentKind.Int when to == typeof(float):
                value = (float)(int)a.Value!;
                return true;
            case EventArgumentKind.Int when to == typeof(double):
                value = (double)(int)a.Value!;
                return true;
            case EventArgumentKind.Float when to == typeof(double):
                value = (double)(float)a.Value!;
                return true;
            case EventArgumentKind.ObjectReference:
                var obj = (SceneObject?)a.Value;
                if (to == typeof(SceneObject)) { value = obj; return true; }
                if (to == typeof(Transform)) { value = obj?.Transform; return true; }
                if (typeof(Component).IsAssignableFrom(to))
                {
                    value = obj?.GetComponent(to);
                    return obj is null || value is not null;
                }
                return false;
            default:
                return false;
        }
    }
}
