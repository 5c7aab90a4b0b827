using System.Reflection;
using Xunit.Sdk;
using Xunit.v3;

namespace BuildSite.Tests;

/// <summary>
/// Names the test classes (or named collections) of an assembly that take longest, longest first, for
/// <see cref="LongestFirst"/>: a class's tests run one after another, so a long class that starts late is what the
/// whole run waits for at its end.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class StartFirstAttribute(params string[] names) : Attribute
{
    public string[] Names { get; } = names;
}

/// <summary>
/// Starts the collections <see cref="StartFirstAttribute"/> names first, in its order (matched by class name, so a
/// change of namespace keeps them), then the others in xunit's own shuffled order.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    public IReadOnlyCollection<TTestCollection> OrderTestCollections<TTestCollection>(IReadOnlyCollection<TTestCollection> testCollections)
        where TTestCollection : notnull, ITestCollection
    {
        var rest = DefaultTestCollectionOrderer.Instance.OrderTestCollections(testCollections);
        if (testCollections.FirstOrDefault()?.TestAssembly is not IXunitTestAssembly { Assembly: var assembly }) return rest;
        var names = assembly.GetCustomAttribute<StartFirstAttribute>()?.Names ?? [];
        int Rank(TTestCollection c)
        {
            var i = Array.IndexOf(names, ClassName(c));
            return i < 0 ? names.Length : i;
        }
        return rest.Select((c, i) => (c, i)).OrderBy(x => Rank(x.c)).ThenBy(x => x.i).Select(x => x.c).ToList();
    }

    // "Test collection for A.B.LayoutTests" (a class's own collection) or the name a [Collection] gave.
    private static string ClassName(ITestCollection c)
    {
        var name = c.TestCollectionDisplayName;
        const string prefix = "Test collection for ";
        if (name.StartsWith(prefix, StringComparison.Ordinal)) name = name[prefix.Length..];
        var space = name.IndexOf(' ');
        if (space > 0) name = name[..space];
        return name[(name.LastIndexOf('.') + 1)..];
    }
}
