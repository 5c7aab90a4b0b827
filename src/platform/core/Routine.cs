namespace BuildSite.Platform;

/// <summary>Handle of a running timed routine; stop it through its owner or <see cref="Stop"/>.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> steps, string name)
    {
        Owner = owner;
        Steps = steps;
        Name = name;
    }

    public Component Owner { get; }

    /// <summary>The iterator method's name, by which it can be stopped.</summary>
    public string Name { get; }

    /// <summary>True once the routine ran its last step or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>False for a routine made beforehand and not started yet (see <see cref="Component.PrepareRoutine"/>).</summary>
    public bool Started { get; internal set; }

    internal IEnumerator<Wait> Steps { get; }
    internal Wait Current;
    internal double ResumeAt;
    internal long ReadyFrame;
    internal Routine? Awaited;

    public void Stop() => Owner.StopRoutine(this);

    public override string ToString() => $"{Name} on {Owner}";

    /// <summary>The method name behind a compiler-built iterator ("&lt;Blink&gt;d__3" gives "Blink").</summary>
    internal static string NameOf(IEnumerator<Wait> steps)
    {
        // Once per iterator type: a routine started on every physics step would otherwise make its name each time.
        var type = steps.GetType();
        return Names.TryGetValue(type, out var name) ? name : Names.GetOrAdd(type, NameOfType);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, string> Names = new();

    private static string NameOfType(Type type)
    {
        var typeName = type.Name;
        var open = typeName.IndexOf('<');
        var close = typeName.IndexOf('>');
        return open >= 0 && close > open + 1 ? typeName.Substring(open + 1, close - open - 1) : typeName;
    }
}
