/*
 * Runs LayerAnalyzer over small source texts and checks that naming raylib or Jitter2 in game code
 * is an error with its reason. Run compiles each text in memory together with the placeholder
 * source, which is read from the repository that RepoRoot finds, and returns what the analyzer
 * reports.
 */
using System.Collections.Immutable;
using Kestle.Analyzers;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Kestle.Engine.Tests.Layers;

public sealed class LayerAnalyzerTests
{
    private static readonly string Placeholders = File.ReadAllText(Path.Combine(RepoRoot(), "tools", "Kestle.Analyzers", "LayerPlaceholders.cs"));

    /// <summary>
    /// Climbs from the test binaries until a folder holds Kestle.slnx; past the drive's root Parent
    /// is null, which ends the loop and throws.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kestle.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root (Kestle.slnx) is not above the test binaries");
    }

    /// <summary>Compiles <paramref name="source"/> as a game file would be (placeholders in, no raylib or Jitter2 assets) and runs the rule.</summary>
    private static ImmutableArray<Diagnostic> Run(string source)
    {
        var compilation = CSharpCompilation.Create("GameLayer",
            [CSharpSyntaxTree.ParseText(source), CSharpSyntaxTree.ParseText(Placeholders)],
            [MetadataReference.CreateFromFile(typeof(object).Assembly.Location)],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        // Only the analyzer's own diagnostics come back, so compile errors in a sample do not add
        // to the counts.
        return compilation.WithAnalyzers([new LayerAnalyzer()]).GetAnalyzerDiagnosticsAsync().GetAwaiter().GetResult();
    }

    /// <summary>
    /// The cases cover a plain using, an alias, a fully qualified name inside an expression and a
    /// using static. Each must give exactly one finding.
    /// </summary>
    [Theory]
    [InlineData("using Raylib_cs;\nclass A { }", "raylib stays in the engine's backends")]
    [InlineData("using R = Raylib_cs.Raylib;\nclass A { }", "raylib stays in the engine's backends")]
    [InlineData("class A { object F() => Jitter2.LinearMath.JVector.Zero; }", "Jitter2 stays in the engine's physics")]
    [InlineData("using static Jitter2.World;\nclass A { }", "Jitter2 stays in the engine's physics")]
    public void A_game_file_that_names_raylib_or_Jitter2_fails_with_the_reason(string source, string reason)
    {
        var found = Assert.Single(Run(source));
        Assert.Equal(LayerAnalyzer.Id, found.Id);
        Assert.Equal(DiagnosticSeverity.Error, found.Severity);
        Assert.Contains(reason, found.GetMessage(), StringComparison.Ordinal);
    }

    [Fact]
    public void Names_that_only_end_in_those_words_pass()
    {
        // Here the words are the tail of a namespace, a class, a field and a member access, none
        // of which reaches the libraries' own namespaces.
        Assert.Empty(Run("namespace Game.Jitter2 { class Raylib_cs { int Jitter2; int F() => this.Jitter2; } }"));
    }
}
