using System.Reflection;

namespace BuildSite.Platform;

/// <summary>
/// One call of an event list: an operation on a scene object (one of the object's own, such as "SetActive",
/// or a component's) with the constant arguments its parameters declare. Bound when created, so an unknown
/// target or operation, or an argument that does not fit, is an error at scene load, not a silent no-op when fired.
/// </summary>
public sealed class EventCall
{
    private readonly Action<object?> _invoke;

    private EventCall(SceneObject target, string method, EventArgument[] arguments, string description, Action<object?> invoke, bool takesDynamic)
    {
        Target = target;
        Method = method;
        Arguments = arguments;
        Description = description;
        _invoke = invoke;
        TakesDynamicArgument = takesDynamic;
    }

    public SceneObject Target { get; }
    public string Method { get; }

    /// <summary>The constant arguments, in the order of the operation's parameters.</summary>
    public IReadOnlyList<EventArgument> Arguments { get; }

    /// <summary>The first constant argument, or none.</summary>
    public EventArgument Argument => Arguments.Count > 0 ? Arguments[0] : EventArgument.None;

    /// <summary>"Target/Path → Component.Method(args)", for logs and inspectors.</summary>
    public string Description { get; }

    /// <summary>True when the call takes the value the event is fired with (a slider's value) instead of a constant.</summary>
    public bool TakesDynamicArgument { get; }

    internal void Invoke(object? dynamicValue) => _invoke(dynamicValue);

    /// <summary>Binds a call with no constant argument or one.</summary>
    public static EventCall Bind(SceneObject target, string? componentType, string method, EventArgument argument, Type? dynamicType = null) =>
        Bind(target, componentType, method, argument.Kind == EventArgumentKind.None ? [] : [argument], dynamicType);

    /// <summary>
    /// Finds the operation. With <paramref name="componentType"/> (a type name) only that component is searched;
    /// otherwise the object's own operations, then its components in order. The operation must take exactly
    /// <paramref name="arguments"/>, each converted to its parameter's type: numbers widen, a string names an
    /// enum value or an asset of the parameter's type (an audio clip, a material), a reference gives the object,
    /// its transform or one of its components.
    /// </summary>
    /// <param name="dynamicType">the type of the value the event is fired with, or null for none</param>
    /// <exception cref="EventBindingException">no such component or operation, or the arguments do not fit</exception>
    public static EventCall Bind(SceneObject target, string? componentType, string method, IReadOnlyList<EventArgument> arguments, Type? dynamicType = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(arguments);
        if (string.IsNullOrEmpty(method)) throw new EventBindingException("the call names no operation");
        var args = arguments.ToArray();

        var candidates = new List<object>();
        if (componentType is null) candidates.Add(target);
        foreach (var c in target.Components)
        {
            if (componentType is null || c.GetType().Name == componentType || c.GetType().FullName == componentType)
                candidates.Add(c);
        }
        if (componentType is not null && candidates.Count == 0)
            throw new EventBindingException($"\"{target.Path}\" has no component {componentType}");

        string? misfit = null;
        foreach (var candidate in candidates)
        {
            var bound = TryBind(target.World.Assets, candidate, method, args, dynamicType, out var takesDynamic, ref misfit);
            if (bound is null) continue;
            var owner = candidate is Component comp ? comp.GetType().Name : "SceneObject";
            var desc = $"{target.Path} → {owner}.{method}({string.Join(", ", args)})";
            return new EventCall(target, method, args, desc, bound, takesDynamic);
        }

        var where = componentType ?? "the object or its components";
        if (misfit is not null) throw new EventBindingException($"\"{target.Path}\": {where}: \"{method}\" {misfit}");
        var taking = args.Length switch
        {
            0 => "no argument",
            1 => $"a {args[0].Kind} argument",
            _ => $"{args.Length} arguments ({string.Join(", ", args.Select(a => a.Kind))})",
        };
        throw new EventBindingException($"\"{target.Path}\": {where} has no public operation \"{method}\" taking {taking}");
    }

    private static Action<object?>? TryBind(AssetRegistry assets, object instance, string name, EventArgument[] args, Type? dynamicType, out bool takesDynamic, ref string? misfit)
    {
        takesDynamic = false;
        var methods = instance.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == name && !m.IsGenericMethodDefinition);
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (args.Length == 0)
            {
                if (ps.Length == 0) return _ => m.Invoke(instance, null);
                if (ps.Length == 1 && dynamicType is not null && ps[0].ParameterType.IsAssignableFrom(dynamicType))
                {
                    takesDynamic = true;
                    return v => m.Invoke(instance, [v]);
                }
                continue;
            }
            if (ps.Length != args.Length) continue;
            var values = new object?[ps.Length];
            var fits = true;
            for (var i = 0; i < ps.Length && fits; i++)
            {
                fits = TryConvert(assets, args[i], ps[i].ParameterType, out values[i], out var why);
                if (!fits && why is not null) misfit = $"argument {i + 1} ({ps[i].Name}): {why}";
            }
            if (fits) return _ => m.Invoke(instance, values);
        }
        return null;
    }

    /// <summary>Converts a constant to a parameter type; <paramref name="why"/> says what was wrong when the kinds fit but the value does not.</summary>
    private static bool TryConvert(AssetRegistry assets, EventArgument a, Type to, out object? value, out string? why)
    {
        value = null;
        why = null;
        switch (a.Kind)
        {
            case EventArgumentKind.Bool when to == typeof(bool):
            case EventArgumentKind.Int when to == typeof(int):
            case EventArgumentKind.Float when to == typeof(float):
            case EventArgumentKind.String when to == typeof(string):
                value = a.Value;
                return true;
            case EventArgumentKind.Int when to == typeof(long):
                value = (long)(int)a.Value!;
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
            case EventArgumentKind.String when to.IsEnum:
                if (Enum.TryParse(to, (string)a.Value!, ignoreCase: false, out var e) && Enum.IsDefined(to, e!))
                {
                    value = e;
                    return true;
                }
                why = $"\"{a.Value}\" is not a {to.Name} (one of {string.Join(", ", Enum.GetNames(to))})";
                return false;
            case EventArgumentKind.String when assets.Handles(to):
                value = assets.Resolve(to, (string)a.Value!);
                if (value is not null) return true;
                why = $"there is no {to.Name} named \"{a.Value}\"";
                return false;
            case EventArgumentKind.ObjectReference:
                var obj = (SceneObject?)a.Value;
                if (to == typeof(SceneObject)) { value = obj; return true; }
                if (to == typeof(Transform)) { value = obj?.Transform; return true; }
                if (typeof(Component).IsAssignableFrom(to))
                {
                    value = obj?.GetComponent(to);
                    if (obj is null || value is not null) return true;
                    why = $"\"{obj.Path}\" has no {to.Name}";
                    return false;
                }
                return false;
            default:
                return false;
        }
    }
}
