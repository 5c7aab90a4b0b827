using System.Reflection;
using BuildSite.Platform;

namespace BuildSite.Engine.Scenes;

/// <summary>Component classes by name, from every BuildSite assembly next to the executable and those already loaded.</summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>>? _byName;
    private static Dictionary<string, Type>? _byFullName;

    /// <summary>The component type called <paramref name="name"/> (short or full name), or an error saying why not.</summary>
    public static Type? Find(string name, out string? error)
    {
        EnsureScanned();
        error = null;
        lock (Gate)
        {
            if (_byFullName!.TryGetValue(name, out var full)) return full;
            if (_byName!.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                error = $"component type \"{name}\" is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}";
                return null;
            }
        }
        error = $"there is no component type \"{name}\"";
        return null;
    }

    /// <summary>Scans now (on a worker at the start, say) rather than at the first lookup.</summary>
    public static void Prepare() => EnsureScanned();

    /// <summary>Forgets the scan, e.g. after a test loaded another assembly.</summary>
    public static void Rescan()
    {
        lock (Gate)
        {
            _byName = null;
            _byFullName = null;
        }
    }

    private static void EnsureScanned()
    {
        lock (Gate)
        {
            if (_byName is not null) return;
            LoadSiblingAssemblies();
            var byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            var byFull = new Dictionary<string, Type>(StringComparer.Ordinal);
            var platform = typeof(Component).Assembly;
            var platformName = platform.GetName().Name;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                // A component class derives from Component, so its assembly is the platform's or refers to it:
                // the runtime's and the libraries' own assemblies (most of the types loaded) can be passed over.
                if (asm.IsDynamic || (asm != platform && !RefersTo(asm, platformName))) continue;
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
                foreach (var t in types)
                {
                    if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                    if (t.GetConstructor(Type.EmptyTypes) is null) continue;
                    if (!byName.TryGetValue(t.Name, out var list)) byName[t.Name] = list = new();
                    if (!list.Contains(t)) list.Add(t);
                    if (t.FullName is not null) byFull[t.FullName] = t;
                }
            }
            _byName = byName;
            _byFullName = byFull;
        }
    }

    private static bool RefersTo(Assembly asm, string? name)
    {
        foreach (var r in asm.GetReferencedAssemblies())
            if (string.Equals(r.Name, name, StringComparison.Ordinal)) return true;
        return false;
    }

    private static void LoadSiblingAssemblies()
    {
        var dir = AppContext.BaseDirectory;
        var loaded = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name).ToHashSet();
        foreach (var dll in Directory.EnumerateFiles(dir, "BuildSite.*.dll"))
        {
            var name = Path.GetFileNameWithoutExtension(dll);
            if (loaded.Contains(name) || name.EndsWith(".Tests", StringComparison.Ordinal)) continue;
            try { Assembly.LoadFrom(dll); }
            catch (Exception e) { Log.Warning($"could not load {dll}: {e.Message}"); }
        }
    }
}
