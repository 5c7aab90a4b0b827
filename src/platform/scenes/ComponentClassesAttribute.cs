namespace BuildSite.Platform;

/// <summary>
/// The component classes an assembly defines, by their full names (nested classes as Outer+Inner): the build writes
/// it into each of the game's assemblies, and the scene loader finds component types by name from it.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class ComponentClassesAttribute(params string[] fullNames) : Attribute
{
    public IReadOnlyList<string> FullNames { get; } = fullNames;
}
