using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Velk.Analyzers;

/// <summary>
/// Keeps every type of a project in one namespace, whatever folder it sits in. The project names
/// it with the MSBuild property <c>VelkFlatNamespace</c> (made visible to the compiler); projects
/// without it are not checked. The engine uses it because stored content and the game assembly
/// name engine types by their full name.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class FlatNamespaceAnalyzer : DiagnosticAnalyzer
{
    public const string DiagnosticId = "VELK0001";

    public const string PropertyName = "build_property.VelkFlatNamespace";

    private static readonly DiagnosticDescriptor Rule = new(
        DiagnosticId,
        "Types of this project stay in one namespace",
        "'{0}' is declared in the namespace '{1}'; every type of this project belongs in '{2}', because content and other assemblies name its types by full name",
        "Naming",
        DiagnosticSeverity.Warning,
        isEnabledByDefault: true);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            if (!start.Options.AnalyzerConfigOptionsProvider.GlobalOptions.TryGetValue(PropertyName, out string? required)
                || string.IsNullOrWhiteSpace(required))
                return;
            string wanted = required!.Trim();
            start.RegisterSymbolAction(symbol => Check(symbol, wanted), SymbolKind.NamedType);
        });
    }

    private static void Check(SymbolAnalysisContext context, string wanted)
    {
        var type = (INamedTypeSymbol)context.Symbol;
        if (type.ContainingType is not null || type.IsImplicitlyDeclared)
            return;
        string actual = type.ContainingNamespace.IsGlobalNamespace ? "(global)" : type.ContainingNamespace.ToDisplayString();
        if (actual == wanted)
            return;
        foreach (Location location in type.Locations)
        {
            if (location.IsInSource)
                context.ReportDiagnostic(Diagnostic.Create(Rule, location, type.Name, actual, wanted));
        }
    }
}
