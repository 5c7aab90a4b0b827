namespace BuildSite.Tests;

/// <summary>
/// One of the parts a long test class's theory rows are shared out in. xunit runs the tests of one class one after
/// another, so a class with many slow rows takes its part as a type argument, and a small class for each part runs
/// side by side with the others: <c>class LayoutTestsA : LayoutTests&lt;PartA&gt;;</c>. Every row still runs, in
/// exactly one part.
/// </summary>
public interface ITheoryPart
{
    static abstract int Index { get; }
    static abstract int Count { get; }
}

public sealed class PartA : ITheoryPart { public static int Index => 0; public static int Count => 3; }
public sealed class PartB : ITheoryPart { public static int Index => 1; public static int Count => 3; }
public sealed class PartC : ITheoryPart { public static int Index => 2; public static int Count => 3; }

public static class TheoryParts
{
    /// <summary>The rows of <paramref name="all"/> that fall to <typeparamref name="TPart"/>: every third one, from its index.</summary>
    public static IEnumerable<ITheoryDataRow> Of<TPart>(IEnumerable<ITheoryDataRow> all) where TPart : ITheoryPart =>
        all.Where((_, i) => i % TPart.Count == TPart.Index);
}
