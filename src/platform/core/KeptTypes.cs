namespace BuildSite.Platform;

/// <summary>
/// Why the reflection over the game's own types is sound in the native player build, where the compiler drops
/// what it can't see used: that build keeps the game's assemblies whole (every type with all its members, see
/// src/app's project), so a component type, field, property or operation a scene or settings file names is there,
/// and so is the constructor of every record and list type those members are of.
/// </summary>
public static class KeptTypes
{
    public const string Justification =
        "The player build keeps the game's own assemblies whole (TrimmerRootAssembly): every type they define keeps all its members and constructors.";
}
