using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using BuildSite.Platform;

namespace BuildSite.Engine.Scenes;

/// <summary>Turns a JSON value into a value of a field's type, resolving object paths, assets and event lists.</summary>
internal sealed class ValueReader(World world, BuildScope scope, SceneObject holder, List<Action> eventBindings)
{
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = KeptTypes.Justification)]
    public object? Read(JsonNode node, Type type, object? current)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
            return node.Kind == JsonNodeKind.Null ? null : Read(node, underlying, null);

        if (type == typeof(string))
            return node.Kind switch
            {
                JsonNodeKind.String => node.String,
                JsonNodeKind.Null => null,
                _ => throw Fail(node, $"expected a string, found {node}"),
            };
        if (type == typeof(bool)) return node.Kind == JsonNodeKind.Bool ? node.Bool : throw Fail(node, $"expected true or false, found {node}");
        if (type == typeof(int)) return checked((int)Integer(node, int.MinValue, int.MaxValue));
        if (type == typeof(long)) return Integer(node, long.MinValue, long.MaxValue);
        if (type == typeof(short)) return checked((short)Integer(node, short.MinValue, short.MaxValue));
        if (type == typeof(byte)) return checked((byte)Integer(node, byte.MinValue, byte.MaxValue));
        if (type == typeof(float)) return (float)Number(node);
        if (type == typeof(double)) return Number(node);
        if (type.IsEnum) return EnumValue(node, type);
        if (type == typeof(Vector2)) { var v = Floats(node, 2, 2); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { var v = Floats(node, 3, 3); return new Vector3(v[0], v[1], v[2]); }
        if (type == typeof(Vector4)) { var v = Floats(node, 4, 4); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Quaternion))
        {
            var v = Floats(node, 3, 4);
            return v.Length == 3 ? Transform.FromEuler(new Vector3(v[0], v[1], v[2])) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
        }
        if (type == typeof(Color)) return ColorValue(node);

        if (type == typeof(SceneObject)) return node.Kind == JsonNodeKind.Null ? null : Object(node);
        if (type == typeof(Transform)) return node.Kind == JsonNodeKind.Null ? null : Object(node).Transform;
        if (typeof(Component).IsAssignableFrom(type))
        {
            if (node.Kind == JsonNodeKind.Null) return null;
            var obj = Object(node);
            return obj.GetComponent(type) ?? throw Fail(node, $"\"{obj.Path}\" has no {type.Name}");
        }

        if (type == typeof(EventList)) return Events(node, (EventList?)current ?? new EventList(), null);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(EventList<>))
            return Events(node, current ?? Activator.CreateInstance(type)!, type.GetGenericArguments()[0]);

        if (world.Assets.Handles(type))
        {
            if (node.Kind == JsonNodeKind.Null) return null;
            if (node.Kind != JsonNodeKind.String) throw Fail(node, $"expected the name of a {type.Name}, found {node}");
            return world.Assets.Resolve(type, node.String!) ?? throw Fail(node, $"there is no {type.Name} named \"{node.String}\"");
        }

        if (type.IsArray)
        {
            if (node.Kind == JsonNodeKind.Null) return null;
            var items = List(node, type.GetElementType()!);
            var array = Array.CreateInstanceFromArrayType(type, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (node.Kind == JsonNodeKind.Null) return null;
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in List(node, type.GetGenericArguments()[0])) list.Add(item);
            return list;
        }

        if (IsPlainRecord(type)) return Record(node, type, current);

        throw Fail(node, $"fields of type {type.Name} can't be set from scene data");
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptTypes.Justification)]
    private static bool IsPlainRecord(Type type) =>
        (type.IsValueType && !type.IsPrimitive) || (type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null && !typeof(Component).IsAssignableFrom(type) && type != typeof(object));

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = KeptTypes.Justification)]
    private object Record(JsonNode node, Type type, object? current)
    {
        if (node.Kind == JsonNodeKind.Null && !type.IsValueType) return null!;
        if (node.Kind != JsonNodeKind.Object) throw Fail(node, $"expected an object for {type.Name}, found {node}");
        var record = current ?? Activator.CreateInstance(type)!;
        foreach (var m in node.Members)
        {
            var slot = MemberSlot.Find(type, m.Key) ?? throw Fail(m.Value, $"{type.Name} has no field \"{m.Key}\"");
            slot.Set(record, Read(m.Value, slot.Type, slot.Get(record)));
        }
        return record;
    }

    private List<object?> List(JsonNode node, Type elementType)
    {
        if (node.Kind != JsonNodeKind.Array) throw Fail(node, $"expected an array, found {node}");
        var items = new List<object?>(node.Items.Count);
        foreach (var item in node.Items) items.Add(Read(item, elementType, null));
        return items;
    }

    private SceneObject Object(JsonNode node)
    {
        if (node.Kind != JsonNodeKind.String) throw Fail(node, $"expected an object path, found {node}");
        return scope.Resolve(node.String!, holder) ?? throw Fail(node, $"no object at \"{node.String}\"");
    }

    // Each event-list type's AddCall, found once: the method kept here keeps what the runtime makes to call it.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, MethodInfo> AddCalls = new();

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptTypes.Justification)]
    private static MethodInfo AddCallOf(Type list) => list.GetMethod("AddCall", BindingFlags.Instance | BindingFlags.Public)!;

    private object Events(JsonNode node, object list, Type? dynamicType)
    {
        if (node.Kind != JsonNodeKind.Array) throw Fail(node, "expected an array of calls");
        var add = AddCalls.GetOrAdd(list.GetType(), AddCallOf);
        foreach (var callNode in node.Items)
        {
            if (callNode.Kind != JsonNodeKind.Object) throw Fail(callNode, "expected a call { \"target\", \"method\", \"arg\" or \"args\" }");
            foreach (var m in callNode.Members)
                if (m.Key is not ("target" or "component" or "method" or "arg" or "args"))
                    throw Fail(m.Value, $"unknown member \"{m.Key}\" in a call (expected target, component, method, arg, args)");
            var targetNode = callNode["target"] ?? throw Fail(callNode, "a call needs a \"target\"");
            var methodNode = callNode["method"] ?? throw Fail(callNode, "a call needs a \"method\"");
            if (methodNode.Kind != JsonNodeKind.String) throw Fail(methodNode, "expected the operation's name");
            var componentNode = callNode["component"];
            if (componentNode is not null && componentNode.Kind != JsonNodeKind.String) throw Fail(componentNode, "expected a component type name");
            var target = Object(targetNode);
            var args = Arguments(callNode);
            var at = callNode;
            // Bound after every field is written, so a target's own components are complete.
            eventBindings.Add(() =>
            {
                try
                {
                    var call = EventCall.Bind(target, componentNode?.String, methodNode.String!, args, dynamicType);
                    add.Invoke(list, [call]);
                }
                catch (EventBindingException e) { throw Fail(at, e.Message); }
            });
        }
        return list;
    }

    /// <summary>A call's constant arguments: one in "arg", or several in order in "args".</summary>
    private EventArgument[] Arguments(JsonNode callNode)
    {
        var one = callNode["arg"];
        var many = callNode["args"];
        if (one is not null && many is not null) throw Fail(many, "a call has \"arg\" or \"args\", not both");
        if (one is not null) return [Argument(one)];
        if (many is null) return [];
        if (many.Kind != JsonNodeKind.Array) throw Fail(many, "expected an array of arguments");
        var list = new EventArgument[many.Items.Count];
        for (var i = 0; i < list.Length; i++) list[i] = Argument(many.Items[i]);
        return list;
    }

    private EventArgument Argument(JsonNode n) => n.Kind switch
    {
        JsonNodeKind.Bool => EventArgument.Of(n.Bool),
        JsonNodeKind.Number when n.IsInteger && n.Integer is >= int.MinValue and <= int.MaxValue => EventArgument.Of((int)n.Integer),
        JsonNodeKind.Number => EventArgument.Of((float)n.Number),
        JsonNodeKind.String => EventArgument.Of(n.String!),
        JsonNodeKind.Object when n["ref"] is { } r && n.Members.Count == 1 => EventArgument.Of(r.Kind == JsonNodeKind.Null ? null : Object(r)),
        _ => throw Fail(n, $"a call's argument is a bool, a number, a string or {{\"ref\": \"path\"}}, found {n}"),
    };

    private long Integer(JsonNode n, long min, long max)
    {
        if (n.Kind != JsonNodeKind.Number || !n.IsInteger) throw Fail(n, $"expected a whole number, found {n}");
        if (n.Integer < min || n.Integer > max) throw Fail(n, $"{n.Integer} is out of range ({min} to {max})");
        return n.Integer;
    }

    private double Number(JsonNode n) => n.Kind == JsonNodeKind.Number ? n.Number : throw Fail(n, $"expected a number, found {n}");

    private float[] Floats(JsonNode n, int min, int max)
    {
        if (n.Kind != JsonNodeKind.Array || n.Items.Count < min || n.Items.Count > max)
            throw Fail(n, min == max ? $"expected an array of {min} numbers, found {n}" : $"expected an array of {min} to {max} numbers, found {n}");
        var v = new float[n.Items.Count];
        for (var i = 0; i < v.Length; i++) v[i] = (float)Number(n.Items[i]);
        return v;
    }

    private object EnumValue(JsonNode n, Type type)
    {
        if (n.Kind == JsonNodeKind.String)
        {
            if (Enum.TryParse(type, n.String, ignoreCase: false, out var v) && Enum.IsDefined(type, v!)) return v!;
            throw Fail(n, $"\"{n.String}\" is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
        }
        if (n.Kind == JsonNodeKind.Number && n.IsInteger) return Enum.ToObject(type, n.Integer);
        throw Fail(n, $"expected a {type.Name} name, found {n}");
    }

    private Color ColorValue(JsonNode n)
    {
        if (n.Kind == JsonNodeKind.String)
            return Color.TryParse(n.String, out var c) ? c : throw Fail(n, $"\"{n.String}\" is not a colour (#rrggbb or #rrggbbaa)");
        var v = Floats(n, 3, 4);
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    private SceneDataException Fail(JsonNode at, string problem) => new(scope.File, at.Location, problem);
}
