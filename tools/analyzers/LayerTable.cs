namespace BuildSite.Analyzers;

/// <summary>
/// The game's layers as its table declares them: per namespace, the namespaces right under it, and from those
/// every namespace it may use (its own, those under it and theirs, down to the bottom). Read from a text file:
/// <code>
/// # comment
/// BuildSite.Game.State:
/// BuildSite.Game.Sound: BuildSite.Game.State
/// owner: BuildSite.Game.State.GameState
/// </code>
/// A line names a layer and, after the colon, the layers it sits on; a layer must be declared before a layer
/// sits on it, so the table reads bottom first and can hold no loop. <c>owner:</c> names the type that holds every
/// layer's class-level state: it may name the <c>ClassState</c> of any layer, and nothing else above its own.
/// </summary>
internal sealed class LayerTable
{
    private readonly Dictionary<string, HashSet<string>> _mayUse = new(StringComparer.Ordinal);

    private LayerTable() { }

    /// <summary>The type that may name every layer's class-level state (full metadata name), or null.</summary>
    public string? Owner { get; private set; }

    public bool IsLayer(string ns) => _mayUse.ContainsKey(ns);

    /// <summary>True when code of layer <paramref name="user"/> may use what layer <paramref name="used"/> declares.</summary>
    public bool MayUse(string user, string used) => _mayUse.TryGetValue(user, out var set) && set.Contains(used);

    /// <summary>The layers code of <paramref name="layer"/> may use besides its own, lowest first as declared.</summary>
    public IEnumerable<string> Below(string layer) =>
        _mayUse.TryGetValue(layer, out var set) ? _order.Where(l => l != layer && set.Contains(l)) : Enumerable.Empty<string>();

    private readonly List<string> _order = new();

    /// <summary>The table read from <paramref name="text"/>, or null with <paramref name="error"/> naming the line and what is wrong.</summary>
    public static LayerTable? Parse(string text, out string? error, out int errorLine)
    {
        var table = new LayerTable();
        error = null;
        errorLine = 0;
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line.Substring(0, hash);
            line = line.Trim();
            if (line.Length == 0) continue;
            errorLine = i + 1;
            var colon = line.IndexOf(':');
            if (colon <= 0)
            {
                error = $"\"{line}\" is not \"Layer: layers it sits on\"";
                return null;
            }
            var name = line.Substring(0, colon).Trim();
            var rest = line.Substring(colon + 1).Split(new[] { ',', ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
            if (name == "owner")
            {
                if (rest.Length != 1 || table.Owner is not null)
                {
                    error = "owner: names one type, once";
                    return null;
                }
                table.Owner = rest[0];
                continue;
            }
            if (table._mayUse.ContainsKey(name))
            {
                error = $"layer {name} is declared twice";
                return null;
            }
            var set = new HashSet<string>(StringComparer.Ordinal) { name };
            foreach (var below in rest)
            {
                if (!table._mayUse.TryGetValue(below, out var belowSet))
                {
                    error = below == name
                        ? $"layer {name} sits on itself"
                        : $"layer {name} sits on {below}, which is not declared above it (the table reads bottom first)";
                    return null;
                }
                set.UnionWith(belowSet);
            }
            table._mayUse[name] = set;
            table._order.Add(name);
        }
        errorLine = 0;
        return table;
    }
}
