using System.Reflection;
using System.Runtime.CompilerServices;
using BuildSite.Game.Sound;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Rules;

/// <summary>
/// The game keeps no class-level state of its own: every value that changes while it runs lives in the world's
/// <see cref="GameState"/>, and the class-level names forward to it. Read from the game assembly's compiled
/// fields, so a static field, a static auto-property or a static event added anywhere in the game fails here.
/// </summary>
public class ClassStateTests
{
    [Fact]
    public void The_game_assembly_has_no_mutable_class_level_fields()
    {
        Assert.Empty(MutableStatics(typeof(SoundManager).Assembly));
    }

    [Fact]
    public void The_platform_has_no_mutable_class_level_fields_of_the_game()
    {
        // The vehicle package's settings were class-level once; they are the world's now.
        Assert.DoesNotContain(MutableStatics(typeof(World).Assembly), f => f.StartsWith(typeof(VehicleSettings).FullName!, StringComparison.Ordinal));
    }

    [Fact]
    public void The_reader_sees_fields_that_are_there()
    {
        // A check on the check: the fields of the class below are what the rule is about.
        var found = MutableStatics(typeof(ClassStateTests).Assembly).Where(f => f.Contains(nameof(Offender), StringComparison.Ordinal)).ToList();
        Assert.Equal(4, found.Count);
    }

#pragma warning disable CS0067, CS0169, CS0649, IDE0044, IDE0051
    private static class Offender
    {
        public static int counter;
        public static string Name { get; set; } = "";
        public static event Action? Changed;
        private static readonly List<int> Seen = new();
        private static readonly int[] Fixed = [1, 2];   // arrays of values read only are allowed: see below
        private const int Limit = 3;
    }
#pragma warning restore CS0067, CS0169, CS0649, IDE0044, IDE0051

    /// <summary>
    /// Class-level fields that can change: any that is not read-only (auto-property and event backing fields
    /// included), and read-only ones holding a collection that can be added to. Compiler-made caches of lambdas
    /// are left out; so are read-only arrays, which the game uses as fixed tables.
    /// </summary>
    internal static List<string> MutableStatics(Assembly assembly)
    {
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var found = new List<string>();
        foreach (var type in assembly.GetTypes())
        {
            if (IsCompilerMade(type)) continue;
            foreach (var field in type.GetFields(statics))
            {
                if (field.IsLiteral) continue;
                if (field.IsInitOnly && !IsGrowable(field.FieldType)) continue;
                found.Add($"{type.FullName}.{field.Name}");
            }
        }
        return found;
    }

    private static bool IsCompilerMade(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    private static bool IsGrowable(Type type) =>
        !type.IsArray && type.Namespace is "System.Collections.Generic" or "System.Collections" or "System.Collections.Concurrent" or "System.Text"
        && !type.Name.StartsWith("IReadOnly", StringComparison.Ordinal);
}
