using System.Collections.Immutable;
using BuildSite.Analyzers;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;

namespace BuildSite.Game.Tests.Rules;

/// <summary>
/// The layer rule as the compiler runs it on the game: small compilations with a table of three layers
/// (Low under Mid under High), each fixture naming one thing, and the errors the rule reports on them.
/// </summary>
public class LayerRuleTests
{
    private const string Table = """
        # bottom first
        Game.Low:
        owner: Game.Low.Owner
        Game.Mid: Game.Low
        Game.High: Game.Mid
        """;

    // The fixtures' own types, one per layer, and what they name of each other.
    private const string Layers = """
        namespace Game.Low
        {
            public interface IEnd { void End(); }
            public static class LowThings { public static int Count; public static void Touch(this object o) { } }
        }
        namespace Game.Mid
        {
            public class MidThing { public static int Value; public sealed class ClassState { } }
        }
        namespace Game.High
        {
            public class HighThing : Game.Low.IEnd
            {
                public static int Value;
                public void End() { }
                public sealed class ClassState { public int n; }
            }
            public static class HighExtensions { public static void Lift(this object o) { } }
        }
        """;

    [Theory]
    // down the layers, or in its own: allowed
    [InlineData("Game.High", "var x = Game.Mid.MidThing.Value + Game.Low.LowThings.Count;", null)]
    [InlineData("Game.Mid", "var x = Game.Low.LowThings.Count; new object().Touch();", null)]
    [InlineData("Game.Mid", "Game.Low.IEnd? end = null; end?.End();", null)]
    // up: an error at the name, whether a type, a member through an instance, or an extension method
    [InlineData("Game.Low", "var x = Game.Mid.MidThing.Value;", "MidThing")]
    [InlineData("Game.Mid", "var x = Game.High.HighThing.Value;", "HighThing")]
    [InlineData("Game.Low", "new object().Lift();", "HighExtensions.Lift(object)")]
    [InlineData("Game.Low", "object o = new Game.High.HighThing();", "HighThing")]
    public void A_use_is_an_error_only_when_it_names_a_layer_above(string user, string statement, string? named)
    {
        var source = $$"""
            using Game.Low;
            using Game.High;
            namespace {{user}}
            {
                public static class User
                {
                    public static void Run()
                    {
                        {{statement}}
                    }
                }
            }
            """;

        var errors = Run(Table, Layers, source);

        if (named is null)
        {
            Assert.Empty(errors);
            return;
        }
        var error = Assert.Single(errors);
        Assert.Equal("BS0001", error.Id);
        Assert.Equal(DiagnosticSeverity.Error, error.Severity);
        Assert.Equal(named, NamedIn(error.GetMessage()));
        // at the place the upper layer is named: the user's file, the statement's line (line 9, 1-based)
        var where = error.Location.GetLineSpan();
        Assert.Equal("User.cs", where.Path);
        Assert.Equal(8, where.StartLinePosition.Line);
    }

    [Fact]
    public void The_state_owner_may_name_the_class_state_of_any_layer_and_nothing_else_above()
    {
        const string owner = """
            namespace Game.Low
            {
                public sealed class Owner
                {
                    internal readonly Game.High.HighThing.ClassState High = new();
                    internal readonly Game.Mid.MidThing.ClassState Mid = new();
                    public int Peek() => High.n;
                    public int Value() => Game.High.HighThing.Value;
                }
            }
            """;

        var errors = Run(Table, Layers, owner);

        // The field of the upper class state, and the upper type's own member: those are not the owner's to name.
        Assert.Equal(["HighThing.ClassState.n", "HighThing"], errors.Select(e => NamedIn(e.GetMessage())));
    }

    [Fact]
    public void A_doc_comment_may_point_at_a_layer_above()
    {
        const string documented = """
            namespace Game.Low
            {
                /// <summary>Ended by <see cref="Game.High.HighThing.End"/>.</summary>
                public static class Documented { }
            }
            """;

        Assert.Empty(Run(Table, Layers, documented));
    }

    [Fact]
    public void A_namespace_missing_from_the_table_is_an_error()
    {
        var errors = Run(Table, Layers, "namespace Game.Elsewhere { public class Stray { } }");

        var error = Assert.Single(errors);
        Assert.Equal("BS0002", error.Id);
        Assert.Contains("Game.Elsewhere", error.GetMessage(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Game.Low: Game.Mid\nGame.Mid:", "(1)", "not declared above it")]
    [InlineData("Game.Low:\nGame.Low:", "(2)", "declared twice")]
    [InlineData("Game.Low:\nthis line has no colon", "(2)", "is not")]
    public void A_table_that_does_not_read_is_an_error_naming_its_line(string table, string line, string why)
    {
        var errors = Run(table, "namespace Game.Low { public class A { } }");

        var error = Assert.Single(errors);
        Assert.Equal("BS0003", error.Id);
        Assert.Contains("layers.txt" + line, error.GetMessage(), StringComparison.Ordinal);
        Assert.Contains(why, error.GetMessage(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_games_own_table_reads_and_every_folder_of_the_game_is_in_it()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "BuildSite.slnx"))) dir = dir.Parent;
        var text = File.ReadAllText(Path.Combine(dir.FullName, "src", "game", LayerAnalyzer.TableFileName));
        var table = LayerTable.Parse(text, out var error, out _);
        Assert.True(table is not null, error);

        var missing = typeof(BuildSite.Game.GameModule).Assembly.GetTypes()
            .Select(t => t.Namespace).OfType<string>().Distinct()
            .Where(ns => !table.IsLayer(ns)).ToList();
        Assert.Empty(missing);
    }

    // Doc comments read as the formatter reads them, references resolved.
    private static readonly CSharpParseOptions Parsing = new(LanguageVersion.Latest, DocumentationMode.Diagnose);

    private static string NamedIn(string message) => message[..message.IndexOf(" is in ", StringComparison.Ordinal)];

    private static List<Diagnostic> Run(string table, params string[] sources)
    {
        var trees = sources.Select((s, i) => CSharpSyntaxTree.ParseText(s, Parsing, path: i == sources.Length - 1 ? "User.cs" : $"Fixture{i}.cs")).ToArray();
        var compilation = CSharpCompilation.Create("LayerFixture", trees,
            [MetadataReference.CreateFromFile(typeof(object).Assembly.Location)],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        Assert.Empty(compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        var options = new AnalyzerOptions([new TextFile("src/game/" + LayerAnalyzer.TableFileName, table)]);
        var analyzed = compilation.WithAnalyzers([new LayerAnalyzer()], options);
        return analyzed.GetAnalyzerDiagnosticsAsync().GetAwaiter().GetResult().OrderBy(d => d.Location.SourceSpan.Start).ToList();
    }

    private sealed class TextFile(string path, string text) : AdditionalText
    {
        public override string Path => path;

        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }
}
