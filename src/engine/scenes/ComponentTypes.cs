using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using BuildSite.Platform;

namespace BuildSite.Engine.Scenes;

/// <summary>
/// Component classes by name, from every BuildSite assembly next to the executable and those already loaded. The
/// index is built from the names the build wrote into each of the game's assemblies (<see cref="ComponentClassesAttribute"/>),
/// or, for an assembly without them (a test's), from its file's metadata (type names only, nothing loaded); a name
/// asked for loads just the types of that name to see which are components, so a start that uses a few dozen component
/// types loads those and not the hundreds of other types beside them. Reading the names the build wrote keeps the
/// metadata reader and its libraries (about 2 MB) out of the game's runs.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Candidate>>? _byName;
    private static Dictionary<string, List<Candidate>>? _byFullName;

    /// <summary>A class that might be a component: where it is, by its full name (nested types as Outer+Inner), and what it turned out to be.</summary>
    private sealed class Candidate(Assembly assembly, string fullName, Type? known = null)
    {
        private bool _resolved = known is not null;
        private Type? _type = known;

        public string FullName { get; } = fullName;

        /// <summary>The component type, or null when this is no component (abstract, generic, no parameterless constructor, not loadable).</summary>
        public Type? Component
        {
            [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = KeptTypes.Justification)]
            get
            {
                if (_resolved) return _type;
                _resolved = true;
                Type? t = null;
                try { t = assembly.GetType(FullName, throwOnError: false); }
                catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException or ArgumentException) { }
                _type = t is not null && IsComponent(t) ? t : null;
                return _type;
            }
        }
    }

    /// <summary>The component type called <paramref name="name"/> (short or full name), or an error saying why not.</summary>
    public static Type? Find(string name, out string? error)
    {
        EnsureScanned();
        error = null;
        lock (Gate)
        {
            if (_byFullName!.TryGetValue(name, out var full) && full.LastOrDefault(c => c.Component is not null) is { } byFull)
                return byFull.Component;
            if (_byName!.TryGetValue(name, out var candidates))
            {
                var list = candidates.Select(c => c.Component).OfType<Type>().Distinct().ToList();
                if (list.Count == 1) return list[0];
                if (list.Count > 1)
                {
                    error = $"component type \"{name}\" is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}";
                    return null;
                }
            }
        }
        error = $"there is no component type \"{name}\"";
        return null;
    }

    /// <summary>
    /// Every component type of the game's own assemblies (the platform and those beside the executable; not test
    /// assemblies nor ones loaded from bytes), each loaded to see: for the scene schema, not for a start.
    /// </summary>
    public static IReadOnlyList<Type> All()
    {
        EnsureScanned();
        lock (Gate)
            return _byFullName!.Values.SelectMany(c => c).Select(c => c.Component).OfType<Type>()
                .Where(t => IsGameAssembly(t.Assembly)).Distinct().ToList();
    }

    // The native player build has no assembly files: all its assemblies are the game's, compiled in.
    [UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = NoFiles)]
    private static bool IsGameAssembly(Assembly asm) =>
        !asm.IsDynamic && (asm.Location.Length > 0 || !RuntimeFeature.IsDynamicCodeSupported) && asm.GetName().Name is { } name
        && name.StartsWith("BuildSite.", StringComparison.Ordinal) && !name.EndsWith(".Tests", StringComparison.Ordinal);

    /// <summary>Indexes now (on a worker at the start, say) rather than at the first lookup.</summary>
    public static void Prepare() => EnsureScanned();

    /// <summary>Forgets the index, e.g. after a test loaded another assembly.</summary>
    public static void Rescan()
    {
        lock (Gate)
        {
            _byName = null;
            _byFullName = null;
        }
    }

    private const string NoFiles = "Without an assembly file (the native player build) the types are read from the assembly as loaded.";

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptTypes.Justification)]
    private static bool IsComponent(Type t) =>
        !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null;

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = KeptTypes.Justification)]
    private static void EnsureScanned()
    {
        lock (Gate)
        {
            if (_byName is not null) return;
            LoadSiblingAssemblies();
            var byName = new Dictionary<string, List<Candidate>>(StringComparer.Ordinal);
            var byFull = new Dictionary<string, List<Candidate>>(StringComparer.Ordinal);
            void Add(string simple, Candidate c)
            {
                if (!byName.TryGetValue(simple, out var s)) byName[simple] = s = new();
                s.Add(c);
                if (!byFull.TryGetValue(c.FullName, out var f)) byFull[c.FullName] = f = new();
                f.Add(c);
            }
            var platform = typeof(Component).Assembly;
            var platformName = platform.GetName().Name;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                // A component class derives from Component, so its assembly is the platform's or refers to it:
                // the runtime's and the libraries' own assemblies (most of the types loaded) can be passed over.
                if (asm.IsDynamic || (asm != platform && !MayHoldComponents(asm, platformName))) continue;
                var names = ClassNames(asm);
                if (names is not null)
                {
                    foreach (var (simple, full) in names) Add(simple, new Candidate(asm, full));
                    continue;
                }
                // No file to read the names from (an assembly loaded from bytes): its types, loaded.
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
                foreach (var t in types)
                    if (t.FullName is not null && IsComponent(t)) Add(t.Name, new Candidate(asm, t.FullName, t));
            }
            _byName = byName;
            _byFullName = byFull;
        }
    }

    /// <summary>
    /// The concrete, non-generic classes an assembly defines, as (name, full name): its component classes as the build
    /// wrote them, or every such class as read from its file's metadata; null when there is no file to read.
    /// </summary>
    [UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = NoFiles)]
    private static List<(string Simple, string Full)>? ClassNames(Assembly asm)
    {
        var path = asm.Location;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        if (asm.GetCustomAttribute<ComponentClassesAttribute>() is { } written)
            return written.FullNames.Select(full => (full[(full.LastIndexOfAny(['.', '+']) + 1)..], full)).ToList();
        return ReadClassNames(path);
    }

    // A method of its own: entering one that names the metadata reader's types loads its assemblies.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string Simple, string Full)>? ReadClassNames(string path)
    {
        try
        {
            using var pe = new PEReader(File.OpenRead(path));
            if (!pe.HasMetadata) return null;
            var md = pe.GetMetadataReader();
            var found = new List<(string, string)>();
            foreach (var handle in md.TypeDefinitions)
            {
                var td = md.GetTypeDefinition(handle);
                const TypeAttributes notAClass = TypeAttributes.Abstract | TypeAttributes.Interface;
                if ((td.Attributes & notAClass) != 0 || td.GetGenericParameters().Count > 0) continue;
                found.Add((md.GetString(td.Name), FullName(md, td)));
            }
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
        {
            return null;
        }
    }

    private static string FullName(MetadataReader md, TypeDefinition td)
    {
        var name = md.GetString(td.Name);
        var outer = td.GetDeclaringType();
        if (!outer.IsNil) return FullName(md, md.GetTypeDefinition(outer)) + "+" + name;
        var ns = md.GetString(td.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>
    /// Whether an assembly refers to the platform's. A native build keeps no references between its assemblies: there
    /// the game's own, by their names, are the ones that can.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = KeptTypes.Justification)]
    private static bool MayHoldComponents(Assembly asm, string? name)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported)
            return asm.GetName().Name is { } own && (own.StartsWith("BuildSite.", StringComparison.Ordinal) || own == "buildsite");
        foreach (var r in asm.GetReferencedAssemblies())
            if (string.Equals(r.Name, name, StringComparison.Ordinal)) return true;
        return false;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "A native build has no assembly files to load; it returns first.")]
    private static void LoadSiblingAssemblies()
    {
        if (!RuntimeFeature.IsDynamicCodeSupported) return;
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
