using BuildSite.Engine.Scenes;
using BuildSite.Platform;

namespace BuildSite.Core.Tests.Scenes
{
    /// <summary>Component types by the names scene data gives them: short or full, nested, and the names that are no component.</summary>
    public class ComponentTypesTests
    {
        public static TheoryData<string, Type?, string?> Names => new()
        {
            { "TypesProbe", typeof(TypesProbe), null },
            { "BuildSite.Core.Tests.Scenes.TypesProbe", typeof(TypesProbe), null },
            { "Inner", typeof(TypesOuter.Inner), null },
            { "BuildSite.Core.Tests.Scenes.TypesOuter+Inner", typeof(TypesOuter.Inner), null },
            { "TypesTwin", null, "is ambiguous" },
            { "BuildSite.Core.Tests.Scenes.One.TypesTwin", typeof(One.TypesTwin), null },
            { "BuildSite.Core.Tests.Scenes.Two.TypesTwin", typeof(Two.TypesTwin), null },
            { "TypesNotAComponent", null, "there is no component type" },
            { "TypesAbstract", null, "there is no component type" },
            { "TypesNeedsArgument", null, "there is no component type" },
            { "TypesGeneric`1", null, "there is no component type" },
            { "TypesOuter", null, "there is no component type" },
            { "NoSuchTypeAnywhere", null, "there is no component type" },
            { "AudioSource", typeof(AudioSource), null },
        };

        [Theory]
        [MemberData(nameof(Names))]
        public void A_name_finds_the_one_component_class_of_that_name_or_says_why_not(string name, Type? expected, string? problem)
        {
            var found = ComponentTypes.Find(name, out var error);
            Assert.Equal(expected, found);
            if (problem is null) Assert.Null(error);
            else Assert.Contains(problem, error);
        }

        [Fact]
        public void An_ambiguous_name_lists_every_class_it_could_mean()
        {
            ComponentTypes.Find("TypesTwin", out var error);
            Assert.Contains("BuildSite.Core.Tests.Scenes.One.TypesTwin", error);
            Assert.Contains("BuildSite.Core.Tests.Scenes.Two.TypesTwin", error);
        }
    }

    internal sealed class TypesProbe : Component { }

    internal sealed class TypesOuter
    {
        internal sealed class Inner : Component { }
    }

    internal sealed class TypesNotAComponent { }

    internal abstract class TypesAbstract : Component { }

    internal sealed class TypesNeedsArgument(int n) : Component
    {
        public int N { get; } = n;
    }

    internal sealed class TypesGeneric<T> : Component { }
}

namespace BuildSite.Core.Tests.Scenes.One
{
    internal sealed class TypesTwin : Component { }
}

namespace BuildSite.Core.Tests.Scenes.Two
{
    internal sealed class TypesTwin : Component { }
}
