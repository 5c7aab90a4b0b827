using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace BuildSite.Analyzers;

/// <summary>
/// Holds the game's folders to their layers: code of one namespace may use the types and members of its own
/// namespace and of those its layer sits on (the table in the project's <c>layers.txt</c>, see
/// <see cref="LayerTable"/>), and naming anything of a layer above it is a build error at the place it is named.
/// Only the project's own code is held to the table; what it uses from other assemblies is the projects' business.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class LayerAnalyzer : DiagnosticAnalyzer
{
    public const string TableFileName = "layers.txt";

    public static readonly DiagnosticDescriptor UpwardUse = new(
        "BS0001", "Use of a layer above",
        "{0} is in {1}, a layer above {2}: {2} may use {3}",
        "Layers", DiagnosticSeverity.Error, isEnabledByDefault: true,
        description: "A layer uses only the layers under it; what a lower layer needs from above comes in through an interface or event of its own, wired by the layer above.");

    public static readonly DiagnosticDescriptor NoLayer = new(
        "BS0002", "Namespace without a layer",
        "Namespace {0} is not in the layer table ({1}): add it, with the layers it sits on",
        "Layers", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor BadTable = new(
        "BS0003", "Layer table unreadable",
        "{0}",
        "Layers", DiagnosticSeverity.Error, isEnabledByDefault: true, customTags: WellKnownDiagnosticTags.CompilationEnd);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(UpwardUse, NoLayer, BadTable);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            var file = start.Options.AdditionalFiles.FirstOrDefault(f =>
                string.Equals(Path.GetFileName(f.Path), TableFileName, StringComparison.OrdinalIgnoreCase));
            if (file is null)
            {
                start.RegisterCompilationEndAction(end => end.ReportDiagnostic(Diagnostic.Create(BadTable, Location.None,
                    $"no {TableFileName} among the project's additional files: the layer rule has no table to check against")));
                return;
            }
            var text = file.GetText(start.CancellationToken);
            var table = LayerTable.Parse(text?.ToString() ?? "", out var error, out var line);
            if (table is null)
            {
                var where = text is null || line == 0 ? Location.None
                    : Location.Create(file.Path, text.Lines[line - 1].Span, text.Lines.GetLinePositionSpan(text.Lines[line - 1].Span));
                start.RegisterCompilationEndAction(end => end.ReportDiagnostic(Diagnostic.Create(BadTable, where, $"{file.Path}({line}): {error}")));
                return;
            }
            var assembly = start.Compilation.Assembly;
            start.RegisterSyntaxNodeAction(c => CheckNamespace(c, table, file.Path),
                SyntaxKind.FileScopedNamespaceDeclaration, SyntaxKind.NamespaceDeclaration, SyntaxKind.CompilationUnit);
            start.RegisterSyntaxNodeAction(c => CheckName(c, table, assembly), SyntaxKind.IdentifierName, SyntaxKind.GenericName);
        });
    }

    private static void CheckNamespace(SyntaxNodeAnalysisContext c, LayerTable table, string tablePath)
    {
        if (c.Node is CompilationUnitSyntax unit)
        {
            // Types outside any namespace have no layer either.
            var loose = unit.Members.OfType<BaseTypeDeclarationSyntax>().FirstOrDefault();
            if (loose is not null)
                c.ReportDiagnostic(Diagnostic.Create(NoLayer, loose.Identifier.GetLocation(), "(the global namespace)", Path.GetFileName(tablePath)));
            return;
        }
        var declaration = (BaseNamespaceDeclarationSyntax)c.Node;
        if (declaration.Members.All(m => m is BaseNamespaceDeclarationSyntax)) return;
        var symbol = c.SemanticModel.GetDeclaredSymbol(declaration, c.CancellationToken);
        if (symbol is null) return;
        var name = symbol.ToDisplayString();
        if (!table.IsLayer(name))
            c.ReportDiagnostic(Diagnostic.Create(NoLayer, declaration.Name.GetLocation(), name, Path.GetFileName(tablePath)));
    }

    private static void CheckName(SyntaxNodeAnalysisContext c, LayerTable table, IAssemblySymbol assembly)
    {
        var node = (SimpleNameSyntax)c.Node;
        // A doc comment's reference is no use of the code it names.
        if (node.IsPartOfStructuredTrivia()) return;
        if (node.Parent is UsingDirectiveSyntax || node.FirstAncestorOrSelf<UsingDirectiveSyntax>() is not null) return;
        if (node.FirstAncestorOrSelf<BaseNamespaceDeclarationSyntax>() is { } ns && ns.Name.Span.Contains(node.Span)) return;

        var info = c.SemanticModel.GetSymbolInfo(node, c.CancellationToken);
        var used = info.Symbol ?? (info.CandidateSymbols.Length == 1 ? info.CandidateSymbols[0] : null);
        if (used is null or INamespaceSymbol or ILocalSymbol or IParameterSymbol or ITypeParameterSymbol or ILabelSymbol or IRangeVariableSymbol or IDiscardSymbol)
            return;
        if (used is IMethodSymbol { ReducedFrom: { } extension }) used = extension;
        if (used is IAliasSymbol alias) used = alias.Target;
        if (!SymbolEqualityComparer.Default.Equals(used.ContainingAssembly, assembly)) return;
        var usedLayer = used.ContainingNamespace?.ToDisplayString();
        if (usedLayer is null || !table.IsLayer(usedLayer)) return;

        var enclosing = c.ContainingSymbol;
        var userLayer = enclosing?.ContainingNamespace is { IsGlobalNamespace: false } n ? n.ToDisplayString()
            : enclosing is INamespaceSymbol self ? self.ToDisplayString() : null;
        if (userLayer is null || !table.IsLayer(userLayer) || table.MayUse(userLayer, usedLayer)) return;
        if (IsOwnerNamingClassState(node, enclosing, table)) return;
        if (IsNamedThroughItsType(node, used, c.SemanticModel, c.CancellationToken)) return;

        var below = string.Join(", ", table.Below(userLayer));
        c.ReportDiagnostic(Diagnostic.Create(UpwardUse, node.GetLocation(),
            used.ToDisplayString(SymbolDisplayFormat.CSharpShortErrorMessageFormat), usedLayer, userLayer,
            below.Length == 0 ? "nothing of the game besides its own" : "its own and " + below));
    }

    /// <summary>
    /// A member or nested type named after its own type (<c>Type.Member</c>): the type's name is reported already,
    /// once is enough.
    /// </summary>
    private static bool IsNamedThroughItsType(SimpleNameSyntax node, ISymbol used, SemanticModel model, CancellationToken cancel)
    {
        ExpressionSyntax? left = node.Parent switch
        {
            MemberAccessExpressionSyntax access when access.Name == node => access.Expression,
            QualifiedNameSyntax qualified when qualified.Right == node => qualified.Left,
            _ => null,
        };
        return left is not null && used.ContainingType is { } type
            && SymbolEqualityComparer.Default.Equals(model.GetSymbolInfo(left, cancel).Symbol?.OriginalDefinition, type.OriginalDefinition);
    }

    /// <summary>The owner's <c>Layer.Type.ClassState</c>: the one use of an upper layer the table allows it.</summary>
    private static bool IsOwnerNamingClassState(SimpleNameSyntax node, ISymbol? enclosing, LayerTable table)
    {
        if (table.Owner is null) return false;
        var type = enclosing as INamedTypeSymbol ?? enclosing?.ContainingType;
        for (; type is not null; type = type.ContainingType)
        {
            if (MetadataName(type) != table.Owner) continue;
            if (node.Parent is not QualifiedNameSyntax qualified) return false;
            if (qualified.Right == node && node.Identifier.ValueText == "ClassState") return true;
            // The type in Type.ClassState, named bare or itself qualified (Layer.Type.ClassState).
            NameSyntax typeName = qualified.Right == node ? qualified : node;
            return typeName.Parent is QualifiedNameSyntax outer && outer.Left == typeName && outer.Right.Identifier.ValueText == "ClassState";
        }
        return false;
    }

    private static string MetadataName(INamedTypeSymbol type) =>
        type.ContainingType is { } outer ? MetadataName(outer) + "+" + type.MetadataName
            : type.ContainingNamespace is { IsGlobalNamespace: false } ns ? ns.ToDisplayString() + "." + type.MetadataName : type.MetadataName;
}
