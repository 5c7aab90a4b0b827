using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace BuildSite.Platform;

/// <summary>
/// One call of an event list: an operation on a scene object (one of the object's own, such as "SetActive",
/// or a component's) with the constant arguments its parameters declare. Bound when created, so an unknown
/// target or operation, or an argument that does not fit, is an error at scene load, not a silent no-op when fired.
/// </summary>
public sealed class EventCall
{
    private readonly Invoker _invoker;

    private EventCall(SceneObject target, string method, EventArgument[] arguments, string description, Invoker invoker, bool takesDynamic)
    {
        Target = target;
        Method = method;
        Arguments = arguments;
        Description = description;
        _invoker = invoker;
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

    /// <summary>Runs the call; a call that takes the event's value gets <paramref name="dynamicValue"/>, others ignore it.</summary>
    internal void Invoke<T>(T dynamicValue)
    {
        var i = _invoker;
        if (i.Plain is { } plain) plain();
        else if (i.Typed is Action<T> typed) typed(dynamicValue);
        else i.Boxed!(dynamicValue);
    }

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

    /// <summary>
    /// How a bound call runs, worked out once when it is bound: a delegate to the operation with its constants
    /// already in place, so firing takes no reflection, no argument array and no boxing. A call that takes the
    /// event's value has a delegate of the value's type (<see cref="Typed"/>), or a boxing one when the parameter
    /// only accepts the value as a wider type.
    /// </summary>
    private sealed record Invoker(Action? Plain, Delegate? Typed, Action<object?>? Boxed);

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptTypes.Justification)]
    private static Invoker? TryBind(AssetRegistry assets, object instance, string name, EventArgument[] args, Type? dynamicType, out bool takesDynamic, ref string? misfit)
    {
        takesDynamic = false;
        foreach (var m in instance.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (args.Length == 0)
            {
                if (ps.Length == 0) return new Invoker(Bound(instance, m, []), null, null);
                if (ps.Length == 1 && dynamicType is not null && ps[0].ParameterType.IsAssignableFrom(dynamicType))
                {
                    takesDynamic = true;
                    return BindDynamic(instance, m, ps[0].ParameterType, dynamicType);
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
            if (fits) return new Invoker(Bound(instance, m, values), null, null);
        }
        return null;
    }

    private static readonly MethodInfo NoArgument = typeof(EventCall).GetMethod(nameof(BindNoArgument), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo NoArgumentReturning = typeof(EventCall).GetMethod(nameof(BindNoArgumentReturning), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo OneArgument = typeof(EventCall).GetMethod(nameof(BindOneArgument), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo OneArgumentReturning = typeof(EventCall).GetMethod(nameof(BindOneArgumentReturning), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo Dynamic = typeof(EventCall).GetMethod(nameof(BindDynamicOf), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo DynamicReturning = typeof(EventCall).GetMethod(nameof(BindDynamicReturningOf), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// The operation with its constant arguments as one delegate. Up to one argument is a typed delegate; more go
    /// through an invoker with the arguments already boxed. A native build can't make a typed delegate for a value
    /// type it did not compile ahead: there every call goes through the invoker.
    /// </summary>
    private static Action Bound(object instance, MethodInfo m, object?[] values) =>
        RuntimeFeature.IsDynamicCodeSupported ? BoundTyped(instance, m, values) : BoundByInvoker(instance, m, values);

    private static Action BoundByInvoker(object instance, MethodInfo m, object?[] values)
    {
        var invoker = MethodInvoker.Create(m);
        return values.Length switch
        {
            0 => () => invoker.Invoke(instance),
            1 => () => invoker.Invoke(instance, values[0]),
            2 => () => invoker.Invoke(instance, values[0], values[1]),
            3 => () => invoker.Invoke(instance, values[0], values[1], values[2]),
            4 => () => invoker.Invoke(instance, values[0], values[1], values[2], values[3]),
            _ => () => invoker.Invoke(instance, values.AsSpan()),
        };
    }

    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = GenericBinders)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = GenericBinders)]
    private static Action BoundTyped(object instance, MethodInfo m, object?[] values)
    {
        var returns = m.ReturnType != typeof(void);
        switch (values.Length)
        {
            case 0:
                return returns
                    ? (Action)NoArgumentReturning.MakeGenericMethod(m.ReturnType).Invoke(null, [instance, m])!
                    : (Action)NoArgument.Invoke(null, [instance, m])!;
            case 1:
                var p = m.GetParameters()[0].ParameterType;
                return returns
                    ? (Action)OneArgumentReturning.MakeGenericMethod(p, m.ReturnType).Invoke(null, [instance, m, values[0]])!
                    : (Action)OneArgument.MakeGenericMethod(p).Invoke(null, [instance, m, values[0]])!;
            default:
                var invoker = MethodInvoker.Create(m);
                return values.Length switch
                {
                    2 => () => invoker.Invoke(instance, values[0], values[1]),
                    3 => () => invoker.Invoke(instance, values[0], values[1], values[2]),
                    4 => () => invoker.Invoke(instance, values[0], values[1], values[2], values[3]),
                    _ => () => invoker.Invoke(instance, values.AsSpan()),
                };
        }
    }

    private const string GenericBinders =
        "The binders' type parameters carry no trimming requirements, and they are made only where dynamic code is supported.";

    private static Invoker BindDynamic(object instance, MethodInfo m, Type parameter, Type dynamicType)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            var invoker = MethodInvoker.Create(m);
            return new Invoker(null, null, v => invoker.Invoke(instance, v));
        }
        return BindDynamicTyped(instance, m, parameter, dynamicType);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = GenericBinders)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = GenericBinders)]
    private static Invoker BindDynamicTyped(object instance, MethodInfo m, Type parameter, Type dynamicType)
    {
        var returns = m.ReturnType != typeof(void);
        var made = returns
            ? DynamicReturning.MakeGenericMethod(parameter, m.ReturnType).Invoke(null, [instance, m])!
            : Dynamic.MakeGenericMethod(parameter).Invoke(null, [instance, m])!;
        var (typed, boxed) = ((Delegate, Action<object?>))made;
        // Fired with a value of the parameter's own type, the typed delegate takes it as it is.
        return parameter == dynamicType ? new Invoker(null, typed, boxed) : new Invoker(null, null, boxed);
    }

    private static Action BindNoArgument(object instance, MethodInfo m) => m.CreateDelegate<Action>(instance);

    private static Action BindNoArgumentReturning<TResult>(object instance, MethodInfo m)
    {
        var f = m.CreateDelegate<Func<TResult>>(instance);
        return () => f();
    }

    private static Action BindOneArgument<T>(object instance, MethodInfo m, object? value)
    {
        var a = m.CreateDelegate<Action<T>>(instance);
        var v = (T)value!;
        return () => a(v);
    }

    private static Action BindOneArgumentReturning<T, TResult>(object instance, MethodInfo m, object? value)
    {
        var f = m.CreateDelegate<Func<T, TResult>>(instance);
        var v = (T)value!;
        return () => f(v);
    }

    private static (Delegate, Action<object?>) BindDynamicOf<T>(object instance, MethodInfo m)
    {
        var a = m.CreateDelegate<Action<T>>(instance);
        return (a, v => a((T)v!));
    }

    private static (Delegate, Action<object?>) BindDynamicReturningOf<T, TResult>(object instance, MethodInfo m)
    {
        var f = m.CreateDelegate<Func<T, TResult>>(instance);
        Action<T> a = v => f(v);
        return (a, v => a((T)v!));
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
