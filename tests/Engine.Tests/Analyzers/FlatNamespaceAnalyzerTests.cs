/*
 * Compiles small sources in memory, runs the namespace analyzer over them and counts its warnings.
 * The project's namespace reaches the analyzer as a build property through the two nested option
 * classes, as a real build would hand it over. A null namespace stands for a project that does not
 * set the property.
 */
using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Velk.Analyzers;

namespace Velk.Engine.Tests.Analyzers;

public class FlatNamespaceAnalyzerTests
{
    /// <summary>
    /// A nested type adds no warning of its own, two types in one wrong namespace give two, and a
    /// type in no namespace counts as outside. Without the property even a mismatch stays silent.
    /// </summary>
    [Theory]
    [InlineData("namespace Velk.Engine; public class A { public class Nested { } }", "Velk.Engine", 0)]
    [InlineData("namespace Velk.Engine.UI; public class A { }", "Velk.Engine", 1)]
    [InlineData("namespace Velk.Engine { namespace UI { class A { } interface B { } } }", "Velk.Engine", 2)]
    [InlineData("public enum Loose { One }", "Velk.Engine", 1)]
    [InlineData("namespace Velk.Engine.UI; public class A { }", null, 0)]
    public async Task TypesOutsideTheProjectsNamespaceWarn(string source, string? flatNamespace, int warnings)
    {
        CSharpCompilation compilation = CSharpCompilation.Create("probe",
            [CSharpSyntaxTree.ParseText(source)],
            [MetadataReference.CreateFromFile(typeof(object).Assembly.Location)],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        var options = new AnalyzerOptions([], new OptionsProvider(flatNamespace));

        ImmutableArray<Diagnostic> found = await compilation
            .WithAnalyzers([new FlatNamespaceAnalyzer()], options)
            .GetAnalyzerDiagnosticsAsync();

        Assert.Equal(warnings, found.Count(d => d.Id == FlatNamespaceAnalyzer.DiagnosticId && d.Severity == DiagnosticSeverity.Warning));
    }

    private sealed class OptionsProvider(string? flatNamespace) : AnalyzerConfigOptionsProvider
    {
        public override AnalyzerConfigOptions GlobalOptions { get; } = new Options(flatNamespace);

        /// <summary>
        /// Options for a single source tree are empty, so an analyzer that looked for the property
        /// here instead of in GlobalOptions would find nothing.
        /// </summary>
        public override AnalyzerConfigOptions GetOptions(SyntaxTree tree) => new Options(null);

        public override AnalyzerConfigOptions GetOptions(AdditionalText textFile) => new Options(null);
    }

    private sealed class Options(string? flatNamespace) : AnalyzerConfigOptions
    {
        public override bool TryGetValue(string key, [NotNullWhen(true)] out string? value)
        {
            // An unset property is reported as missing by returning false, not as a present null.
            value = key == FlatNamespaceAnalyzer.PropertyName ? flatNamespace : null;
            return value is not null;
        }
    }
}
