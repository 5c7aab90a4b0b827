using System.Reflection;
using BuildSite.Generators;
using BuildSite.Platform;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace BuildSite.Game.Tests.Rules;

/// <summary>
/// The component classes the build writes into each of the game's assemblies, which the scene loader finds component
/// types by: the generator on small fixtures, and every game assembly's list against its classes as loaded.
/// </summary>
public class ComponentIndexTests
{
    private const string Platform = """
        namespace BuildSite.Platform
        {
            public abstract class Component { }
            [System.AttributeUsage(System.AttributeTargets.Assembly)]
            public sealed class ComponentClassesAttribute(params string[] fullNames) : System.Attribute { }
        }
        """;

    [Fact]
    public void The_generator_lists_the_concrete_non_generic_component_classes_by_their_runtime_names_in_order()
    {
        var names = Generate(Platform, """
            namespace Yard
            {
                public class Crate : BuildSite.Platform.Component { public sealed class Lid : BuildSite.Platform.Component { } }
                public partial class Arm : Tool { }
                public partial class Arm { }
                public abstract class Tool : BuildSite.Platform.Component { }
                public class Bucket : Tool { }
                public class Holder<T> : BuildSite.Platform.Component { public class Inside : BuildSite.Platform.Component { } }
                public class Plain { public class Deep : BuildSite.Platform.Component { } }
                public static class Helpers { }
            }
            public class Rootless : BuildSite.Platform.Component { }
            """);
        Assert.Equal(["Rootless", "Yard.Arm", "Yard.Bucket", "Yard.Crate", "Yard.Crate+Lid", "Yard.Plain+Deep"], names);
    }

    [Fact]
    public void An_assembly_that_sees_the_platform_gets_the_list_even_empty_and_one_that_does_not_gets_none()
    {
        Assert.Equal([], Generate(Platform, "namespace Quiet { public class Plain { } }"));
        Assert.Null(Generate("namespace Elsewhere { public class Component { } public class Thing : Component { } }"));
    }

    /// <summary>The game's own assemblies, by name (the rules tests of what they hold share them).</summary>
    public static TheoryData<string> GameAssemblies => new()
    {
        typeof(World).Assembly.GetName().Name!,
        typeof(BuildSite.Engine.Ui.UiFont).Assembly.GetName().Name!,
        typeof(BuildSite.Sandbox.Ads.AdsSandboxSettings).Assembly.GetName().Name!,
        typeof(BuildSite.Game.GameModule).Assembly.GetName().Name!,
        typeof(BuildSite.Demo.DemoSandbox).Assembly.GetName().Name!,
        typeof(BuildSite.App.RunTrace).Assembly.GetName().Name!,
    };

    [Theory]
    [MemberData(nameof(GameAssemblies))]
    public void Each_game_assembly_lists_exactly_its_concrete_component_classes(string assembly)
    {
        var asm = Assembly.Load(assembly);
        var written = asm.GetCustomAttribute<ComponentClassesAttribute>();
        Assert.NotNull(written);
        var loaded = asm.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t))
            .Select(t => t.FullName!).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(loaded, written.FullNames);
    }

    /// <summary>The names the generator writes for the sources, or null when it writes nothing.</summary>
    private static List<string>? Generate(params string[] sources)
    {
        var compilation = CSharpCompilation.Create("IndexFixture", sources.Select(s => CSharpSyntaxTree.ParseText(s)),
            [MetadataReference.CreateFromFile(typeof(object).Assembly.Location), MetadataReference.CreateFromFile(typeof(Attribute).Assembly.Location)],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        var driver = CSharpGeneratorDriver.Create(new ComponentIndexGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var problems);
        Assert.Empty(problems);
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        var generated = driver.GetRunResult().GeneratedTrees;
        if (generated.Length == 0) return null;
        var text = Assert.Single(generated).ToString();
        return System.Text.RegularExpressions.Regex.Matches(text, "\"([^\"]*)\"").Select(m => m.Groups[1].Value).ToList();
    }
}
