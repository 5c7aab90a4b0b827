using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace BuildSite.Generators;

/// <summary>
/// Writes into each assembly that sees the platform an assembly attribute naming its component classes: the
/// concrete, non-generic classes deriving from the platform's <c>Component</c>, by their full names as the runtime
/// spells them (nested classes as Outer+Inner), in order. The scene loader finds component types by name from it,
/// without reading the assembly's metadata at the start (which loaded the metadata reader's libraries into every run).
/// An assembly without component classes gets the attribute too, empty, so the loader knows it has none.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ComponentIndexGenerator : IIncrementalGenerator
{
    public const string ComponentName = "BuildSite.Platform.Component";
    public const string AttributeName = "BuildSite.Platform.ComponentClassesAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var classes = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax,
                static (syntax, token) => syntax.SemanticModel.GetDeclaredSymbol(syntax.Node, token) is INamedTypeSymbol type && IsComponentClass(type)
                    ? RuntimeName(type)
                    : null)
            .Where(static name => name is not null)
            .Collect();
        var seesAttribute = context.CompilationProvider.Select(static (c, _) => c.GetTypeByMetadataName(AttributeName) is not null);
        context.RegisterSourceOutput(classes.Combine(seesAttribute), static (output, found) =>
        {
            if (!found.Right) return;
            output.AddSource("ComponentClasses.g.cs", Source(found.Left!));
        });
    }

    private static bool IsComponentClass(INamedTypeSymbol type)
    {
        if (type.TypeKind != TypeKind.Class || type.IsAbstract || type.IsStatic) return false;
        for (var t = type; t is not null; t = t.ContainingType)
            if (t.TypeParameters.Length > 0) return false;
        for (var b = type.BaseType; b is not null; b = b.BaseType)
            if (b.ToDisplayString() == ComponentName) return true;
        return false;
    }

    private static string RuntimeName(INamedTypeSymbol type)
    {
        var name = type.MetadataName;
        for (var outer = type.ContainingType; outer is not null; outer = outer.ContainingType) name = outer.MetadataName + "+" + name;
        var ns = type.ContainingNamespace;
        return ns is null || ns.IsGlobalNamespace ? name : ns.ToDisplayString() + "." + name;
    }

    private static string Source(ImmutableArray<string?> names)
    {
        var text = new StringBuilder("// Written by the build (ComponentIndexGenerator): the component classes of this assembly.\n");
        text.Append("[assembly: global::").Append(AttributeName).Append('(');
        var first = true;
        foreach (var name in names.Distinct().OrderBy(n => n, System.StringComparer.Ordinal))
        {
            text.Append(first ? "\n    " : ",\n    ").Append('"').Append(name).Append('"');
            first = false;
        }
        return text.Append(")]\n").ToString();
    }
}
